/* Shared between the library's source files; not exported. */
#ifndef TOLUA_INTERNAL_H
#define TOLUA_INTERNAL_H

#include "tolua.h"

#define TOLUA_HIDDEN __attribute__((visibility("hidden")))

/* Object userdata: a marker, so that foreign userdata of the same size is not taken for ours; the
   object's index; and the object's native block (tolua_setblock), whose fields the class's native
   fields read and write directly, or NULL. */
#define TOLUA_UDATA_MARK 0x746f4c55u
typedef struct tolua_udata {
    unsigned int mark;
    int index;
    void *block;
} tolua_udata;

/* Option bits set by tolua_setflag. */
TOLUA_HIDDEN extern volatile int tolua_flags;

/* Pushes the library's private table (created on first use). */
TOLUA_HIDDEN void tolua_pushprivate(lua_State *L);
/* Pushes field `key` of the private table (a table, created on first use). */
TOLUA_HIDDEN void tolua_pushprivatetable(lua_State *L, const char *key, const char *mode);
/* Pushes the shared metatable of scopes without a base. */
TOLUA_HIDDEN void tolua_pushscopemeta(lua_State *L);
/* Converts a relative stack index into an absolute one. */
TOLUA_HIDDEN int tolua_absindex(lua_State *L, int idx);
/* The message handler pushed by tolua_pushtraceback. */
TOLUA_HIDDEN int tolua_traceback(lua_State *L);
/* The object block at idx, or NULL when the value there is not one of ours. */
TOLUA_HIDDEN tolua_udata *tolua_toudata(lua_State *L, int idx);
/* Remembers L as its state's main thread when it is. */
TOLUA_HIDDEN void tolua_notethread(lua_State *L);

/* Lua's own debug entries (version LUA_5.1), with Lua's own lua_Debug. */
TOLUA_HIDDEN int tolua_lua_getstack(lua_State *L, int level, lua_Debug *ar);
TOLUA_HIDDEN int tolua_lua_getinfo(lua_State *L, const char *what, lua_Debug *ar);

/* tolua.valuetype / tolua.setvaluemeta for the tolua table. */
TOLUA_HIDDEN int tolua_lib_valuetype(lua_State *L);
TOLUA_HIDDEN int tolua_lib_setvaluemeta(lua_State *L);
TOLUA_HIDDEN int tolua_lib_valuemaker(lua_State *L);
TOLUA_HIDDEN int tolua_lib_valuelib(lua_State *L);

/* Vectors, quaternions and colours for their native methods (tolua_values.c): a new value of a kind (its
   components to fill), the components of the value or plain table at idx read as a kind (0 when idx holds
   neither, or a table lacks a number component) or written back, and a kind's number of components. */
TOLUA_HIDDEN lua_Number *tolua_value_new(lua_State *L, int kind);
TOLUA_HIDDEN int tolua_value_read(lua_State *L, int idx, int kind, lua_Number *out);
TOLUA_HIDDEN int tolua_value_set(lua_State *L, int idx, int kind, const lua_Number *in);
TOLUA_HIDDEN int tolua_value_count(int kind);

/* The struct module's own opener (luaopen_struct runs it protected). */
TOLUA_HIDDEN int tolua_open_struct(lua_State *L);

#endif
