/* The vectors' and quaternions' operators and methods, natively: one call for `a + b` or `v:magnitude()` where the
   same in Lua read each component through the value's accessor. Operands may be values or plain tables with the
   components; the results are values. */
#include <math.h>
#include "tolua_guard.h"

#define KIND() ((int)lua_tointeger(L, lua_upvalueindex(1)))

static void read_arg(lua_State *L, int idx, int kind, lua_Number *out)
{
    if (!tolua_value_read(L, idx, kind, out))
        luaL_error(L, "bad argument #%d (%s expected, got %s)", idx,
                   kind == TOLUA_VALUE_VECTOR2 ? "Vector2" : kind == TOLUA_VALUE_QUATERNION ? "Quaternion" : "Vector3",
                   luaL_typename(L, idx));
}

static lua_Number read_number(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TNUMBER)
        luaL_error(L, "bad argument #%d (number expected, got %s)", idx, luaL_typename(L, idx));
    return lua_tonumber(L, idx);
}

static int push_result(lua_State *L, int kind, const lua_Number *c)
{
    lua_Number *r = tolua_value_new(L, kind);
    for (int i = 0, n = tolua_value_count(kind); i < n; i++)
        r[i] = c[i];
    return 1;
}

/* ---- vectors (Vector2 and Vector3: the kind is upvalue 1) ---- */

/* a (op) b component by component: 0 adds, 1 subtracts, 2 multiplies */
static int componentwise(lua_State *L, int op)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4], b[4];
    read_arg(L, 1, kind, a);
    read_arg(L, 2, kind, b);
    for (int i = 0; i < n; i++)
        a[i] = op == 0 ? a[i] + b[i] : op == 1 ? a[i] - b[i] : a[i] * b[i];
    return push_result(L, kind, a);
}

static int vec_add(lua_State *L) { return componentwise(L, 0); }

static int vec_sub(lua_State *L) { return componentwise(L, 1); }

static int vec_unm(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    for (int i = 0; i < n; i++)
        a[i] = -a[i];
    return push_result(L, kind, a);
}

/* number * vector or vector * number */
static int vec_mul(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    int vec = lua_type(L, 1) == LUA_TNUMBER ? 2 : 1;
    lua_Number a[4], k = read_number(L, 3 - vec);
    read_arg(L, vec, kind, a);
    for (int i = 0; i < n; i++)
        a[i] *= k;
    return push_result(L, kind, a);
}

static int vec_div(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    lua_Number k = read_number(L, 2);
    for (int i = 0; i < n; i++)
        a[i] /= k;
    return push_result(L, kind, a);
}

static int vec_eq(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4], b[4];
    int same = tolua_value_read(L, 1, kind, a) && tolua_value_read(L, 2, kind, b);
    for (int i = 0; same && i < n; i++)
        same = a[i] == b[i];
    lua_pushboolean(L, same);
    return 1;
}

static lua_Number dot(const lua_Number *a, const lua_Number *b, int n)
{
    lua_Number d = 0;
    for (int i = 0; i < n; i++)
        d += a[i] * b[i];
    return d;
}

static int vec_dot(lua_State *L)
{
    int kind = KIND();
    lua_Number a[4], b[4];
    read_arg(L, 1, kind, a);
    read_arg(L, 2, kind, b);
    lua_pushnumber(L, dot(a, b, tolua_value_count(kind)));
    return 1;
}

static int vec_magnitude(lua_State *L)
{
    int kind = KIND();
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    lua_pushnumber(L, sqrt(dot(a, a, tolua_value_count(kind))));
    return 1;
}

static int vec_sqr_magnitude(lua_State *L)
{
    int kind = KIND();
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    lua_pushnumber(L, dot(a, a, tolua_value_count(kind)));
    return 1;
}

static int vec_distance(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4], b[4];
    read_arg(L, 1, kind, a);
    read_arg(L, 2, kind, b);
    for (int i = 0; i < n; i++)
        a[i] -= b[i];
    lua_pushnumber(L, sqrt(dot(a, a, n)));
    return 1;
}

/* A vector shorter than 1e-9 normalizes to zero. */
static int vec_normalized(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    lua_Number m = sqrt(dot(a, a, n));
    for (int i = 0; i < n; i++)
        a[i] = m < 1e-9 ? 0 : a[i] / m;
    return push_result(L, kind, a);
}

/* a + (b - a) * t, t not clamped */
static int vec_lerp(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4], b[4];
    read_arg(L, 1, kind, a);
    read_arg(L, 2, kind, b);
    lua_Number t = read_number(L, 3);
    for (int i = 0; i < n; i++)
        a[i] += (b[i] - a[i]) * t;
    return push_result(L, kind, a);
}

/* component by component */
static int vec_scale(lua_State *L) { return componentwise(L, 2); }

static int vec_clone(lua_State *L)
{
    int kind = KIND();
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    return push_result(L, kind, a);
}

/* v:set(x, y[, z]) changes v in place and gives it */
static int vec_set(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4];
    for (int i = 0; i < n; i++)
        a[i] = read_number(L, 2 + i);
    if (!tolua_value_set(L, 1, kind, a))
        luaL_error(L, "bad argument #1 (%s expected, got %s)", kind == TOLUA_VALUE_VECTOR2 ? "Vector2" : "Vector3",
                   luaL_typename(L, 1));
    lua_settop(L, 1);
    return 1;
}

