/* The debug-record entries: the managed side's 192-byte record, translated to and from Lua's own. */
#include <stddef.h>
#include <string.h>

#include "tolua_internal.h"

#define TOLUA_SHORTSRC 128

typedef struct tolua_debug {
    int event;
    const char *name;
    const char *namewhat;
    const char *what;
    const char *source;
    int currentline;
    int nups;
    int linedefined;
    int lastlinedefined;
    char short_src[TOLUA_SHORTSRC];
    int i_ci;
} tolua_debug;

_Static_assert(sizeof(tolua_debug) == 192, "the managed record is 192 bytes");
_Static_assert(offsetof(tolua_debug, currentline) == 40, "currentline at 40");
_Static_assert(offsetof(tolua_debug, short_src) == 56, "short_src at 56");
_Static_assert(offsetof(tolua_debug, i_ci) == 184, "i_ci at 184");

/* Lua's entries by their version, so that they are never confused with the ones defined here. */
extern int tolua_real_getstack(lua_State *L, int level, lua_Debug *ar);
extern int tolua_real_getinfo(lua_State *L, const char *what, lua_Debug *ar);
extern const char *tolua_real_getlocal(lua_State *L, const lua_Debug *ar, int n);
extern const char *tolua_real_setlocal(lua_State *L, const lua_Debug *ar, int n);
/* On Windows Lua is linked in, built with these four entries under the tolua_real_ names. */
#ifndef _WIN32
__asm__(".symver tolua_real_getstack, lua_getstack@LUA_5.1");
__asm__(".symver tolua_real_getinfo, lua_getinfo@LUA_5.1");
__asm__(".symver tolua_real_getlocal, lua_getlocal@LUA_5.1");
__asm__(".symver tolua_real_setlocal, lua_setlocal@LUA_5.1");
#endif

int tolua_lua_getstack(lua_State *L, int level, lua_Debug *ar) { return tolua_real_getstack(L, level, ar); }
int tolua_lua_getinfo(lua_State *L, const char *what, lua_Debug *ar) { return tolua_real_getinfo(L, what, ar); }

static void to_native(const tolua_debug *d, lua_Debug *n)
{
    memset(n, 0, sizeof *n);
    n->event = d->event;
    n->name = d->name;
    n->namewhat = d->namewhat;
    n->what = d->what;
    n->source = d->source;
    n->currentline = d->currentline;
    n->nups = d->nups;
    n->linedefined = d->linedefined;
    n->lastlinedefined = d->lastlinedefined;
    memcpy(n->short_src, d->short_src, LUA_IDSIZE - 1);
    n->i_ci = d->i_ci;
}

static void from_native(const lua_Debug *n, tolua_debug *d)
{
    d->event = n->event;
    d->name = n->name;
    d->namewhat = n->namewhat;
    d->what = n->what;
    d->source = n->source;
    d->currentline = n->currentline;
    d->nups = n->nups;
    d->linedefined = n->linedefined;
    d->lastlinedefined = n->lastlinedefined;
    d->i_ci = n->i_ci;
}

/* The printable form of a chunk's source in `size` bytes: "=text" as it is, "@file" as the
   file name (its tail after "..." when too long), anything else as [string "first line..."]. */
static void chunkid(char *out, const char *source, size_t size)
{
    size_t len;
    if (source == NULL) {
        out[0] = '\0';
        return;
    }
    if (*source == '=') {
        strncpy(out, source + 1, size - 1);
        out[size - 1] = '\0';
    } else if (*source == '@') {
        source++;
        len = strlen(source);
        if (len > size - 1) {
            memcpy(out, "...", 3);
            memcpy(out + 3, source + len - (size - 4), size - 4);
            out[size - 1] = '\0';
        } else {
            memcpy(out, source, len + 1);
        }
    } else {
        const char *prefix = "[string \"";
        const char *suffix = "\"]";
        size_t room = size - 1 - strlen(prefix) - strlen(suffix) - 3;
        size_t line = strcspn(source, "\r\n");
        int cut = source[line] != '\0' || line > room;
        if (line > room)
            line = room;
        strcpy(out, prefix);
        strncat(out, source, line);
        if (cut)
            strcat(out, "...");
        strcat(out, suffix);
    }
}

int lua_getstack(lua_State *L, int level, lua_Debug *ar)
{
    tolua_debug *d = (tolua_debug *)(void *)ar;
    lua_Debug n;
    to_native(d, &n);
    int found = tolua_real_getstack(L, level, &n);
    if (found)
        d->i_ci = n.i_ci;
    return found;
}

int lua_getinfo(lua_State *L, const char *what, lua_Debug *ar)
{
    tolua_debug *d = (tolua_debug *)(void *)ar;
    lua_Debug n;
    to_native(d, &n);
    int ok = tolua_real_getinfo(L, what, &n);
    from_native(&n, d);
    if (what != NULL && strchr(what, 'S') != NULL)
        chunkid(d->short_src, n.source, TOLUA_SHORTSRC);
    return ok;
}

const char *lua_getlocal(lua_State *L, const lua_Debug *ar, int n)
{
    lua_Debug native;
    to_native((const tolua_debug *)(const void *)ar, &native);
    return tolua_real_getlocal(L, &native, n);
}

const char *lua_setlocal(lua_State *L, const lua_Debug *ar, int n)
{
    lua_Debug native;
    to_native((const tolua_debug *)(const void *)ar, &native);
    return tolua_real_setlocal(L, &native, n);
}
