/* Modules, classes, static classes and enums as scope tables; object userdata. */
#include <string.h>

#include "tolua_guard.h"

/* Managed functions are wrapped by tolua_pushcfunction (tolua_guard.c). */

/* ---- scope dispatch ---- */

static int is_scope(lua_State *L, int idx)
{
    if (!lua_istable(L, idx))
        return 0;
    lua_pushliteral(L, ".kind");
    lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
    int scope = !lua_isnil(L, -1);
    lua_pop(L, 1);
    return scope;
}

static int scope_kind_is(lua_State *L, int idx, const char *kind)
{
    idx = tolua_absindex(L, idx);
    lua_pushliteral(L, ".kind");
    lua_rawget(L, idx);
    int same = lua_isstring(L, -1) && strcmp(lua_tostring(L, -1), kind) == 0;
    lua_pop(L, 1);
    return same;
}

/* Pushes the first class of self's chain: self when it is a scope, else its metatable when
   that is one; returns 0 (nothing pushed) otherwise. */
static int push_chain_start(lua_State *L, int self)
{
    if (is_scope(L, self)) {
        lua_pushvalue(L, self);
        return 1;
    }
    if (lua_getmetatable(L, self)) {
        if (is_scope(L, -1))
            return 1;
        lua_pop(L, 1);
    }
    return 0;
}

/* Pushes cls[sub][key] (cls on top, key at `key`); nil when absent. */
static void push_accessor(lua_State *L, const char *sub, int key)
{
    lua_pushstring(L, sub);
    lua_rawget(L, -2);
    if (lua_istable(L, -1)) {
        lua_pushvalue(L, key);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    } else {
        lua_pop(L, 1);
        lua_pushnil(L);
    }
}

/* Finds in self's chain the first value for key in the raw fields (sub NULL) or in the
   accessor table sub; pushes it and returns 1, or returns 0 with nothing pushed. */
static int find_in_chain(lua_State *L, int self, int key, const char *sub)
{
    int top = lua_gettop(L);
    int depth = 0;
    if (!push_chain_start(L, self))
        return 0;
    for (;;) {
        if (sub == NULL) {
            if (!lua_rawequal(L, -1, self)) {
                lua_pushvalue(L, key);
                lua_rawget(L, -2);
            } else {
                lua_pushnil(L);
            }
        } else {
            push_accessor(L, sub, key);
        }
        if (!lua_isnil(L, -1)) {
            lua_replace(L, top + 1);
            lua_settop(L, top + 1);
            return 1;
        }
        lua_pop(L, 1);
        if (!(++depth < 64 && lua_getmetatable(L, -1))) {
            lua_settop(L, top);
            return 0;
        }
        if (!is_scope(L, -1)) {
            lua_settop(L, top);
            return 0;
        }
        lua_remove(L, -2);
    }
}

/* Finds the indexer function `name` (".geti" or ".seti") of the classes in self's chain. */
static int find_indexer(lua_State *L, int self, const char *name)
{
    lua_pushstring(L, name);
    int found = find_in_chain(L, self, lua_gettop(L), NULL);
    lua_remove(L, found ? -2 : -1);
    return found;
}

static int scope_lookup(lua_State *L, int self, int key)
{
    if (find_in_chain(L, self, key, NULL) || find_in_chain(L, self, key, ".values"))
        return 1;
    if (find_in_chain(L, self, key, ".get")) {
        lua_pushvalue(L, self);
        lua_call(L, 1, 1);
        return 1;
    }
    if (find_indexer(L, self, ".geti")) {
        lua_pushvalue(L, self);
        lua_pushvalue(L, key);
        lua_call(L, 2, 1);
        return 1;
    }
    return 0;
}

