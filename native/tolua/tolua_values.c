/* Engine values: vectors, quaternions, colours and layer masks as tagged tables. */
#include "tolua_guard.h"

static const char *const value_names[TOLUA_VALUE_COUNT] = {
    "None", "Vector3", "Quaternion", "Vector2", "Color", "Vector4",
    "Ray", "Bounds", "Touch", "LayerMask", "RaycastHit",
};

static int value_tostring(lua_State *L)
{
    int kind = tolua_getvaluetype(L, 1);
    switch (kind) {
    case TOLUA_VALUE_VECTOR2:
    case TOLUA_VALUE_VECTOR3:
    case TOLUA_VALUE_VECTOR4:
    case TOLUA_VALUE_QUATERNION: {
        static const char *const axes[] = {"x", "y", "z", "w"};
        int n = kind == TOLUA_VALUE_VECTOR2 ? 2 : kind == TOLUA_VALUE_VECTOR3 ? 3 : 4;
        lua_pushstring(L, value_names[kind]);
        lua_pushliteral(L, "(");
        for (int i = 0; i < n; i++) {
            lua_getfield(L, 1, axes[i]);
            lua_pushstring(L, i + 1 < n ? ", " : ")");
        }
        lua_concat(L, 2 + 2 * n);
        return 1;
    }
    case TOLUA_VALUE_COLOR:
        lua_pushliteral(L, "RGBA(");
        lua_getfield(L, 1, "r");
        lua_pushliteral(L, ", ");
        lua_getfield(L, 1, "g");
        lua_pushliteral(L, ", ");
        lua_getfield(L, 1, "b");
        lua_pushliteral(L, ", ");
        lua_getfield(L, 1, "a");
        lua_pushliteral(L, ")");
        lua_concat(L, 9);
        return 1;
    case TOLUA_VALUE_LAYERMASK:
        lua_getfield(L, 1, "value");
        lua_pushfstring(L, "LayerMask(%d)", (int)lua_tointeger(L, -1));
        return 1;
    default:
        lua_pushfstring(L, "%s: %p", value_names[kind], lua_topointer(L, 1));
        return 1;
    }
}

/* Pushes the metatable used for values of `kind` (made on first use). */
static void push_valuemeta(lua_State *L, int kind)
{
    tolua_pushprivatetable(L, "valuemeta", NULL);
    lua_rawgeti(L, -1, kind);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushinteger(L, kind);
        lua_setfield(L, -2, "__valuetype");
        lua_pushstring(L, value_names[kind]);
        lua_setfield(L, -2, "__name");
        lua_pushcfunction(L, value_tostring);
        lua_setfield(L, -2, "__tostring");
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, kind);
    }
    lua_remove(L, -2);
}

int tolua_getvaluetype(lua_State *L, int idx)
{
    if (!lua_istable(L, idx) || !lua_getmetatable(L, idx))
        return TOLUA_VALUE_NONE;
    lua_pushliteral(L, "__valuetype");
    lua_rawget(L, -2);
    int kind = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tointeger(L, -1) : TOLUA_VALUE_NONE;
    lua_pop(L, 2);
    return kind > TOLUA_VALUE_NONE && kind < TOLUA_VALUE_COUNT ? kind : TOLUA_VALUE_NONE;
}

static const char *const xyzw[] = {"x", "y", "z", "w"};
static const char *const rgba[] = {"r", "g", "b", "a"};

/* The values' field names and metatables are read on every push and read of a value (the hottest calls of a
   script that moves objects); a per-state cache holds the names as interned strings at 1..8 (x y z w r g b a),
   the metatable table at 9 and each kind's metatable at 10 + kind, so a push or a read looks them up by integer
   instead of hashing C strings. A guarded state keeps the cache at an integer reference of the registry. */
static char value_cache_key;
#define CACHE_METAS 9
#define CACHE_KIND 10

/* Pushes the cache without making it (nothing allocated); 0 (nothing pushed) when there is none yet. */
static int find_cache(lua_State *L)
{
    tolua_guard *g = tolua_guardof(L);
    if (g != NULL && g->value_cache > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, g->value_cache);
        return lua_gettop(L);
    }
    lua_pushlightuserdata(L, &value_cache_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_istable(L, -1))
        return lua_gettop(L);
    lua_pop(L, 1);
    return 0;
}

