/*
 * tolua.h - the game's Lua runtime library ("tolua", libtolua.so).
 *
 * The library is Lua 5.1 as Debian builds it (liblua5.1.so.0) plus the entries
 * below. Managed code binds every entry by name on its first call; the Lua 5.1
 * API entries that Lua exports itself are found through this library's
 * dependency on liblua5.1.so.0 (a lookup on this library's handle searches its
 * dependencies too), so they cost exactly what a call into Lua costs.
 *
 * Our exports carry the symbol version TOLUA_1.0 (tolua.map). Lua's own
 * internal calls are bound to version LUA_5.1 and therefore never reach the
 * four debug-record entries that this library redefines. Load the library
 * with local binding (dlopen without RTLD_GLOBAL, as the .NET runtime does):
 * C modules that refer to lua_getstack or lua_getinfo without a version
 * (Debian's bit32 does) must find Lua's, not ours, in the global scope.
 *
 * ---------------------------------------------------------------------------
 * Conventions
 * ---------------------------------------------------------------------------
 * "current table"   the table on top of the stack; the begin_ entries push a
 *                   table and make it current, the matching end_ entry pops it.
 * references        registry references as luaL_ref makes them. An entry that
 *                   finds no reference returns LUA_NOREF (-2).
 * managed functions every function pointer given to tolua_pushcfunction,
 *                   tolua_function, tolua_variable and tolua_regthis is a
 *                   lua_CFunction that may be managed code. Managed frames must
 *                   never be unwound by a Lua error (a longjmp), so such a
 *                   function reports an error by pushing the message and
 *                   returning a negative count; tolua_error and tolua_argerror
 *                   do both and return -1 ("return tolua_error(L, msg);").
 *                   The library wraps the pointer in a small C closure that
 *                   raises the error once the managed function has returned. A
 *                   negative count after lua_yield (the thread's status is
 *                   LUA_YIELD) is passed through as a yield.
 *                   A function pushed with plain lua_pushcclosure gets none of
 *                   this: Lua 5.1 reads a negative count as a yield.
 * protected helpers tolua_gettable, tolua_settable, tolua_getfield,
 *                   tolua_setfield, tolua_require and the update hooks run
 *                   their Lua code under lua_pcall and return 0 or the Lua
 *                   error code; on an error the message is left on top of the
 *                   stack in place of the result.
 *
 * ---------------------------------------------------------------------------
 * Scopes: modules, classes, static classes, enums
 * ---------------------------------------------------------------------------
 * A scope is a table with the raw field ".kind" ("module", "class",
 * "staticclass" or "enum") and ".name" (its dotted full name). Its variables
 * live in the raw subtables ".get" and ".set" (name -> accessor closure), an
 * indexer in ".geti"/".seti", an enum's constants in ".values", and a class
 * or enum also has ".ref" (its reference).
 *
 * Reading a field that the scope table does not hold (or a field of an object
 * whose metatable is a class) walks the class chain: the class itself, then
 * its base (the class table's metatable), and so on. At each class a raw
 * field or an enum constant is returned as it is, and a getter is called
 * with the object (or the scope table, for a static read) and its result
 * returned. Then an indexer ".geti"(object, key) is asked; then a pre-module
 * loader runs once (see tolua_endpremodule) and the lookup is repeated; else
 * the result is nil, or, with the flag TOLUA_FLAG_STRICT, reading an unknown
 * field of an object (not of a table) raises "field or property 'K' does not
 * exist".
 *
 * Writing walks the chain for a setter, which is called with (object, value);
 * a getter without a setter raises "property 'K' is read-only"; then an
 * indexer ".seti"(object, key, value) is tried. Otherwise a scope table takes
 * the value as a raw field (scripts may extend modules and classes), an enum
 * raises "enum 'NAME' is read-only", and an object raises "field or property
 * 'K' does not exist".
 *
 * A class table is also the metatable of its instances: objects pushed by
 * tolua_pushnewudata and tables set up by scripts with setmetatable.
 *
 * tolua_beginmodule(L, name)    name NULL: pushes the globals table. Else
 *        finds or creates the module current[name] and pushes it. False (and
 *        nothing pushed) when that field holds something else than a table.
 * tolua_endmodule, tolua_endclass, tolua_endenum, tolua_endstaticclass
 *        pop the current table.
 * tolua_beginpremodule(L, fullPath, szhint)  finds or creates the module at
 *        the dotted path from the globals (the last table sized for szhint
 *        fields) and pushes it. False when a part of the path is no table.
 * tolua_endpremodule(L, reference)  pops the pre-module; when reference names
 *        a function, it becomes the module's loader: the first read of a field
 *        the module lacks calls loader(module) once and then looks again, so
 *        a large namespace can be registered on first use.
 * tolua_beginclass(L, name, baseMetaRef, reference)  creates the class
 *        current[name], or reuses the table that reference names (a class
 *        made ahead so that objects could be pushed before it was filled), or
 *        reopens an existing class of that name; baseMetaRef names the base
 *        class. Sets __index, __newindex and __tostring, pushes the class and
 *        returns its reference.
 * tolua_beginstaticclass(L, name)  a scope without instances; pushed.
 * tolua_beginenum(L, name)  a read-only scope; pushed; returns its reference.
 * tolua_function(L, name, fn)  current[name] = fn (wrapped as above).
 * tolua_variable(L, name, get, set)  registers a getter and/or setter (either
 *        may be NULL) in the current scope; a plain table given to it becomes
 *        a module scope first (its metatable is set only when it has none).
 * tolua_regthis(L, get, set)  registers the indexer of the current scope.
 * tolua_constant(L, name, val)  current[name] = val, raw; in an enum the
 *        value goes to ".values", so that no assignment can replace it.
 * tolua_setindex(L), tolua_setnewindex(L)  set the table on top's __index /
 *        __newindex to the scope dispatchers above, for metatables built by
 *        other means (for example luaL_newmetatable); a table that is no scope
 *        yet becomes a class scope.
 * tolua_getclassref(L, idx)  reference of the class table at idx.
 * tolua_getmetatableref(L, idx)  reference of the class that is the
 *        metatable of the value at idx.
 * tolua_createtable(L, fullPath, szhint)  finds or creates plain tables along
 *        the dotted path from the globals and pushes the last; false when a
 *        part of the path is no table.
 * tolua_pushluatable(L, fullPath)  pushes the table at the dotted path;
 *        false (nothing pushed) when there is none.
 * tolua_addpreload(L, path)  pops the value on top and, when it is a
 *        function, stores it as package.preload[path]; true when stored.
 *
 * ---------------------------------------------------------------------------
 * Objects
 * ---------------------------------------------------------------------------
 * An engine object crosses into Lua as a userdata holding the object's index
 * in the managed object table (a marker, the index and the
 * object's native block, NULL until tolua_setblock gives it one; see tolua_guard.h).
 * tolua_newudata(L, index)  pushes a new object userdata without metatable.
 * tolua_pushnewudata(L, metaRef, index)  pushes a new object userdata whose
 *        metatable is the class metaRef names, and caches it (weakly) under
 *        the index; false (nothing pushed) when metaRef names no table.
 * tolua_pushudata(L, index)  pushes the cached userdata of index; false
 *        (nothing pushed) when it is not cached (or was collected).
 * tolua_rawnetobj(L, idx)  the object index of the userdata at idx, or of the
 *        "__vptr" field of a vptr table; -1 for anything else.
 * tolua_isvptrtable(L, idx)  true for a table that extends an engine object
 *        in Lua: it keeps the object's userdata in its raw field "__vptr".
 * tolua_newuserdata(L, size)  lua_newuserdata: pushes and returns the block.
 *
 * ---------------------------------------------------------------------------
 * Engine values
 * ---------------------------------------------------------------------------
 * Kinds: 1 Vector3, 2 Quaternion, 3 Vector2, 4 Color, 5 Vector4, 6 Ray,
 * 7 Bounds, 8 Touch, 9 LayerMask, 10 RaycastHit. Vectors, quaternions and
 * colours are small userdata holding their components (x y (z (w)), or
 * r g b a) as Lua numbers, read and written by name through their
 * metatable's C accessors, which also give the kind's methods (its
 * metatable's former __index); the other kinds are tables whose metatable
 * holds the numeric field __valuetype (a layer mask's field: value). The
 * push entries make a value with the library's metatable for the kind
 * (scripts may replace it with tolua.setvaluemeta, to give pushed values
 * their methods; tolua.valuemaker(kind) makes values in Lua).
 * tolua_getvaluetype(L, idx)  the kind of the value at idx, 0 if none.
 * tolua_getvec2/3/4, tolua_getquat, tolua_getclr  read a value's components,
 *        or a plain table's fields (raw), at stackPos into the out
 *        variables; a missing one reads as 0.
 * tolua_getlayermask(L, idx)  a number as it is, a layer mask's value, else 0.
 * tolua_pushlayermask(L, mask)  pushes a layer mask.
 *
 * ---------------------------------------------------------------------------
 * References, calls, loading
 * ---------------------------------------------------------------------------
 * toluaL_ref(L)  pops the top value into the registry and returns its
 *        reference (LUA_REFNIL for nil). toluaL_unref(L, ref) frees it.
 * tolua_pushtraceback(L)  pushes the message handler: it appends
 *        "stack traceback:" and one line per level to the error message
 *        (unless TOLUA_FLAG_NOTRACEBACK is set).
 * tolua_beginpcall(L, reference)  pushes the message handler and the
 *        function that reference names; returns the handler's absolute index
 *        to pass to lua_pcall as errfunc (the caller removes it afterwards).
 * tolua_loadbuffer(L, buff, size, name)  luaL_loadbuffer, skipping a UTF-8
 *        byte order mark at the start.
 * tolua_require(L, fileName)  require(fileName) under the message handler;
 *        the module value (or the message) is left on top.
 * tolua_update(L, deltaTime, unscaledDelta), tolua_lateupdate(L),
 * tolua_fixedupdate(L, fixedTime)  call tolua.onupdate(deltaTime,
 *        unscaledDelta), tolua.onlateupdate(), tolua.onfixedupdate(fixedTime)
 *        when the script has set that handler; 0 when there is none.
 * tolua_guard_of(L)  the record of limits of a state made by this library's
 *        luaL_newstate (memory limit, time budget, entry count; layout in
 *        tolua_guard.h), NULL for another state.
 * tolua_runfinalizers(L)  runs the finalizers the collector queued, each
 *        protected; 0 when all ran, else the error code of the first that
 *        failed, with its message (and traceback) on top.
 * tolua_error(L, msg)  pushes "where: msg" and returns -1 (see managed
 *        functions). tolua_argerror(L, narg, extramsg) the same with
 *        "bad argument #narg to 'name' (extramsg)".
 * tolua_gettable(L, idx), tolua_settable(L, idx)  t[k] and t[k] = v with
 *        metamethods, protected: the key (and value) on top are consumed.
 * tolua_getfield(L, idx, key), tolua_setfield(L, idx, key)  the same with a
 *        text key.
 * tolua_objlen(L, idx)  lua_objlen. tolua_getn(L, idx)  a table's numeric
 *        field n when it has one, else its length.
 * tolua_where(L, level)  the current line of the function at that call
 *        level (0 the running function), -1 when there is none.
 * tolua_tointeger(L, idx)  the number at idx truncated towards zero and
 *        clamped to the 64-bit range (NaN and non-numbers give 0).
 * tolua_toboolean(L, idx)  lua_toboolean.
 * lua_isinteger(L, idx)  1 for a number with an integral value in the 64-bit
 *        range, else 0 (strings are not numbers here).
 * lua_setglobal(L, name), lua_getglobal(L, name)  the Lua 5.1 macros as
 *        functions (a NULL name pops / pushes nil).
 * tolua_pushglobaltable(L)  pushes the globals table.
 * tolua_getmainstate(L)  the main thread of L's state (as seen by
 *        tolua_openlibs or tolua_openlualibs, or L itself when L is it);
 *        NULL when not known.
 * tolua_setflag(bit, flag)  sets (flag true) or clears the bits of the mask
 *        bit in the library's options: TOLUA_FLAG_STRICT 1,
 *        TOLUA_FLAG_NOTRACEBACK 2. Process-wide.
 * tolua_tag()  the address whose light userdata keys the library's private
 *        table in the registry.
 * tolua_openlibs(L)  creates the global table "tolua" with valuetype(v),
 *        setvaluemeta(kind, mt), traceback(msg) and typename(v); scripts set
 *        its fields onupdate, onlateupdate and onfixedupdate (read raw).
 * tolua_openlualibs(L)  opens Lua's standard libraries and registers every
 *        luaopen_ entry below in package.preload under its module name;
 *        returns 0, or the error code of the protected opening.
 *
 * ---------------------------------------------------------------------------
 * Texts and buffers
 * ---------------------------------------------------------------------------
 * tolua_tocbuffer(name, sz)  a malloc'ed copy of the text in a buffer of sz
 *        bytes (truncated, always NUL-terminated; sz <= 0 sizes it to the
 *        text); released with tolua_freebuffer.
 * tolua_tolstring(L, index, strLen)  lua_tolstring; writes the length.
 * tolua_pushlstring(L, str, size)  lua_pushlstring.
 * tolua_strlen(str)  strlen, 0 for NULL.
 * tolua_buffinit(L)  a heap luaL_Buffer on L (it uses L's stack until
 *        tolua_pushresult); tolua_addlstring(b, str, l) adds at most l bytes,
 *        stopping at the text's end; tolua_addstring, tolua_addchar;
 *        tolua_pushresult(b) pushes the string and frees the buffer.
 *
 * ---------------------------------------------------------------------------
 * Debug records
 * ---------------------------------------------------------------------------
 * The managed side exchanges a 192-byte record: event at 0, name, namewhat,
 * what, source at 8..39, currentline, nups, linedefined, lastlinedefined at
 * 40..55, short_src 128 bytes at 56, i_ci at 184. Debian's Lua 5.1 keeps a
 * 60-byte short_src and i_ci at 116, so lua_getstack, lua_getinfo,
 * lua_getlocal and lua_setlocal here translate between the two and call
 * Lua's own. lua_getinfo with 'S' writes the printable source into all 128
 * bytes; the fields a call does not fill are left as they were.
 *
 * ---------------------------------------------------------------------------
 * Modules (luaopen_)
 * ---------------------------------------------------------------------------
 * Each opener is a lua_CFunction that pushes its module table and returns 1.
 * cjson, cjson.safe (lua-cjson), lpeg (lua-lpeg), bit32 (lua-bit32),
 * socket.core and mime.core (lua-socket) open Debian's modules, loaded by
 * soname on first use; struct is ours (pack, unpack, size; see
 * tolua_struct.c). sproto.core, protobuf.c and pb are not part of this
 * build: their module table raises "module 'NAME' is not included in this
 * build (NAME.FIELD)" from every function. Openers run protected and never
 * raise (a managed caller could not be unwound): one that fails, for
 * example because Debian's module is missing, opens as a module whose
 * functions raise "module 'NAME' is not available in this build: REASON".
 * Loading this library also makes liblua5.1.so.0's symbols global, so that
 * Lua's own require can load Debian's C modules too.
 */