static int scope_index(lua_State *L)
{
    const int self = 1, key = 2;
    lua_settop(L, 2);
    if (scope_lookup(L, self, key))
        return 1;
    if (lua_istable(L, self)) {
        lua_pushliteral(L, ".loader");
        lua_rawget(L, self);
        if (lua_isfunction(L, -1)) {
            lua_pushliteral(L, ".loader");
            lua_pushnil(L);
            lua_rawset(L, self);
            lua_pushvalue(L, self);
            lua_call(L, 1, 0);
            lua_pushvalue(L, key);
            lua_rawget(L, self);
            if (!lua_isnil(L, -1) || scope_lookup(L, self, key))
                return 1;
        }
        lua_settop(L, 2);
    }
    if ((tolua_flags & TOLUA_FLAG_STRICT) && !lua_istable(L, self))
        return luaL_error(L, "field or property '%s' does not exist", luaL_optstring(L, key, "?"));
    lua_pushnil(L);
    return 1;
}

static int scope_newindex(lua_State *L)
{
    const int self = 1, key = 2, value = 3;
    lua_settop(L, 3);
    if (find_in_chain(L, self, key, ".set")) {
        lua_pushvalue(L, self);
        lua_pushvalue(L, value);
        lua_call(L, 2, 0);
        return 0;
    }
    if (find_in_chain(L, self, key, ".get"))
        return luaL_error(L, "property '%s' is read-only", luaL_optstring(L, key, "?"));
    if (find_indexer(L, self, ".seti")) {
        lua_pushvalue(L, self);
        lua_pushvalue(L, key);
        lua_pushvalue(L, value);
        lua_call(L, 3, 0);
        return 0;
    }
    if (lua_istable(L, self)) {
        if (scope_kind_is(L, self, "enum")) {
            lua_getfield(L, self, ".name");
            return luaL_error(L, "enum '%s' is read-only", luaL_optstring(L, -1, "?"));
        }
        lua_rawset(L, self);
        return 0;
    }
    return luaL_error(L, "field or property '%s' does not exist", luaL_optstring(L, key, "?"));
}

static int scope_tostring(lua_State *L)
{
    const char *name = "object";
    if (lua_getmetatable(L, 1)) {
        lua_getfield(L, -1, ".name");
        if (lua_isstring(L, -1))
            name = lua_tostring(L, -1);
    }
    if (is_scope(L, 1)) {
        lua_getfield(L, 1, ".kind");
        lua_getfield(L, 1, ".name");
        lua_pushfstring(L, "%s %s", lua_tostring(L, -2), luaL_optstring(L, -1, "?"));
        return 1;
    }
    tolua_udata *u = tolua_toudata(L, 1);
    if (u != NULL)
        lua_pushfstring(L, "%s: %d", name, u->index);
    else
        lua_pushfstring(L, "%s: %p", name, lua_topointer(L, 1));
    return 1;
}

/* ---- the classes' quick dispatch ----

   Reads and writes of an engine object look in its class's getters, methods and setters first and
   leave everything else (unknown fields, the strict flag, bases) to the scope dispatch above: the
   same answers for classes without a base, which all of the engine's are. A getter or setter that
   is a bound managed function is called right here, through the managed entry every bound
   function shares, with no Lua call in between. */

/* The accessors as the dispatch calls them: a native field as its descriptor (a full userdata, see
   tolua_field), a bound managed function as its function pointer (a light userdata), anything else
   as it is. The class keeps the table under ".getf" (".setf") and set_accessor and
   tolua_nativefield keep it up to date. */
static void push_callable_accessors(lua_State *L, int cls, const char *sub, const char *fast)
{
    lua_newtable(L);
    int out = lua_gettop(L);
    lua_pushliteral(L, ".native");
    lua_rawget(L, cls);
    int native = lua_gettop(L);
    lua_pushstring(L, sub);
    lua_rawget(L, cls);
    if (lua_istable(L, -1)) {
        lua_pushnil(L);
        while (lua_next(L, -2)) {
            lua_CFunction fn = tolua_managed_of(L, -1);
            lua_pushvalue(L, -2);
            if (lua_istable(L, native)) {
                lua_pushvalue(L, -1);
                lua_rawget(L, native);
                if (!lua_isnil(L, -1)) {
                    lua_rawset(L, out);
                    lua_pop(L, 1);
                    continue;
                }
                lua_pop(L, 1);
            }
            if (fn != NULL)
                lua_pushlightuserdata(L, (void *)fn);
            else
                lua_pushvalue(L, -2);
            lua_rawset(L, out);
            lua_pop(L, 1);
        }
    }
    lua_pop(L, 2);
    lua_pushstring(L, fast);
    lua_pushvalue(L, out);
    lua_rawset(L, cls);
}