static int push_cache(lua_State *L)
{
    tolua_guard *g = tolua_guardof(L);
    if (g != NULL && g->value_cache > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, g->value_cache);
        return lua_gettop(L);
    }
    if (find_cache(L) == 0) {
        lua_createtable(L, CACHE_KIND + TOLUA_VALUE_COUNT, 0);
        for (int i = 0; i < 4; i++) {
            lua_pushstring(L, xyzw[i]);
            lua_rawseti(L, -2, 1 + i);
            lua_pushstring(L, rgba[i]);
            lua_rawseti(L, -2, 5 + i);
        }
        tolua_pushprivatetable(L, "valuemeta", NULL);
        for (int kind = 1; kind < TOLUA_VALUE_COUNT; kind++) {
            lua_rawgeti(L, -1, kind);
            lua_rawseti(L, -3, CACHE_KIND + kind);
        }
        lua_rawseti(L, -2, CACHE_METAS);
        lua_pushlightuserdata(L, &value_cache_key);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
    if (g != NULL) {
        lua_pushvalue(L, -1);
        g->value_cache = luaL_ref(L, LUA_REGISTRYINDEX);
    }
    return lua_gettop(L);
}

int tolua_pushvaluecache(lua_State *L) { return push_cache(L); }

void tolua_pushvaluekeys(lua_State *L, int cache)
{
    for (int i = 0; i < 4; i++)
        lua_rawgeti(L, cache, 1 + i);
}

void tolua_pushvaluecached(lua_State *L, int cache, int keys, int kind, const float *values, int n)
{
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_pushvalue(L, keys - i);
        lua_pushnumber(L, values[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, cache, CACHE_KIND + kind);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        push_valuemeta(L, kind);
        lua_pushvalue(L, -1);
        lua_rawseti(L, cache, CACHE_KIND + kind);
    }
    lua_setmetatable(L, -2);
}

void tolua_readvaluecached(lua_State *L, int keys, int idx, float *out, int n)
{
    if (!lua_istable(L, idx)) {
        for (int i = 0; i < n; i++)
            out[i] = 0;
        return;
    }
    for (int i = 0; i < n; i++) {
        lua_pushvalue(L, keys - i);
        lua_rawget(L, idx);
        out[i] = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
}

static void push_value(lua_State *L, int kind, const char *const *fields, const float *values, int n)
{
    int cache = push_cache(L);
    int first = fields == rgba ? 5 : 1;
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, cache, first + i);
        lua_pushnumber(L, values[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, cache, CACHE_KIND + kind);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        push_valuemeta(L, kind);
        lua_pushvalue(L, -1);
        lua_rawseti(L, cache, CACHE_KIND + kind);
    }
    lua_setmetatable(L, -2);
    lua_remove(L, cache);
}

static void get_value(lua_State *L, int idx, const char *const *fields, float *const *out, int n)
{
    if (!lua_istable(L, idx)) {
        for (int i = 0; i < n; i++)
            if (out[i] != NULL)
                *out[i] = 0;
        return;
    }
    idx = tolua_absindex(L, idx);
    int cache = push_cache(L);
    int first = fields == rgba ? 5 : 1;
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, cache, first + i);
        lua_rawget(L, idx);
        float v = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
        if (out[i] != NULL)
            *out[i] = v;
    }
    lua_pop(L, 1);
}