#ifndef TOLUA_H
#define TOLUA_H

#include <lua.h>
#include <lauxlib.h>

#define TOLUA_API __attribute__((visibility("default")))

#define TOLUA_FLAG_STRICT 1
#define TOLUA_FLAG_NOTRACEBACK 2

enum tolua_valuetype {
    TOLUA_VALUE_NONE = 0,
    TOLUA_VALUE_VECTOR3 = 1,
    TOLUA_VALUE_QUATERNION = 2,
    TOLUA_VALUE_VECTOR2 = 3,
    TOLUA_VALUE_COLOR = 4,
    TOLUA_VALUE_VECTOR4 = 5,
    TOLUA_VALUE_RAY = 6,
    TOLUA_VALUE_BOUNDS = 7,
    TOLUA_VALUE_TOUCH = 8,
    TOLUA_VALUE_LAYERMASK = 9,
    TOLUA_VALUE_RAYCASTHIT = 10,
    TOLUA_VALUE_COUNT = 11
};

/* Lua 5.1 macros and missing entries, as functions. */
#undef lua_setglobal
#undef lua_getglobal
TOLUA_API void lua_setglobal(lua_State *L, const char *name);
TOLUA_API void lua_getglobal(lua_State *L, const char *name);
TOLUA_API int lua_isinteger(lua_State *L, int idx);