/* The native field descriptor of the accessor at idx, or NULL. */
static const tolua_field *field_at(lua_State *L, int idx)
{
    const tolua_field *f = (const tolua_field *)lua_touserdata(L, idx);
    return f != NULL && lua_objlen(L, idx) == sizeof(tolua_field) && f->mark == TOLUA_FIELD_MARK ? f : NULL;
}

/* The block of the object at 1 when the field's native path holds for it (none of `unless` set). */
static char *field_block(lua_State *L, const tolua_field *f, int unless)
{
    if (unless < 0)
        return NULL;
    /* Only a full userdata has both an address and a size (a light one's size is 0). */
    tolua_udata *u = (tolua_udata *)lua_touserdata(L, 1);
    if (u == NULL || lua_objlen(L, 1) != sizeof(tolua_udata) || u->mark != TOLUA_UDATA_MARK || u->block == NULL)
        return NULL;
    char *block = (char *)u->block;
    return (*(const int *)(block + f->flags) & unless) == 0 ? block : NULL;
}

static int field_width(const tolua_field *f) { return f->kind == TOLUA_VALUE_VECTOR3 ? 3 : 4; }

/* __index: upvalues the class's callable getters, the class, the scope dispatch it replaces. */
static int fast_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    /* A native field first: the hottest case, found without asking the entry's type. */
    const tolua_field *f = field_at(L, 3);
    if (f != NULL) {
        const char *block = field_block(L, f, f->get_unless);
        if (block != NULL) {
            const float *from = (const float *)(block + f->offset);
            lua_Number *to = tolua_value_new(L, f->kind);
            for (int i = 0, n = field_width(f); i < n; i++)
                to[i] = from[i];
            return 1;
        }
        lua_settop(L, 2);
        return tolua_call_managed(L, f->get);
    }
    int type = lua_type(L, 3);
    if (type == LUA_TLIGHTUSERDATA) {
        /* The getter takes (self); the key stays above it, where an error can name it. */
        lua_CFunction fn = (lua_CFunction)lua_touserdata(L, 3);
        lua_settop(L, 2);
        return tolua_call_managed(L, fn);
    }
    if (type != LUA_TNIL) {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    if (!lua_isnil(L, 3))
        return 1;
    lua_pop(L, 1);
    if (lua_tocfunction(L, lua_upvalueindex(3)) == scope_index)
        return scope_index(L);
    lua_pushvalue(L, lua_upvalueindex(3));
    lua_insert(L, 1);
    lua_call(L, 2, 1);
    return 1;
}

/* __newindex: upvalues the class's callable setters, the scope dispatch it replaces. */
static int fast_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    const tolua_field *f = field_at(L, 4);
    if (f != NULL) {
        /* Read as the setter's argument is read (tolua_readvec3), straight into the block. */
        char *block = field_block(L, f, f->set_unless);
        if (block != NULL && f->kind == TOLUA_VALUE_VECTOR3 && tolua_readvec3(L, 3, (float *)(block + f->offset)))
            return 0;
        lua_settop(L, 3);
        lua_insert(L, 2);
        tolua_call_managed(L, f->set);
        return 0;
    }
    int type = lua_type(L, 4);
    if (type == LUA_TLIGHTUSERDATA) {
        /* The setter takes (self, value); the key stays above them, where an error can name it. */
        lua_CFunction fn = (lua_CFunction)lua_touserdata(L, 4);
        lua_settop(L, 3);
        lua_insert(L, 2);
        tolua_call_managed(L, fn);
        return 0;
    }
    if (type != LUA_TNIL) {
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
    }
    lua_settop(L, 3);
    if (lua_tocfunction(L, lua_upvalueindex(2)) == scope_newindex)
        return scope_newindex(L);
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_insert(L, 1);
    lua_call(L, 3, 0);
    return 0;
}

