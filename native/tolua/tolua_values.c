/* Engine values: vectors, quaternions and colours as small userdata, the larger records as tagged tables. */
#include <string.h>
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

/* Small engine values (vectors, quaternions, colours) are full userdata holding their components as Lua
   numbers, behind a tag: one block of 16 to 40 bytes with nothing inside for the collector to traverse, where a
   table took two blocks and a hashed store per field. Their metatable's __index and __newindex (C closures set by
   install_access) read and write the components by name and give the kind's methods; the larger records (rays,
   bounds, touches, hits, layer masks) stay tables. */
#define VALUE_TAG 0x51564c55u

typedef struct {
    uint32_t tag;
    uint32_t kind;
    lua_Number c[4];
} value_block;

static int value_components(int kind)
{
    switch (kind) {
    case TOLUA_VALUE_VECTOR2: return 2;
    case TOLUA_VALUE_VECTOR3: return 3;
    case TOLUA_VALUE_VECTOR4:
    case TOLUA_VALUE_QUATERNION:
    case TOLUA_VALUE_COLOR: return 4;
    default: return 0;
    }
}

static size_t value_size(int n) { return offsetof(value_block, c) + (size_t)n * sizeof(lua_Number); }

/* The value block at idx, or NULL when idx holds anything else (its size and tag are checked: userdata of other
   libraries are never read or written as values). */
static value_block *value_at(lua_State *L, int idx)
{
    /* Only a full userdata has both an address and a size (a light one's size is 0). */
    value_block *v = (value_block *)lua_touserdata(L, idx);
    size_t size = v != NULL ? lua_objlen(L, idx) : 0;
    if (size < offsetof(value_block, c) || v->tag != VALUE_TAG)
        return NULL;
    int n = value_components((int)v->kind);
    return n > 0 && size == value_size(n) ? v : NULL;
}

/* The component a one-letter key names in values of `kind` (x y z w, or r g b a for colours); -1 for none. */
static int component_of(int kind, lua_State *L, int key)
{
    size_t len;
    /* Any key but a one-letter string is no component (a number key is read as its text: never one letter
       that names a component). */
    const char *k = lua_tolstring(L, key, &len);
    if (k == NULL || len != 1)
        return -1;
    int i;
    if (kind == TOLUA_VALUE_COLOR)
        i = k[0] == 'r' ? 0 : k[0] == 'g' ? 1 : k[0] == 'b' ? 2 : k[0] == 'a' ? 3 : -1;
    else
        i = k[0] == 'x' ? 0 : k[0] == 'y' ? 1 : k[0] == 'z' ? 2 : k[0] == 'w' ? 3 : -1;
    return i < value_components(kind) ? i : -1;
}

/* __index: a component, else the kind's methods (upvalue 1: a table, or a function called as an __index). */
static int value_index(lua_State *L)
{
    value_block *v = value_at(L, 1);
    if (v != NULL) {
        int i = component_of((int)v->kind, L, 2);
        if (i >= 0) {
            lua_pushnumber(L, v->c[i]);
            return 1;
        }
    }
    switch (lua_type(L, lua_upvalueindex(1))) {
    case LUA_TTABLE:
        lua_pushvalue(L, 2);
        lua_rawget(L, lua_upvalueindex(1));
        return 1;
    case LUA_TFUNCTION:
        lua_pushvalue(L, lua_upvalueindex(1));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        lua_call(L, 2, 1);
        return 1;
    default:
        lua_pushnil(L);
        return 1;
    }
}

/* __newindex: components take numbers; a value has no other fields. */
static int value_newindex(lua_State *L)
{
    value_block *v = value_at(L, 1);
    if (v == NULL)
        return luaL_error(L, "not an engine value");
    int i = component_of((int)v->kind, L, 2);
    if (i < 0)
        return luaL_error(L, "%s has no field '%s' (its fields are its components)", value_names[v->kind],
                          lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : luaL_typename(L, 2));
    if (lua_type(L, 3) != LUA_TNUMBER)
        return luaL_error(L, "%s.%s must be a number, not %s", value_names[v->kind], lua_tostring(L, 2),
                          luaL_typename(L, 3));
    v->c[i] = lua_tonumber(L, 3);
    return 0;
}

/* Makes the metatable at mt (absolute) serve values: its __index (a methods table or function) moves into the
   accessor's upvalue. */
static void install_access(lua_State *L, int mt)
{
    lua_getfield(L, mt, "__index");
    if (lua_tocfunction(L, -1) == value_index) {
        lua_pop(L, 1);
        return;
    }
    lua_pushcclosure(L, value_index, 1);
    lua_setfield(L, mt, "__index");
    lua_pushcfunction(L, value_newindex);
    lua_setfield(L, mt, "__newindex");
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
        if (value_components(kind) > 0)
            install_access(L, lua_gettop(L));
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, kind);
    }
    lua_remove(L, -2);
}