/* Lua's debug entries over the 192-byte record (see Debug records). */
TOLUA_API int lua_getstack(lua_State *L, int level, lua_Debug *ar);
TOLUA_API int lua_getinfo(lua_State *L, const char *what, lua_Debug *ar);
TOLUA_API const char *lua_getlocal(lua_State *L, const lua_Debug *ar, int n);
TOLUA_API const char *lua_setlocal(lua_State *L, const lua_Debug *ar, int n);

/* Scopes. */
TOLUA_API int tolua_beginmodule(lua_State *L, const char *name);
TOLUA_API void tolua_endmodule(lua_State *L);
TOLUA_API int tolua_beginpremodule(lua_State *L, const char *fullPath, int szhint);
TOLUA_API void tolua_endpremodule(lua_State *L, int reference);
TOLUA_API int tolua_beginclass(lua_State *L, const char *name, int baseMetaRef, int reference);
TOLUA_API void tolua_endclass(lua_State *L);
TOLUA_API void tolua_beginstaticclass(lua_State *L, const char *name);
TOLUA_API void tolua_endstaticclass(lua_State *L);
TOLUA_API int tolua_beginenum(lua_State *L, const char *name);
TOLUA_API void tolua_endenum(lua_State *L);
TOLUA_API void tolua_function(lua_State *L, const char *name, lua_CFunction fn);
TOLUA_API void tolua_variable(lua_State *L, const char *name, lua_CFunction get, lua_CFunction set);
TOLUA_API void tolua_regthis(lua_State *L, lua_CFunction get, lua_CFunction set);
TOLUA_API void tolua_constant(lua_State *L, const char *name, double val);
TOLUA_API void tolua_setindex(lua_State *L);
TOLUA_API void tolua_setnewindex(lua_State *L);
TOLUA_API int tolua_getclassref(lua_State *L, int idx);
TOLUA_API int tolua_getmetatableref(lua_State *L, int idx);
TOLUA_API int tolua_createtable(lua_State *L, const char *fullPath, int szhint);
TOLUA_API int tolua_pushluatable(lua_State *L, const char *fullPath);
TOLUA_API int tolua_addpreload(lua_State *L, const char *path);
TOLUA_API void tolua_pushcfunction(lua_State *L, lua_CFunction fn);