const char *tolua_accessorname(lua_State *L)
{
    lua_Debug ar;
    if (!tolua_lua_getstack(L, 0, &ar) || !tolua_lua_getinfo(L, "f", &ar))
        return NULL;
    lua_CFunction f = lua_tocfunction(L, -1);
    lua_pop(L, 1);
    int key = f == fast_index ? 2 : f == fast_newindex ? 3 : 0;
    return key != 0 && lua_type(L, key) == LUA_TSTRING ? lua_tostring(L, key) : NULL;
}

void tolua_fastclass(lua_State *L, int idx)
{
    if (!lua_istable(L, idx))
        return;
    idx = tolua_absindex(L, idx);
    lua_pushliteral(L, ".get");
    lua_rawget(L, idx);
    lua_pushliteral(L, "__index");
    lua_rawget(L, idx);
    if (lua_istable(L, -2) && !lua_isnil(L, -1) && lua_tocfunction(L, -1) != fast_index) {
        push_callable_accessors(L, idx, ".get", ".getf");
        lua_replace(L, -3);
        lua_pushvalue(L, idx);
        lua_insert(L, -2);
        lua_pushcclosure(L, fast_index, 3);
        lua_setfield(L, idx, "__index");
    } else {
        lua_pop(L, 2);
    }
    lua_pushliteral(L, ".set");
    lua_rawget(L, idx);
    lua_pushliteral(L, "__newindex");
    lua_rawget(L, idx);
    if (lua_istable(L, -2) && !lua_isnil(L, -1) && lua_tocfunction(L, -1) != fast_newindex) {
        push_callable_accessors(L, idx, ".set", ".setf");
        lua_replace(L, -3);
        lua_pushcclosure(L, fast_newindex, 2);
        lua_setfield(L, idx, "__newindex");
    } else {
        lua_pop(L, 2);
    }
}

/* A metatable made by other means becomes a class scope, so that its accessors are found. */
static void mark_class(lua_State *L)
{
    if (is_scope(L, -1))
        return;
    lua_pushliteral(L, ".kind");
    lua_pushliteral(L, "class");
    lua_rawset(L, -3);
}

void tolua_setindex(lua_State *L)
{
    if (!lua_istable(L, -1))
        return;
    mark_class(L);
    lua_pushliteral(L, "__index");
    lua_pushcfunction(L, scope_index);
    lua_rawset(L, -3);
}

void tolua_setnewindex(lua_State *L)
{
    if (!lua_istable(L, -1))
        return;
    mark_class(L);
    lua_pushliteral(L, "__newindex");
    lua_pushcfunction(L, scope_newindex);
    lua_rawset(L, -3);
}

void tolua_pushscopemeta(lua_State *L)
{
    tolua_pushprivate(L);
    lua_getfield(L, -1, "scopemeta");
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushcfunction(L, scope_index);
        lua_setfield(L, -2, "__index");
        lua_pushcfunction(L, scope_newindex);
        lua_setfield(L, -2, "__newindex");
        lua_pushvalue(L, -1);
        lua_setfield(L, -3, "scopemeta");
    }
    lua_remove(L, -2);
}

/* Turns the table on top into a scope of the given kind named after the current table
   below it (parent at `parent`, 0 for none). */
static void make_scope(lua_State *L, const char *kind, int parent, const char *name)
{
    lua_pushliteral(L, ".kind");
    lua_pushstring(L, kind);
    lua_rawset(L, -3);
    lua_pushliteral(L, ".name");
    int named = 0;
    if (parent != 0 && is_scope(L, parent)) {
        lua_pushliteral(L, ".name");
        lua_rawget(L, parent);
        if (lua_isstring(L, -1)) {
            lua_pushfstring(L, "%s.%s", lua_tostring(L, -1), name);
            lua_remove(L, -2);
            named = 1;
        } else {
            lua_pop(L, 1);
        }
    }
    if (!named)
        lua_pushstring(L, name);
    lua_rawset(L, -3);
}

/* Finds or creates the scope current[name] of the given kind and pushes it; 0 (nothing
   pushed) when that field holds something else. */