static int vec_unpack(lua_State *L)
{
    int kind = KIND(), n = tolua_value_count(kind);
    lua_Number a[4];
    read_arg(L, 1, kind, a);
    for (int i = 0; i < n; i++)
        lua_pushnumber(L, a[i]);
    return n;
}

static int vec3_cross(lua_State *L)
{
    lua_Number a[4], b[4], c[3];
    read_arg(L, 1, TOLUA_VALUE_VECTOR3, a);
    read_arg(L, 2, TOLUA_VALUE_VECTOR3, b);
    c[0] = a[1] * b[2] - a[2] * b[1];
    c[1] = a[2] * b[0] - a[0] * b[2];
    c[2] = a[0] * b[1] - a[1] * b[0];
    return push_result(L, TOLUA_VALUE_VECTOR3, c);
}

/* ---- quaternions ---- */

static void rotate(const lua_Number *q, const lua_Number *v, lua_Number *out)
{
    lua_Number x = q[0], y = q[1], z = q[2], w = q[3];
    lua_Number tx = 2 * (y * v[2] - z * v[1]), ty = 2 * (z * v[0] - x * v[2]), tz = 2 * (x * v[1] - y * v[0]);
    out[0] = v[0] + w * tx + y * tz - z * ty;
    out[1] = v[1] + w * ty + z * tx - x * tz;
    out[2] = v[2] + w * tz + x * ty - y * tx;
}

static int quat_rotate(lua_State *L)
{
    lua_Number q[4], v[4], r[3];
    read_arg(L, 1, TOLUA_VALUE_QUATERNION, q);
    read_arg(L, 2, TOLUA_VALUE_VECTOR3, v);
    rotate(q, v, r);
    return push_result(L, TOLUA_VALUE_VECTOR3, r);
}

/* q * q (the product) or q * v (v rotated) */
static int quat_mul(lua_State *L)
{
    lua_Number a[4], b[4], r[4];
    read_arg(L, 1, TOLUA_VALUE_QUATERNION, a);
    if (tolua_getvaluetype(L, 2) == TOLUA_VALUE_VECTOR3)
        return quat_rotate(L);
    read_arg(L, 2, TOLUA_VALUE_QUATERNION, b);
    r[0] = a[3] * b[0] + a[0] * b[3] + a[1] * b[2] - a[2] * b[1];
    r[1] = a[3] * b[1] - a[0] * b[2] + a[1] * b[3] + a[2] * b[0];
    r[2] = a[3] * b[2] + a[0] * b[1] - a[1] * b[0] + a[2] * b[3];
    r[3] = a[3] * b[3] - a[0] * b[0] - a[1] * b[1] - a[2] * b[2];
    return push_result(L, TOLUA_VALUE_QUATERNION, r);
}

static int quat_inverse(lua_State *L)
{
    lua_Number a[4];
    read_arg(L, 1, TOLUA_VALUE_QUATERNION, a);
    a[0] = -a[0];
    a[1] = -a[1];
    a[2] = -a[2];
    return push_result(L, TOLUA_VALUE_QUATERNION, a);
}

/* tolua.valuelib(kind): the kind's native operators (the "__" names, for its metatable) and methods. */
int tolua_lib_valuelib(lua_State *L)
{
    static const luaL_Reg vectors[] = {
        {"__add", vec_add}, {"__sub", vec_sub}, {"__unm", vec_unm}, {"__mul", vec_mul}, {"__div", vec_div},
        {"__eq", vec_eq}, {"dot", vec_dot}, {"magnitude", vec_magnitude}, {"sqr_magnitude", vec_sqr_magnitude},
        {"distance", vec_distance}, {"normalized", vec_normalized}, {"lerp", vec_lerp}, {"scale", vec_scale},
        {"clone", vec_clone}, {"set", vec_set}, {"unpack", vec_unpack}, {NULL, NULL},
    };
    static const luaL_Reg quaternions[] = {
        {"__eq", vec_eq}, {"dot", vec_dot}, {"unpack", vec_unpack}, {"clone", vec_clone}, {NULL, NULL},
    };
    int kind = (int)luaL_checkinteger(L, 1);
    const luaL_Reg *list = kind == TOLUA_VALUE_VECTOR2 || kind == TOLUA_VALUE_VECTOR3 ? vectors
                         : kind == TOLUA_VALUE_QUATERNION ? quaternions : NULL;
    luaL_argcheck(L, list != NULL, 1, "not a vector or quaternion kind");
    lua_newtable(L);
    for (; list->name != NULL; list++) {
        lua_pushinteger(L, kind);
        lua_pushcclosure(L, list->func, 1);
        lua_setfield(L, -2, list->name);
    }
    if (kind == TOLUA_VALUE_VECTOR3) {
        lua_pushcfunction(L, vec3_cross);
        lua_setfield(L, -2, "cross");
    }
    if (kind == TOLUA_VALUE_QUATERNION) {
        lua_pushcfunction(L, quat_mul);
        lua_setfield(L, -2, "__mul");
        lua_pushcfunction(L, quat_rotate);
        lua_setfield(L, -2, "rotate");
        lua_pushcfunction(L, quat_inverse);
        lua_setfield(L, -2, "inverse");
    }
    return 1;
}