int tolua_readvec3(lua_State *L, int idx, float *out)
{
    if (!lua_istable(L, idx)) {
        out[0] = out[1] = out[2] = 0;
        return 1;
    }
    idx = tolua_absindex(L, idx);
    int cache = find_cache(L);
    if (cache == 0)
        return 0;
    for (int i = 0; i < 3; i++) {
        lua_rawgeti(L, cache, 1 + i);
        lua_rawget(L, idx);
        out[i] = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    return 1;
}

void tolua_pushvaluekind(lua_State *L, int kind, const float *values)
{
    switch (kind) {
    case TOLUA_VALUE_VECTOR2: push_value(L, kind, xyzw, values, 2); break;
    case TOLUA_VALUE_VECTOR3: push_value(L, kind, xyzw, values, 3); break;
    case TOLUA_VALUE_VECTOR4:
    case TOLUA_VALUE_QUATERNION: push_value(L, kind, xyzw, values, 4); break;
    case TOLUA_VALUE_COLOR: push_value(L, kind, rgba, values, 4); break;
    default: lua_pushnil(L); break;
    }
}

void tolua_pushvec2(lua_State *L, float x, float y)
{
    const float v[] = {x, y};
    push_value(L, TOLUA_VALUE_VECTOR2, xyzw, v, 2);
}

void tolua_pushvec3(lua_State *L, float x, float y, float z)
{
    const float v[] = {x, y, z};
    push_value(L, TOLUA_VALUE_VECTOR3, xyzw, v, 3);
}

void tolua_pushvec4(lua_State *L, float x, float y, float z, float w)
{
    const float v[] = {x, y, z, w};
    push_value(L, TOLUA_VALUE_VECTOR4, xyzw, v, 4);
}

void tolua_pushquat(lua_State *L, float x, float y, float z, float w)
{
    const float v[] = {x, y, z, w};
    push_value(L, TOLUA_VALUE_QUATERNION, xyzw, v, 4);
}

void tolua_pushclr(lua_State *L, float r, float g, float b, float a)
{
    const float v[] = {r, g, b, a};
    push_value(L, TOLUA_VALUE_COLOR, rgba, v, 4);
}

void tolua_getvec2(lua_State *L, int stackPos, float *x, float *y)
{
    float *const out[] = {x, y};
    get_value(L, stackPos, xyzw, out, 2);
}

void tolua_getvec3(lua_State *L, int stackPos, float *x, float *y, float *z)
{
    float *const out[] = {x, y, z};
    get_value(L, stackPos, xyzw, out, 3);
}

void tolua_getvec4(lua_State *L, int stackPos, float *x, float *y, float *z, float *w)
{
    float *const out[] = {x, y, z, w};
    get_value(L, stackPos, xyzw, out, 4);
}

void tolua_getquat(lua_State *L, int stackPos, float *x, float *y, float *z, float *w)
{
    float *const out[] = {x, y, z, w};
    get_value(L, stackPos, xyzw, out, 4);
}

void tolua_getclr(lua_State *L, int stackPos, float *r, float *g, float *b, float *a)
{
    float *const out[] = {r, g, b, a};
    get_value(L, stackPos, rgba, out, 4);
}

void tolua_pushlayermask(lua_State *L, int mask)
{
    lua_createtable(L, 0, 1);
    lua_pushinteger(L, mask);
    lua_setfield(L, -2, "value");
    push_valuemeta(L, TOLUA_VALUE_LAYERMASK);
    lua_setmetatable(L, -2);
}

int tolua_getlayermask(lua_State *L, int idx)
{
    if (lua_type(L, idx) == LUA_TNUMBER)
        return (int)(unsigned int)(long long)lua_tonumber(L, idx);
    if (tolua_getvaluetype(L, idx) != TOLUA_VALUE_LAYERMASK)
        return 0;
    idx = tolua_absindex(L, idx);
    lua_pushliteral(L, "value");
    lua_rawget(L, idx);
    int mask = (int)(unsigned int)(long long)lua_tonumber(L, -1);
    lua_pop(L, 1);
    return mask;
}

/* tolua.valuetype(v): the kind number of v. */
int tolua_lib_valuetype(lua_State *L)
{
    lua_pushinteger(L, tolua_getvaluetype(L, 1));
    return 1;
}

/* tolua.setvaluemeta(kind, mt): pushed values of that kind get mt (which is tagged with the kind). */
int tolua_lib_setvaluemeta(lua_State *L)
{
    int kind = (int)luaL_checkinteger(L, 1);
    luaL_argcheck(L, kind > TOLUA_VALUE_NONE && kind < TOLUA_VALUE_COUNT, 1, "unknown value kind");
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_pushinteger(L, kind);
    lua_setfield(L, 2, "__valuetype");
    tolua_pushprivatetable(L, "valuemeta", NULL);
    lua_pushvalue(L, 2);
    lua_rawseti(L, -2, kind);
    /* The state's value cache is made here, with the metatables, rather than at the first value pushed. */
    int cache = push_cache(L);
    lua_pushvalue(L, 2);
    lua_rawseti(L, cache, CACHE_KIND + kind);
    return 0;
}