static int open_scope(lua_State *L, const char *name, const char *kind, int narr, int nrec)
{
    if (!lua_istable(L, -1) || name == NULL)
        return 0;
    int parent = lua_gettop(L);
    lua_pushstring(L, name);
    lua_rawget(L, parent);
    if (lua_istable(L, -1)) {
        if (!is_scope(L, -1)) {
            make_scope(L, kind, parent, name);
            if (!lua_getmetatable(L, -1)) {
                tolua_pushscopemeta(L);
                lua_setmetatable(L, -2);
            } else {
                lua_pop(L, 1);
            }
        }
        return 1;
    }
    if (!lua_isnil(L, -1)) {
        lua_pop(L, 1);
        return 0;
    }
    lua_pop(L, 1);
    lua_createtable(L, narr, nrec);
    make_scope(L, kind, parent, name);
    tolua_pushscopemeta(L);
    lua_setmetatable(L, -2);
    lua_pushstring(L, name);
    lua_pushvalue(L, -2);
    lua_rawset(L, parent);
    return 1;
}

static void end_scope(lua_State *L)
{
    if (lua_gettop(L) > 0 && lua_istable(L, -1))
        lua_pop(L, 1);
}

int tolua_beginmodule(lua_State *L, const char *name)
{
    if (name == NULL) {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        return 1;
    }
    return open_scope(L, name, "module", 0, 0);
}

void tolua_endmodule(lua_State *L) { end_scope(L); }
void tolua_endclass(lua_State *L) { end_scope(L); }
void tolua_endenum(lua_State *L) { end_scope(L); }
void tolua_endstaticclass(lua_State *L) { end_scope(L); }

void tolua_beginstaticclass(lua_State *L, const char *name)
{
    if (!open_scope(L, name, "staticclass", 0, 0))
        lua_newtable(L); /* keeps the begin/end pairing balanced */
}

int tolua_beginenum(lua_State *L, const char *name)
{
    if (!open_scope(L, name, "enum", 0, 0)) {
        lua_newtable(L);
        return LUA_NOREF;
    }
    lua_pushliteral(L, ".ref");
    lua_rawget(L, -2);
    if (lua_isnumber(L, -1)) {
        int ref = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
        return ref;
    }
    lua_pop(L, 1);
    lua_pushvalue(L, -1);
    int ref = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushliteral(L, ".ref");
    lua_pushinteger(L, ref);
    lua_rawset(L, -3);
    return ref;
}

/* Walks the dotted path from the globals, creating missing tables (scopes when asked);
   pushes the last and returns 1, or returns 0 with nothing pushed. */
static int walk_path(lua_State *L, const char *path, int create, int scopes, int szhint)
{
    if (path == NULL)
        return 0;
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    const char *part = path;
    for (;;) {
        const char *dot = strchr(part, '.');
        size_t len = dot != NULL ? (size_t)(dot - part) : strlen(part);
        int parent = lua_gettop(L);
        lua_pushlstring(L, part, len);
        lua_pushvalue(L, -1);
        lua_rawget(L, parent);
        if (lua_isnil(L, -1) && create) {
            lua_pop(L, 1);
            lua_createtable(L, 0, dot == NULL && szhint > 0 ? szhint : 0);
            if (scopes) {
                make_scope(L, "module", parent, lua_tostring(L, parent + 1));
                tolua_pushscopemeta(L);
                lua_setmetatable(L, -2);
            }
            lua_pushvalue(L, parent + 1);
            lua_pushvalue(L, -2);
            lua_rawset(L, parent);
        }
        if (!lua_istable(L, -1)) {
            lua_settop(L, parent - 1);
            return 0;
        }
        lua_replace(L, parent);
        lua_settop(L, parent);
        if (dot == NULL)
            return 1;
        part = dot + 1;
    }
}

int tolua_createtable(lua_State *L, const char *fullPath, int szhint)
{
    return walk_path(L, fullPath, 1, 0, szhint);
}

int tolua_pushluatable(lua_State *L, const char *fullPath) { return walk_path(L, fullPath, 0, 0, 0); }

