/* The luaopen_ entries: Debian's Lua 5.1 modules loaded by soname, ours, and the ones not built. */
#include <dlfcn.h>

#include "tolua_internal.h"

/* Raises the error of a module that cannot serve (upvalue 1: the message). */
static int unavailable_call(lua_State *L)
{
    lua_pushvalue(L, lua_upvalueindex(1));
    return lua_error(L);
}

/* __index of an unavailable module: every field is a function that raises its message. */
static int unavailable_index(lua_State *L)
{
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_pushliteral(L, " (");
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_pushliteral(L, ".");
    lua_pushstring(L, luaL_optstring(L, 2, "?"));
    lua_pushliteral(L, ")");
    lua_concat(L, 6);
    lua_pushcclosure(L, unavailable_call, 1);
    return 1;
}

/* Pushes a module table (registered like luaL_register does) whose functions raise `message`. */
static int open_unavailable(lua_State *L, const char *module, const char *message)
{
    static const luaL_Reg none[] = {{NULL, NULL}};
    luaL_register(L, module, none);
    lua_newtable(L);
    lua_pushstring(L, message);
    lua_pushstring(L, module);
    lua_pushcclosure(L, unavailable_index, 2);
    lua_setfield(L, -2, "__index");
    lua_pushstring(L, message);
    lua_pushcclosure(L, unavailable_call, 1);
    lua_setfield(L, -2, "__call");
    lua_setmetatable(L, -2);
    return 1;
}

static int open_not_included(lua_State *L, const char *module)
{
    lua_pushfstring(L, "module '%s' is not included in this build", module);
    int r = open_unavailable(L, module, lua_tostring(L, -1));
    lua_remove(L, -2);
    return r;
}

/* The modules' code stays loaded for the life of the process (states may keep using it). */
static int open_debian(lua_State *L, const char *module, const char *soname, const char *symbol)
{
    void *handle = dlopen(soname, RTLD_NOW | RTLD_LOCAL);
    lua_CFunction open = handle != NULL ? (lua_CFunction)dlsym(handle, symbol) : NULL;
    if (open == NULL) {
        const char *reason = dlerror();
        lua_pushfstring(L, "module '%s' is not available in this build: %s", module,
                        reason != NULL ? reason : soname);
        int r = open_unavailable(L, module, lua_tostring(L, -1));
        lua_remove(L, -2);
        return r;
    }
    int top = lua_gettop(L);
    int n = open(L);
    /* Leave exactly the module on top, as every opener here does. */
    if (n >= 1 && lua_gettop(L) >= top + 1) {
        lua_pushvalue(L, -n);
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
    }
    return 1;
}

int luaopen_cjson(lua_State *L) { return open_debian(L, "cjson", "liblua5.1-cjson.so.0", "luaopen_cjson"); }
int luaopen_cjson_safe(lua_State *L) { return open_debian(L, "cjson.safe", "liblua5.1-cjson.so.0", "luaopen_cjson_safe"); }
int luaopen_lpeg(lua_State *L) { return open_debian(L, "lpeg", "liblua5.1-lpeg.so.2", "luaopen_lpeg"); }
int luaopen_bit32(lua_State *L) { return open_debian(L, "bit32", "liblua5.1-bit32.so.0", "luaopen_bit32"); }
int luaopen_socket_core(lua_State *L) { return open_debian(L, "socket.core", "liblua5.1-socket.so.2", "luaopen_socket_core"); }
int luaopen_mime_core(lua_State *L) { return open_debian(L, "mime.core", "liblua5.1-mime.so.2", "luaopen_mime_core"); }

int luaopen_sproto_core(lua_State *L) { return open_not_included(L, "sproto.core"); }
int luaopen_protobuf_c(lua_State *L) { return open_not_included(L, "protobuf.c"); }
int luaopen_pb(lua_State *L) { return open_not_included(L, "pb"); }
