/* Included first in every file of the Windows build (Makefile.win): what the C library of mingw-w64 lacks. */
#ifndef TOLUA_WIN_COMPAT_H
#define TOLUA_WIN_COMPAT_H
#include <stddef.h>
#include <string.h>

static inline void *tolua_memmem(const void *haystack, size_t hlen, const void *needle, size_t nlen)
{
    const unsigned char *h = (const unsigned char *)haystack;
    if (nlen == 0)
        return (void *)h;
    for (size_t i = 0; nlen <= hlen && i <= hlen - nlen; i++)
        if (h[i] == *(const unsigned char *)needle && memcmp(h + i, needle, nlen) == 0)
            return (void *)(h + i);
    return NULL;
}
#define memmem tolua_memmem
#endif
