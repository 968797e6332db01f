/* State, registry, references, protected calls, loading and the update hooks. */
#ifndef _WIN32
#include <dlfcn.h>
#endif
#include <math.h>
#include <string.h>

#include <lualib.h>

#include "tolua_guard.h"

volatile int tolua_flags;

/* Its address is the private table's key in the registry. */
static char private_key;

/* Lua's C modules (Debian's included) refer to liblua's symbols without linking it; making
   them global lets both our openers and Lua's own require load them. */
#ifndef _WIN32
__attribute__((constructor)) static void tolua_load(void)
{
    dlopen("liblua5.1.so.0", RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
}
#endif

void *tolua_tag(void) { return &private_key; }

void tolua_setflag(int bit, int flag)
{
    if (flag)
        __atomic_fetch_or(&tolua_flags, bit, __ATOMIC_RELAXED);
    else
        __atomic_fetch_and(&tolua_flags, ~bit, __ATOMIC_RELAXED);
}

int tolua_absindex(lua_State *L, int idx)
{
    return (idx > 0 || idx <= LUA_REGISTRYINDEX) ? idx : lua_gettop(L) + idx + 1;
}

void tolua_pushprivate(lua_State *L)
{
    lua_pushlightuserdata(L, &private_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_istable(L, -1))
        return;
    lua_pop(L, 1);
    lua_newtable(L);
    lua_pushlightuserdata(L, &private_key);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

void tolua_pushprivatetable(lua_State *L, const char *key, const char *mode)
{
    tolua_pushprivate(L);
    lua_getfield(L, -1, key);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        if (mode != NULL) {
            lua_newtable(L);
            lua_pushstring(L, mode);
            lua_setfield(L, -2, "__mode");
            lua_setmetatable(L, -2);
        }
        lua_pushvalue(L, -1);
        lua_setfield(L, -3, key);
    }
    lua_remove(L, -2);
}

void tolua_notethread(lua_State *L)
{
    if (lua_pushthread(L)) {
        tolua_pushprivate(L);
        lua_pushvalue(L, -2);
        lua_setfield(L, -2, "mainthread");
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
}

lua_State *tolua_getmainstate(lua_State *L)
{
    lua_State *main = NULL;
    tolua_pushprivate(L);
    lua_getfield(L, -1, "mainthread");
    if (lua_isthread(L, -1))
        main = lua_tothread(L, -1);
    lua_pop(L, 2);
    if (main == NULL) {
        if (lua_pushthread(L))
            main = L;
        lua_pop(L, 1);
    }
    return main;
}

void tolua_pushglobaltable(lua_State *L) { lua_pushvalue(L, LUA_GLOBALSINDEX); }

void lua_setglobal(lua_State *L, const char *name)
{
    if (name == NULL)
        lua_pop(L, 1);
    else
        lua_setfield(L, LUA_GLOBALSINDEX, name);
}

void lua_getglobal(lua_State *L, const char *name)
{
    if (name == NULL)
        lua_pushnil(L);
    else
        lua_getfield(L, LUA_GLOBALSINDEX, name);
}

int lua_isinteger(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TNUMBER)
        return 0;
    lua_Number n = lua_tonumber(L, idx);
    return n == floor(n) && n >= -9223372036854775808.0 && n < 9223372036854775808.0;
}

long long tolua_tointeger(lua_State *L, int idx)
{
    lua_Number n = lua_tonumber(L, idx);
    if (isnan(n))
        return 0;
    if (n >= 9223372036854775808.0)
        return 9223372036854775807LL;
    if (n <= -9223372036854775808.0)
        return -9223372036854775807LL - 1;
    return (long long)n;
}

int tolua_toboolean(lua_State *L, int idx) { return lua_toboolean(L, idx); }

int tolua_objlen(lua_State *L, int idx) { return (int)lua_objlen(L, idx); }

int tolua_getn(lua_State *L, int idx)
{
    idx = tolua_absindex(L, idx);
    if (lua_istable(L, idx)) {
        lua_pushliteral(L, "n");
        lua_rawget(L, idx);
        if (lua_type(L, -1) == LUA_TNUMBER) {
            int n = (int)lua_tointeger(L, -1);
            lua_pop(L, 1);
            return n;
        }
        lua_pop(L, 1);
    }
    return (int)lua_objlen(L, idx);
}

int tolua_where(lua_State *L, int level)
{
    lua_Debug ar;
    if (level < 0 || !tolua_lua_getstack(L, level, &ar))
        return -1;
    tolua_lua_getinfo(L, "l", &ar);
    return ar.currentline;
}

int toluaL_ref(lua_State *L) { return luaL_ref(L, LUA_REGISTRYINDEX); }

void toluaL_unref(lua_State *L, int reference) { luaL_unref(L, LUA_REGISTRYINDEX, reference); }

/* ---- errors for managed functions (raised later by the closure that wraps them) ---- */

int tolua_error(lua_State *L, const char *msg)
{
    luaL_where(L, 1);
    lua_pushstring(L, msg != NULL ? msg : "error");
    lua_concat(L, 2);
    return -1;
}

int tolua_argerror(lua_State *L, int narg, const char *extramsg)
{
    lua_Debug ar;
    const char *name = "?";
    if (tolua_lua_getstack(L, 0, &ar)) {
        tolua_lua_getinfo(L, "n", &ar);
        if (ar.name != NULL)
            name = ar.name;
        if (ar.namewhat != NULL && strcmp(ar.namewhat, "method") == 0 && --narg == 0) {
            luaL_where(L, 1);
            lua_pushfstring(L, "calling '%s' on bad self (%s)", name, extramsg != NULL ? extramsg : "");
            lua_concat(L, 2);
            return -1;
        }
    }
    luaL_where(L, 1);
    lua_pushfstring(L, "bad argument #%d to '%s' (%s)", narg, name, extramsg != NULL ? extramsg : "");
    lua_concat(L, 2);
    return -1;
}

/* ---- message handler ---- */

int tolua_traceback(lua_State *L)
{
    if (!lua_isstring(L, 1)) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_isstring(L, -1))
            lua_replace(L, 1);
        else
            return 1;
    }
    if (tolua_flags & TOLUA_FLAG_NOTRACEBACK) {
        lua_settop(L, 1);
        return 1;
    }
    lua_settop(L, 1);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    lua_pushvalue(L, 1);
    luaL_addvalue(&b);
    luaL_addstring(&b, "\nstack traceback:");
    lua_Debug ar;
    for (int level = 1; level < 64 && tolua_lua_getstack(L, level, &ar); level++) {
        tolua_lua_getinfo(L, "Snl", &ar);
        luaL_addstring(&b, "\n\t");
        luaL_addstring(&b, ar.short_src);
        if (ar.currentline > 0) {
            lua_pushfstring(L, ":%d", ar.currentline);
            luaL_addvalue(&b);
        }
        if (ar.namewhat != NULL && *ar.namewhat != '\0' && ar.name != NULL)
            lua_pushfstring(L, ": in function '%s'", ar.name);
        else if (*ar.what == 'm')
            lua_pushliteral(L, ": in main chunk");
        else if (*ar.what == 'C' || *ar.what == 't')
            lua_pushliteral(L, ": ?");
        else
            lua_pushfstring(L, ": in function <%s:%d>", ar.short_src, ar.linedefined);
        luaL_addvalue(&b);
    }
    luaL_pushresult(&b);
    return 1;
}