/* Objects. */
TOLUA_API void tolua_newudata(lua_State *L, int index);
TOLUA_API int tolua_pushnewudata(lua_State *L, int metaRef, int index);
TOLUA_API int tolua_pushudata(lua_State *L, int index);
TOLUA_API int tolua_rawnetobj(lua_State *L, int idx);
TOLUA_API int tolua_isvptrtable(lua_State *L, int idx);
TOLUA_API void *tolua_newuserdata(lua_State *L, int size);

/* Engine values. */
TOLUA_API int tolua_getvaluetype(lua_State *L, int idx);
TOLUA_API void tolua_pushvec2(lua_State *L, float x, float y);
TOLUA_API void tolua_pushvec3(lua_State *L, float x, float y, float z);
TOLUA_API void tolua_pushvec4(lua_State *L, float x, float y, float z, float w);
TOLUA_API void tolua_pushquat(lua_State *L, float x, float y, float z, float w);
TOLUA_API void tolua_pushclr(lua_State *L, float r, float g, float b, float a);
TOLUA_API void tolua_pushlayermask(lua_State *L, int mask);
TOLUA_API void tolua_getvec2(lua_State *L, int stackPos, float *x, float *y);
TOLUA_API void tolua_getvec3(lua_State *L, int stackPos, float *x, float *y, float *z);
TOLUA_API void tolua_getvec4(lua_State *L, int stackPos, float *x, float *y, float *z, float *w);
TOLUA_API void tolua_getquat(lua_State *L, int stackPos, float *x, float *y, float *z, float *w);
TOLUA_API void tolua_getclr(lua_State *L, int stackPos, float *r, float *g, float *b, float *a);
TOLUA_API int tolua_getlayermask(lua_State *L, int idx);

