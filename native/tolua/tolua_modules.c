/* The luaopen_ entries: Debian's Lua 5.1 modules loaded by soname, ours, and the ones not built. */
#ifndef _WIN32
#include <dlfcn.h>
#endif

#include "tolua_internal.h"

typedef struct module_source {
    const char *module;
    const char *soname; /* Debian's module, or NULL */
    const char *symbol;
    lua_CFunction ours; /* our own opener, or NULL */
} module_source;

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

/* Gives the table on top the metatable of a module whose functions raise the message on top
   (which it pops). */
static void make_unavailable(lua_State *L, const char *module)
{
    lua_newtable(L);
    lua_pushvalue(L, -2);
    lua_pushstring(L, module);
    lua_pushcclosure(L, unavailable_index, 2);
    lua_setfield(L, -2, "__index");
    lua_pushvalue(L, -2);
    lua_pushcclosure(L, unavailable_call, 1);
    lua_setfield(L, -2, "__call");
    lua_remove(L, -2);
    lua_setmetatable(L, -2);
}

/* Runs under lua_pcall with the module's source as upvalue; returns the module. */
static int open_inner(lua_State *L)
{
    const module_source *source = (const module_source *)lua_touserdata(L, lua_upvalueindex(1));
    if (source->ours != NULL)
        return source->ours(L);
    if (source->soname == NULL) {
        static const luaL_Reg none[] = {{NULL, NULL}};
        luaL_register(L, source->module, none);
        lua_pushfstring(L, "module '%s' is not included in this build", source->module);
        make_unavailable(L, source->module);
        return 1;
    }
#ifdef _WIN32
    /* Debian's C modules exist only as Linux libraries. */
    return luaL_error(L, "%s is not part of the Windows build", source->soname);
#else
    /* The module's code stays loaded for the life of the process: states may keep using it. */
    void *handle = dlopen(source->soname, RTLD_NOW | RTLD_LOCAL);
    lua_CFunction open = handle != NULL ? (lua_CFunction)dlsym(handle, source->symbol) : NULL;
    if (open == NULL) {
        const char *reason = dlerror();
        return luaL_error(L, "%s", reason != NULL ? reason : source->soname);
    }
    return open(L);
#endif
}

/* Opens protected and leaves the module on top: a managed caller must never be unwound by a Lua
   error, so a failure opens as a module whose functions raise it. */
static int open_module(lua_State *L, const module_source *source)
{
    lua_pushlightuserdata(L, (void *)source);
    lua_pushcclosure(L, open_inner, 1);
    if (lua_pcall(L, 0, 1, 0) == 0)
        return 1;
    lua_pushfstring(L, "module '%s' is not available in this build: %s", source->module, luaL_optstring(L, -1, "?"));
    lua_remove(L, -2);
    lua_newtable(L);
    lua_insert(L, -2);
    make_unavailable(L, source->module);
    return 1;
}

#define DEBIAN(fn, module, soname) \
    int fn(lua_State *L) \
    { \
        static const module_source source = {module, soname, #fn, NULL}; \
        return open_module(L, &source); \
    }

#define NOT_INCLUDED(fn, module) \
    int fn(lua_State *L) \
    { \
        static const module_source source = {module, NULL, NULL, NULL}; \
        return open_module(L, &source); \
    }

DEBIAN(luaopen_cjson, "cjson", "liblua5.1-cjson.so.0")
DEBIAN(luaopen_cjson_safe, "cjson.safe", "liblua5.1-cjson.so.0")
DEBIAN(luaopen_lpeg, "lpeg", "liblua5.1-lpeg.so.2")
DEBIAN(luaopen_bit32, "bit32", "liblua5.1-bit32.so.0")
DEBIAN(luaopen_socket_core, "socket.core", "liblua5.1-socket.so.2")
DEBIAN(luaopen_mime_core, "mime.core", "liblua5.1-mime.so.2")

NOT_INCLUDED(luaopen_sproto_core, "sproto.core")
NOT_INCLUDED(luaopen_protobuf_c, "protobuf.c")
NOT_INCLUDED(luaopen_pb, "pb")

int luaopen_struct(lua_State *L)
{
    static const module_source source = {"struct", NULL, NULL, tolua_open_struct};
    return open_module(L, &source);
}