int tolua_getvaluetype(lua_State *L, int idx)
{
    value_block *v = value_at(L, idx);
    if (v != NULL)
        return (int)v->kind;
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

/* Reading a plain table as a value needs the field names, and making a value its kind's metatable; a per-state
   cache holds the names as interned strings at 1..8 (x y z w r g b a), the metatable table at 9 and each kind's
   metatable at 10 + kind, so they are looked up by integer instead of hashing C strings. A guarded state keeps the
   cache at an integer reference of the registry, and each kind's metatable at one of its own (new_value). */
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

/* Pushes the kind's metatable from the cache at `cache` (made and cached on first use). */
static void push_kindmeta(lua_State *L, int cache, int kind)
{
    lua_rawgeti(L, cache, CACHE_KIND + kind);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        push_valuemeta(L, kind);
        lua_pushvalue(L, -1);
        lua_rawseti(L, cache, CACHE_KIND + kind);
    }
}

static value_block *new_value(lua_State *L, int kind)
{
    int n = value_components(kind);
    value_block *v = (value_block *)lua_newuserdata(L, value_size(n));
    v->tag = VALUE_TAG;
    v->kind = (uint32_t)kind;
    /* A guarded state keeps each kind's metatable at a registry reference of its own: one look-up a value. */
    tolua_guard *g = tolua_guardof(L);
    if (g != NULL && g->value_meta[kind] > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, g->value_meta[kind]);
        lua_setmetatable(L, -2);
        return v;
    }
    int cache = push_cache(L);
    push_kindmeta(L, cache, kind);
    if (g != NULL) {
        lua_pushvalue(L, -1);
        g->value_meta[kind] = luaL_ref(L, LUA_REGISTRYINDEX);
    }
    lua_setmetatable(L, -3);
    lua_pop(L, 1);
    return v;
}

static void push_value(lua_State *L, int kind, const float *values)
{
    value_block *v = new_value(L, kind);
    for (int i = 0, n = value_components(kind); i < n; i++)
        v->c[i] = values[i];
}

/* Reads a value of `kind`'s components into out (NULL entries skipped): from an engine value (of any kind: the
   components the two kinds share by name, zeros for the rest), or from a plain table's fields; zeros otherwise. */
static void get_value(lua_State *L, int idx, int kind, float *const *out, int n)
{
    value_block *v = value_at(L, idx);
    if (v != NULL) {
        int same = (v->kind == TOLUA_VALUE_COLOR) == (kind == TOLUA_VALUE_COLOR);
        int have = same ? value_components((int)v->kind) : 0;
        for (int i = 0; i < n; i++)
            if (out[i] != NULL)
                *out[i] = i < have ? (float)v->c[i] : 0;
        return;
    }
    if (!lua_istable(L, idx)) {
        for (int i = 0; i < n; i++)
            if (out[i] != NULL)
                *out[i] = 0;
        return;
    }
    idx = tolua_absindex(L, idx);
    int cache = push_cache(L);
    int first = kind == TOLUA_VALUE_COLOR ? 5 : 1;
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, cache, first + i);
        lua_rawget(L, idx);
        float f = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
        if (out[i] != NULL)
            *out[i] = f;
    }
    lua_pop(L, 1);
}

int tolua_readvec3(lua_State *L, int idx, float *out)
{
    value_block *v = value_at(L, idx);
    if (v != NULL) {
        int have = v->kind == TOLUA_VALUE_COLOR ? 0 : value_components((int)v->kind);
        for (int i = 0; i < 3; i++)
            out[i] = i < have ? (float)v->c[i] : 0;
        return 1;
    }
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
    case TOLUA_VALUE_VECTOR2:
    case TOLUA_VALUE_VECTOR3:
    case TOLUA_VALUE_VECTOR4:
    case TOLUA_VALUE_QUATERNION:
    case TOLUA_VALUE_COLOR: push_value(L, kind, values); break;
    default: lua_pushnil(L); break;
    }
}

void tolua_pushvec2(lua_State *L, float x, float y)
{
    const float v[] = {x, y};
    push_value(L, TOLUA_VALUE_VECTOR2, v);
}

void tolua_pushvec3(lua_State *L, float x, float y, float z)
{
    const float v[] = {x, y, z};
    push_value(L, TOLUA_VALUE_VECTOR3, v);
}

void tolua_pushvec4(lua_State *L, float x, float y, float z, float w)
{
    const float v[] = {x, y, z, w};
    push_value(L, TOLUA_VALUE_VECTOR4, v);
}

void tolua_pushquat(lua_State *L, float x, float y, float z, float w)
{
    const float v[] = {x, y, z, w};
    push_value(L, TOLUA_VALUE_QUATERNION, v);
}

void tolua_pushclr(lua_State *L, float r, float g, float b, float a)
{
    const float v[] = {r, g, b, a};
    push_value(L, TOLUA_VALUE_COLOR, v);
}

void tolua_getvec2(lua_State *L, int stackPos, float *x, float *y)
{
    float *const out[] = {x, y};
    get_value(L, stackPos, TOLUA_VALUE_VECTOR2, out, 2);
}

void tolua_getvec3(lua_State *L, int stackPos, float *x, float *y, float *z)
{
    float *const out[] = {x, y, z};
    get_value(L, stackPos, TOLUA_VALUE_VECTOR3, out, 3);
}