/* References, calls, loading, state. */
TOLUA_API int toluaL_ref(lua_State *L);
TOLUA_API void toluaL_unref(lua_State *L, int reference);
TOLUA_API void tolua_pushtraceback(lua_State *L);
TOLUA_API int tolua_beginpcall(lua_State *L, int reference);
TOLUA_API int tolua_loadbuffer(lua_State *L, const char *buff, int size, const char *name);
TOLUA_API int tolua_require(lua_State *L, const char *fileName);
TOLUA_API int tolua_update(lua_State *L, float deltaTime, float unscaledDelta);
TOLUA_API int tolua_lateupdate(lua_State *L);
TOLUA_API int tolua_fixedupdate(lua_State *L, float fixedTime);
TOLUA_API int tolua_error(lua_State *L, const char *msg);
TOLUA_API int tolua_argerror(lua_State *L, int narg, const char *extramsg);
TOLUA_API int tolua_gettable(lua_State *L, int idx);
TOLUA_API int tolua_settable(lua_State *L, int idx);
TOLUA_API int tolua_getfield(lua_State *L, int idx, const char *key);
TOLUA_API int tolua_setfield(lua_State *L, int idx, const char *key);
TOLUA_API int tolua_objlen(lua_State *L, int idx);
TOLUA_API int tolua_getn(lua_State *L, int idx);
TOLUA_API int tolua_where(lua_State *L, int level);
TOLUA_API long long tolua_tointeger(lua_State *L, int idx);
TOLUA_API int tolua_toboolean(lua_State *L, int idx);
TOLUA_API void tolua_pushglobaltable(lua_State *L);
TOLUA_API lua_State *tolua_getmainstate(lua_State *L);
TOLUA_API void tolua_setflag(int bit, int flag);
TOLUA_API void *tolua_tag(void);
TOLUA_API void tolua_openlibs(lua_State *L);
TOLUA_API int tolua_openlualibs(lua_State *L);