int tolua_beginpremodule(lua_State *L, const char *fullPath, int szhint)
{
    if (!walk_path(L, fullPath, 1, 1, szhint))
        return 0;
    if (!is_scope(L, -1)) {
        make_scope(L, "module", 0, fullPath);
        if (!lua_getmetatable(L, -1)) {
            tolua_pushscopemeta(L);
            lua_setmetatable(L, -2);
        } else {
            lua_pop(L, 1);
        }
    }
    return 1;
}

void tolua_endpremodule(lua_State *L, int reference)
{
    if (lua_gettop(L) == 0 || !lua_istable(L, -1))
        return;
    if (reference > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        if (lua_isfunction(L, -1)) {
            lua_pushliteral(L, ".loader");
            lua_insert(L, -2);
            lua_rawset(L, -3);
        } else {
            lua_pop(L, 1);
        }
    }
    lua_pop(L, 1);
}

int tolua_addpreload(lua_State *L, const char *path)
{
    if (lua_gettop(L) == 0)
        return 0;
    if (path == NULL || !lua_isfunction(L, -1)) {
        lua_pop(L, 1);
        return 0;
    }
    lua_pushliteral(L, "package");
    lua_rawget(L, LUA_GLOBALSINDEX);
    if (lua_istable(L, -1)) {
        lua_pushliteral(L, "preload");
        lua_rawget(L, -2);
        if (lua_istable(L, -1)) {
            lua_pushstring(L, path);
            lua_pushvalue(L, -4);
            lua_rawset(L, -3);
            lua_pop(L, 3);
            return 1;
        }
        lua_pop(L, 1);
    }
    lua_pop(L, 2);
    return 0;
}

int tolua_beginclass(lua_State *L, const char *name, int baseMetaRef, int reference)
{
    if (!lua_istable(L, -1) || name == NULL) {
        lua_newtable(L);
        return LUA_NOREF;
    }
    int parent = lua_gettop(L);
    int ref = LUA_NOREF;
    if (reference > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        if (lua_istable(L, -1))
            ref = reference;
        else
            lua_pop(L, 1);
    }
    if (ref == LUA_NOREF) {
        lua_pushstring(L, name);
        lua_rawget(L, parent);
        if (lua_istable(L, -1) && scope_kind_is(L, -1, "class")) {
            lua_pushliteral(L, ".ref");
            lua_rawget(L, -2);
            ref = (int)lua_tointeger(L, -1);
            lua_pop(L, 1);
        } else {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushvalue(L, -1);
            ref = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }
    make_scope(L, "class", parent, name);
    lua_pushliteral(L, ".ref");
    lua_pushinteger(L, ref);
    lua_rawset(L, -3);
    tolua_setindex(L);
    tolua_setnewindex(L);
    lua_pushliteral(L, "__tostring");
    lua_pushcfunction(L, scope_tostring);
    lua_rawset(L, -3);
    int based = 0;
    if (baseMetaRef > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseMetaRef);
        if (lua_istable(L, -1) && !lua_rawequal(L, -1, -2)) {
            lua_setmetatable(L, -2);
            based = 1;
        } else {
            lua_pop(L, 1);
        }
    }
    if (!based && !lua_getmetatable(L, -1)) {
        tolua_pushscopemeta(L);
        lua_setmetatable(L, -2);
    } else if (!based) {
        lua_pop(L, 1);
    }
    lua_pushstring(L, name);
    lua_pushvalue(L, -2);
    lua_rawset(L, parent);
    return ref;
}

/* Makes sure the current table is a scope with the accessor table `sub`, which it pushes. */
static int push_accessors(lua_State *L, const char *sub)
{
    if (lua_gettop(L) == 0 || !lua_istable(L, -1))
        return 0;
    if (!is_scope(L, -1)) {
        lua_pushliteral(L, ".kind");
        lua_pushliteral(L, "module");
        lua_rawset(L, -3);
        if (!lua_getmetatable(L, -1)) {
            tolua_pushscopemeta(L);
            lua_setmetatable(L, -2);
        } else {
            lua_pop(L, 1);
        }
    }
    lua_pushstring(L, sub);
    lua_rawget(L, -2);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushstring(L, sub);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
    }
    return 1;
}