void tolua_getvec4(lua_State *L, int stackPos, float *x, float *y, float *z, float *w)
{
    float *const out[] = {x, y, z, w};
    get_value(L, stackPos, TOLUA_VALUE_VECTOR4, out, 4);
}

void tolua_getquat(lua_State *L, int stackPos, float *x, float *y, float *z, float *w)
{
    float *const out[] = {x, y, z, w};
    get_value(L, stackPos, TOLUA_VALUE_QUATERNION, out, 4);
}

void tolua_getclr(lua_State *L, int stackPos, float *r, float *g, float *b, float *a)
{
    float *const out[] = {r, g, b, a};
    get_value(L, stackPos, TOLUA_VALUE_COLOR, out, 4);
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
    if (value_components(kind) > 0)
        install_access(L, 2);
    tolua_pushprivatetable(L, "valuemeta", NULL);
    lua_pushvalue(L, 2);
    lua_rawseti(L, -2, kind);
    /* The state's value cache is made here, with the metatables, rather than at the first value pushed. */
    int cache = push_cache(L);
    lua_pushvalue(L, 2);
    lua_rawseti(L, cache, CACHE_KIND + kind);
    tolua_guard *g = tolua_guardof(L);
    if (g != NULL) {
        if (g->value_meta[kind] > 0)
            luaL_unref(L, LUA_REGISTRYINDEX, g->value_meta[kind]);
        lua_pushvalue(L, 2);
        g->value_meta[kind] = luaL_ref(L, LUA_REGISTRYINDEX);
    }
    return 0;
}

/* Makes a value of the kind in upvalue 1 from its components; a missing or nil one is 0 (a quaternion's w and a
   colour's a: 1). With upvalue 2 true the first argument is skipped (the function serves as a __call). */
static int value_make(lua_State *L)
{
    int kind = (int)lua_tointeger(L, lua_upvalueindex(1));
    int skip = lua_toboolean(L, lua_upvalueindex(2));
    int n = value_components(kind);
    lua_Number c[4];
    for (int i = 0; i < n; i++) {
        int arg = i + 1 + skip;
        switch (lua_type(L, arg)) {
        case LUA_TNUMBER: c[i] = lua_tonumber(L, arg); break;
        case LUA_TNONE:
        case LUA_TNIL: c[i] = i == 3 ? 1 : 0; break;
        default:
            return luaL_error(L, "bad argument #%d to '%s' (number expected, got %s)", i + 1, value_names[kind],
                              luaL_typename(L, arg));
        }
    }
    value_block *v = new_value(L, kind);
    memcpy(v->c, c, (size_t)n * sizeof(lua_Number));
    return 1;
}

/* tolua.valuemaker(kind[, call]): a function making a value of that kind (a vector, quaternion or colour) from its
   components; with call true it takes the table it is called on first, to serve as a __call. */
int tolua_lib_valuemaker(lua_State *L)
{
    int kind = (int)luaL_checkinteger(L, 1);
    luaL_argcheck(L, value_components(kind) > 0, 1, "not a vector, quaternion or colour kind");
    int call = lua_toboolean(L, 2);
    lua_pushinteger(L, kind);
    lua_pushboolean(L, call);
    lua_pushcclosure(L, value_make, 2);
    return 1;
}

lua_Number *tolua_value_new(lua_State *L, int kind) { return new_value(L, kind)->c; }

int tolua_value_read(lua_State *L, int idx, int kind, lua_Number *out)
{
    int n = value_components(kind);
    value_block *v = value_at(L, idx);
    if (v != NULL) {
        int same = (v->kind == TOLUA_VALUE_COLOR) == (kind == TOLUA_VALUE_COLOR);
        int have = same ? value_components((int)v->kind) : 0;
        for (int i = 0; i < n; i++)
            out[i] = i < have ? v->c[i] : 0;
        return 1;
    }
    if (!lua_istable(L, idx))
        return 0;
    idx = tolua_absindex(L, idx);
    const char *const *names = kind == TOLUA_VALUE_COLOR ? rgba : xyzw;
    for (int i = 0; i < n; i++) {
        lua_getfield(L, idx, names[i]);
        int ok = lua_type(L, -1) == LUA_TNUMBER;
        out[i] = lua_tonumber(L, -1);
        lua_pop(L, 1);
        if (!ok)
            return 0;
    }
    return 1;
}

int tolua_value_count(int kind) { return value_components(kind); }

int tolua_value_set(lua_State *L, int idx, int kind, const lua_Number *in)
{
    value_block *v = value_at(L, idx);
    int n = value_components(kind);
    if (v != NULL && (int)v->kind == kind) {
        memcpy(v->c, in, (size_t)n * sizeof(lua_Number));
        return 1;
    }
    if (!lua_istable(L, idx))
        return 0;
    idx = tolua_absindex(L, idx);
    const char *const *names = kind == TOLUA_VALUE_COLOR ? rgba : xyzw;
    for (int i = 0; i < n; i++) {
        lua_pushnumber(L, in[i]);
        lua_setfield(L, idx, names[i]);
    }
    return 1;
}