/* Texts and buffers. */
TOLUA_API void *tolua_tocbuffer(const char *name, int sz);
TOLUA_API void tolua_freebuffer(void *buffer);
TOLUA_API const char *tolua_tolstring(lua_State *L, int index, int *strLen);
TOLUA_API void tolua_pushlstring(lua_State *L, const char *str, int size);
TOLUA_API int tolua_strlen(const char *str);
TOLUA_API void *tolua_buffinit(lua_State *L);
TOLUA_API void tolua_addlstring(void *b, const char *str, int l);
TOLUA_API void tolua_addstring(void *b, const char *s);
TOLUA_API void tolua_addchar(void *b, unsigned char s);
TOLUA_API void tolua_pushresult(void *b);

/* Modules. */
TOLUA_API int luaopen_cjson(lua_State *L);
TOLUA_API int luaopen_cjson_safe(lua_State *L);
TOLUA_API int luaopen_lpeg(lua_State *L);
TOLUA_API int luaopen_bit32(lua_State *L);
TOLUA_API int luaopen_socket_core(lua_State *L);
TOLUA_API int luaopen_mime_core(lua_State *L);
TOLUA_API int luaopen_struct(lua_State *L);
TOLUA_API int luaopen_sproto_core(lua_State *L);
TOLUA_API int luaopen_protobuf_c(lua_State *L);
TOLUA_API int luaopen_pb(lua_State *L);

#endif
