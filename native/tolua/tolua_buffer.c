/* Texts and string buffers for managed callers. */
#include <stdlib.h>
#include <string.h>

#include "tolua_internal.h"

void *tolua_tocbuffer(const char *name, int sz)
{
    size_t len = name != NULL ? strlen(name) : 0;
    size_t size = sz > 0 ? (size_t)sz : len + 1;
    char *buffer = (char *)calloc(1, size);
    if (buffer != NULL && name != NULL) {
        size_t n = len < size - 1 ? len : size - 1;
        memcpy(buffer, name, n);
    }
    return buffer;
}

void tolua_freebuffer(void *buffer) { free(buffer); }

const char *tolua_tolstring(lua_State *L, int index, int *strLen)
{
    size_t len = 0;
    const char *s = lua_tolstring(L, index, &len);
    if (strLen != NULL)
        *strLen = s != NULL ? (int)len : 0;
    return s;
}

void tolua_pushlstring(lua_State *L, const char *str, int size)
{
    if (str == NULL || size < 0)
        size = 0;
    lua_pushlstring(L, str != NULL ? str : "", (size_t)size);
}

int tolua_strlen(const char *str) { return str != NULL ? (int)strlen(str) : 0; }

/* A luaL_Buffer must stay at one address while in use, so the managed side gets one on the heap. */
void *tolua_buffinit(lua_State *L)
{
    luaL_Buffer *b = (luaL_Buffer *)malloc(sizeof(luaL_Buffer));
    if (b != NULL)
        luaL_buffinit(L, b);
    return b;
}

void tolua_addlstring(void *b, const char *str, int l)
{
    if (b == NULL || str == NULL || l <= 0)
        return;
    luaL_addlstring((luaL_Buffer *)b, str, strnlen(str, (size_t)l));
}

void tolua_addstring(void *b, const char *s)
{
    if (b != NULL && s != NULL)
        luaL_addstring((luaL_Buffer *)b, s);
}

void tolua_addchar(void *b, unsigned char s)
{
    if (b != NULL)
        luaL_addchar((luaL_Buffer *)b, (char)s);
}

void tolua_pushresult(void *b)
{
    if (b == NULL)
        return;
    luaL_pushresult((luaL_Buffer *)b);
    free(b);
}