void tolua_pushtraceback(lua_State *L) { lua_pushcfunction(L, tolua_traceback); }

int tolua_beginpcall(lua_State *L, int reference)
{
    lua_pushcfunction(L, tolua_traceback);
    int handler = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    return handler;
}

/* Calls the function below its nargs arguments under the message handler; leaves nresults
   results, or the message, where the function was. */
static int pcall_traced(lua_State *L, int nargs, int nresults)
{
    int func = lua_gettop(L) - nargs;
    lua_pushcfunction(L, tolua_traceback);
    lua_insert(L, func);
    int status = lua_pcall(L, nargs, nresults, func);
    lua_remove(L, func);
    return status;
}

/* ---- protected table access ---- */

static int do_gettable(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

static int do_settable(lua_State *L)
{
    lua_settable(L, 1);
    return 0;
}

int tolua_gettable(lua_State *L, int idx)
{
    idx = tolua_absindex(L, idx);
    lua_pushcfunction(L, do_gettable);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    int status = lua_pcall(L, 2, 1, 0);
    lua_remove(L, -2);
    return status;
}

int tolua_settable(lua_State *L, int idx)
{
    idx = tolua_absindex(L, idx);
    lua_pushcfunction(L, do_settable);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    int status = lua_pcall(L, 3, 0, 0);
    if (status != 0) {
        lua_replace(L, -3);
        lua_pop(L, 1);
    } else {
        lua_pop(L, 2);
    }
    return status;
}

int tolua_getfield(lua_State *L, int idx, const char *key)
{
    idx = tolua_absindex(L, idx);
    lua_pushstring(L, key != NULL ? key : "");
    return tolua_gettable(L, idx);
}

int tolua_setfield(lua_State *L, int idx, const char *key)
{
    idx = tolua_absindex(L, idx);
    lua_pushstring(L, key != NULL ? key : "");
    lua_insert(L, -2);
    return tolua_settable(L, idx);
}

/* ---- loading ---- */

int tolua_loadbuffer(lua_State *L, const char *buff, int size, const char *name)
{
    if (buff == NULL || size < 0)
        size = 0;
    if (size >= 3 && (unsigned char)buff[0] == 0xEF && (unsigned char)buff[1] == 0xBB && (unsigned char)buff[2] == 0xBF) {
        buff += 3;
        size -= 3;
    }
    return luaL_loadbuffer(L, buff != NULL ? buff : "", (size_t)size, name);
}

/* The lookup of require runs protected too: a script may guard its globals with metamethods. */
static int do_require(lua_State *L)
{
    lua_getfield(L, LUA_GLOBALSINDEX, "require");
    if (!lua_isfunction(L, -1))
        return luaL_error(L, "require is not available (open the standard libraries first)");
    lua_insert(L, 1);
    lua_call(L, 1, 1);
    return 1;
}

int tolua_require(lua_State *L, const char *fileName)
{
    lua_pushcfunction(L, do_require);
    lua_pushstring(L, fileName != NULL ? fileName : "");
    return pcall_traced(L, 1, 1);
}

/* ---- update hooks ---- */

/* Pushes tolua[handler] when it is a function and returns 1; else pushes nothing. Raw reads,
   so that nothing here can raise into a managed caller. */
static int push_handler(lua_State *L, const char *handler)
{
    tolua_pushprivate(L);
    lua_getfield(L, -1, "lib");
    if (lua_istable(L, -1)) {
        lua_pushstring(L, handler);
        lua_rawget(L, -2);
        if (lua_isfunction(L, -1)) {
            lua_replace(L, -3);
            lua_pop(L, 1);
            return 1;
        }
        lua_pop(L, 1);
    }
    lua_pop(L, 2);
    return 0;
}

int tolua_update(lua_State *L, float deltaTime, float unscaledDelta)
{
    if (!push_handler(L, "onupdate"))
        return 0;
    lua_pushnumber(L, deltaTime);
    lua_pushnumber(L, unscaledDelta);
    return pcall_traced(L, 2, 0);
}

int tolua_lateupdate(lua_State *L)
{
    if (!push_handler(L, "onlateupdate"))
        return 0;
    return pcall_traced(L, 0, 0);
}

int tolua_fixedupdate(lua_State *L, float fixedTime)
{
    if (!push_handler(L, "onfixedupdate"))
        return 0;
    lua_pushnumber(L, fixedTime);
    return pcall_traced(L, 1, 0);
}

/* ---- libraries ---- */

static int lib_traceback(lua_State *L)
{
    lua_settop(L, 1);
    return tolua_traceback(L);
}

static int lib_typename(lua_State *L)
{
    luaL_checkany(L, 1);
    if (lua_getmetatable(L, 1)) {
        lua_getfield(L, -1, ".name");
        if (lua_isstring(L, -1))
            return 1;
        lua_getfield(L, -2, "__name");
        if (lua_isstring(L, -1))
            return 1;
    }
    lua_pushstring(L, luaL_typename(L, 1));
    return 1;
}

void tolua_openlibs(lua_State *L)
{
    static const luaL_Reg functions[] = {
        {"valuetype", tolua_lib_valuetype},
        {"setvaluemeta", tolua_lib_setvaluemeta},
        {"valuemaker", tolua_lib_valuemaker},
        {"valuelib", tolua_lib_valuelib},
        {"traceback", lib_traceback},
        {"typename", lib_typename},
        {NULL, NULL},
    };
    tolua_notethread(L);
    tolua_pushprivate(L);
    lua_getfield(L, -1, "lib");
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        lua_setfield(L, -3, "lib");
    }
    for (const luaL_Reg *f = functions; f->name != NULL; f++) {
        lua_pushcfunction(L, f->func);
        lua_setfield(L, -2, f->name);
    }
    lua_pushliteral(L, "tolua");
    lua_insert(L, -2);
    lua_rawset(L, LUA_GLOBALSINDEX);
    lua_pop(L, 1);
}

static const struct {
    const char *name;
    lua_CFunction open;
} preloads[] = {
    {"cjson", luaopen_cjson},
    {"cjson.safe", luaopen_cjson_safe},
    {"lpeg", luaopen_lpeg},
    {"bit32", luaopen_bit32},
    {"struct", luaopen_struct},
    {"socket.core", luaopen_socket_core},
    {"mime.core", luaopen_mime_core},
    {"sproto.core", luaopen_sproto_core},
    {"protobuf.c", luaopen_protobuf_c},
    {"pb", luaopen_pb},
};

static int open_lualibs(lua_State *L)
{
    luaL_openlibs(L);
    tolua_open_guard(L);
    lua_getfield(L, LUA_GLOBALSINDEX, "package");
    lua_getfield(L, -1, "preload");
    for (size_t i = 0; i < sizeof preloads / sizeof preloads[0]; i++) {
        lua_pushcfunction(L, preloads[i].open);
        lua_setfield(L, -2, preloads[i].name);
    }
    return 0;
}

int tolua_openlualibs(lua_State *L)
{
    tolua_notethread(L);
    return lua_cpcall(L, open_lualibs, NULL);
}