static void set_accessor(lua_State *L, const char *sub, const char *name, lua_CFunction fn)
{
    if (fn == NULL || !push_accessors(L, sub))
        return;
    lua_pushstring(L, name);
    tolua_pushcfunction(L, fn);
    lua_rawset(L, -3);
    lua_pop(L, 1);
    /* A new accessor replaces a native field of the same name, and a class that has the quick
       dispatch already sees it too. */
    lua_pushliteral(L, ".native");
    lua_rawget(L, -2);
    if (lua_istable(L, -1)) {
        lua_pushstring(L, name);
        lua_pushnil(L);
        lua_rawset(L, -3);
    }
    lua_pop(L, 1);
    lua_pushstring(L, sub[1] == 'g' ? ".getf" : ".setf");
    lua_rawget(L, -2);
    if (lua_istable(L, -1)) {
        lua_pushstring(L, name);
        lua_pushlightuserdata(L, (void *)fn);
        lua_rawset(L, -3);
    }
    lua_pop(L, 1);
}

/* The managed function registered as cls[sub][name] (cls on top), or NULL. */
static lua_CFunction managed_accessor(lua_State *L, const char *sub, const char *name)
{
    lua_pushstring(L, sub);
    lua_rawget(L, -2);
    lua_CFunction fn = NULL;
    if (lua_istable(L, -1)) {
        lua_getfield(L, -1, name);
        fn = tolua_managed_of(L, -1);
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    return fn;
}

int tolua_nativefield(lua_State *L, const char *name, int kind, int offset, int flags, int getUnless, int setUnless)
{
    if (name == NULL || lua_gettop(L) == 0 || !lua_istable(L, -1) || offset < 0 || flags < 0
        || (kind != TOLUA_VALUE_VECTOR3 && kind != TOLUA_VALUE_QUATERNION))
        return 0;
    lua_CFunction get = managed_accessor(L, ".get", name), set = managed_accessor(L, ".set", name);
    if (get == NULL)
        return 0;
    tolua_field *f = (tolua_field *)lua_newuserdata(L, sizeof(tolua_field));
    f->mark = TOLUA_FIELD_MARK;
    f->kind = kind;
    f->offset = offset;
    f->flags = flags;
    f->get_unless = getUnless;
    f->set_unless = set != NULL ? setUnless : -1;
    f->get = get;
    f->set = set;
    int field = lua_gettop(L);
    lua_pushliteral(L, ".native");
    lua_rawget(L, -3);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushliteral(L, ".native");
        lua_pushvalue(L, -2);
        lua_rawset(L, field - 1);
    }
    lua_pushstring(L, name);
    lua_pushvalue(L, field);
    lua_rawset(L, -3);
    lua_pop(L, 1);
    /* A class that has the quick dispatch already takes the field at once. */
    static const char *const fast[] = {".getf", ".setf"};
    for (int i = 0; i < (set != NULL ? 2 : 1); i++) {
        lua_pushstring(L, fast[i]);
        lua_rawget(L, field - 1);
        if (lua_istable(L, -1)) {
            lua_pushstring(L, name);
            lua_pushvalue(L, field);
            lua_rawset(L, -3);
        }
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    return 1;
}

void tolua_function(lua_State *L, const char *name, lua_CFunction fn)
{
    if (name == NULL || lua_gettop(L) == 0 || !lua_istable(L, -1))
        return;
    lua_pushstring(L, name);
    tolua_pushcfunction(L, fn);
    lua_rawset(L, -3);
}

void tolua_variable(lua_State *L, const char *name, lua_CFunction get, lua_CFunction set)
{
    if (name == NULL)
        return;
    set_accessor(L, ".get", name, get);
    set_accessor(L, ".set", name, set);
}

void tolua_regthis(lua_State *L, lua_CFunction get, lua_CFunction set)
{
    if (lua_gettop(L) == 0 || !lua_istable(L, -1))
        return;
    if (get != NULL) {
        lua_pushliteral(L, ".geti");
        tolua_pushcfunction(L, get);
        lua_rawset(L, -3);
    }
    if (set != NULL) {
        lua_pushliteral(L, ".seti");
        tolua_pushcfunction(L, set);
        lua_rawset(L, -3);
    }
}

void tolua_constant(lua_State *L, const char *name, double val)
{
    if (name == NULL || lua_gettop(L) == 0 || !lua_istable(L, -1))
        return;
    /* An enum keeps its values out of its raw fields, where an assignment could replace them. */
    int in_enum = scope_kind_is(L, -1, "enum");
    if (in_enum)
        push_accessors(L, ".values");
    lua_pushstring(L, name);
    lua_pushnumber(L, val);
    lua_rawset(L, -3);
    if (in_enum)
        lua_pop(L, 1);
}

static int ref_of_table(lua_State *L, int idx)
{
    int ref = LUA_NOREF;
    if (is_scope(L, idx)) {
        lua_pushliteral(L, ".ref");
        lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
        if (lua_isnumber(L, -1))
            ref = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
    }
    return ref;
}

int tolua_getclassref(lua_State *L, int idx) { return ref_of_table(L, idx); }

int tolua_getmetatableref(lua_State *L, int idx)
{
    if (!lua_getmetatable(L, idx))
        return LUA_NOREF;
    int ref = ref_of_table(L, -1);
    lua_pop(L, 1);
    return ref;
}

/* ---- objects ---- */

tolua_udata *tolua_toudata(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(tolua_udata))
        return NULL;
    tolua_udata *u = (tolua_udata *)lua_touserdata(L, idx);
    return u->mark == TOLUA_UDATA_MARK ? u : NULL;
}

static tolua_udata *new_udata(lua_State *L, int index)
{
    tolua_udata *u = (tolua_udata *)lua_newuserdata(L, sizeof(tolua_udata));
    u->mark = TOLUA_UDATA_MARK;
    u->index = index;
    u->block = NULL;
    return u;
}

void tolua_setblock(lua_State *L, int idx, void *block)
{
    tolua_udata *u = tolua_toudata(L, idx);
    if (u != NULL)
        u->block = block;
}

void tolua_newudata(lua_State *L, int index) { new_udata(L, index); }

void *tolua_newuserdata(lua_State *L, int size) { return lua_newuserdata(L, size > 0 ? (size_t)size : 0); }

int tolua_pushnewudata(lua_State *L, int metaRef, int index)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        return 0;
    }
    new_udata(L, index);
    lua_insert(L, -2);
    lua_setmetatable(L, -2);
    tolua_pushprivatetable(L, "ubox", "v");
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, index);
    lua_pop(L, 1);
    return 1;
}

int tolua_pushudata(lua_State *L, int index)
{
    tolua_pushprivatetable(L, "ubox", "v");
    lua_rawgeti(L, -1, index);
    lua_remove(L, -2);
    if (lua_type(L, -1) == LUA_TUSERDATA)
        return 1;
    lua_pop(L, 1);
    return 0;
}

int tolua_isvptrtable(lua_State *L, int idx)
{
    if (!lua_istable(L, idx))
        return 0;
    idx = tolua_absindex(L, idx);
    lua_pushliteral(L, "__vptr");
    lua_rawget(L, idx);
    int yes = tolua_toudata(L, -1) != NULL;
    lua_pop(L, 1);
    return yes;
}

int tolua_objectindex(lua_State *L, int idx)
{
    tolua_udata *u = tolua_toudata(L, idx);
    if (u != NULL)
        return u->index;
    return lua_istable(L, idx) ? -2 : -1;
}

int tolua_rawnetobj(lua_State *L, int idx)
{
    tolua_udata *u = tolua_toudata(L, idx);
    if (u != NULL)
        return u->index;
    if (!lua_istable(L, idx))
        return -1;
    idx = tolua_absindex(L, idx);
    lua_pushliteral(L, "__vptr");
    lua_rawget(L, idx);
    u = tolua_toudata(L, -1);
    int index = u != NULL ? u->index : -1;
    lua_pop(L, 1);
    return index;
}
