/*
 * The "struct" module: binary packing of numbers and strings.
 *   struct.pack(fmt, ...) -> string      struct.unpack(fmt, s [, pos]) -> values..., next pos
 *   struct.size(fmt) -> bytes            (formats with s or c0 have no fixed size)
 * Format: '<' little endian, '>' big endian, '=' native, '!n' align fields to min(n, size)
 * (n absent: 8), then b/B int8, h/H int16, i/I[n] int of n bytes (default 4), l/L int64,
 * f float, d double, s NUL-terminated string, cn n bytes (c0: the whole string when packing;
 * when unpacking, the length is the previous unpacked integer), x a zero pad byte, spaces ignored.
 */
#include <ctype.h>
#include <stdint.h>
#include <string.h>

#include "tolua_internal.h"

typedef struct header {
    int little;
    size_t align;
} header;

static int native_little(void)
{
    const uint16_t probe = 1;
    return *(const uint8_t *)&probe == 1;
}

static size_t read_number(const char **fmt, size_t def)
{
    if (!isdigit((unsigned char)**fmt))
        return def;
    size_t n = 0;
    while (isdigit((unsigned char)**fmt) && n < 100000)
        n = n * 10 + (size_t)(*(*fmt)++ - '0');
    return n;
}

/* Size of the option `opt` (its count already read into *count); 0 for options without one. */
static size_t option_size(lua_State *L, char opt, const char **fmt)
{
    switch (opt) {
    case 'b': case 'B': case 'x': return 1;
    case 'h': case 'H': return 2;
    case 'l': case 'L': return 8;
    case 'f': return sizeof(float);
    case 'd': return sizeof(double);
    case 'i': case 'I': {
        size_t n = read_number(fmt, 4);
        if (n < 1 || n > 8)
            luaL_error(L, "integer size %d out of limits [1,8]", (int)n);
        return n;
    }
    case 'c': return read_number(fmt, 1);
    case 's': return 0;
    default:
        return (size_t)luaL_error(L, "invalid format option '%c'", opt);
    }
}

static size_t padding(const header *h, size_t offset, size_t size)
{
    size_t a = size < h->align ? size : h->align;
    if (a <= 1 || (a & (a - 1)) != 0)
        return 0;
    return (a - (offset & (a - 1))) & (a - 1);
}

/* Applies a header option; returns 1 when `opt` was one. */
static int header_option(lua_State *L, header *h, char opt, const char **fmt)
{
    switch (opt) {
    case ' ': return 1;
    case '<': h->little = 1; return 1;
    case '>': h->little = 0; return 1;
    case '=': h->little = native_little(); return 1;
    case '!': {
        size_t a = read_number(fmt, 8);
        if (a == 0 || (a & (a - 1)) != 0)
            luaL_error(L, "alignment %d is not a power of 2", (int)a);
        h->align = a;
        return 1;
    }
    default: return 0;
    }
}

static void put_int(luaL_Buffer *b, uint64_t v, size_t size, int little)
{
    char bytes[8];
    for (size_t i = 0; i < size; i++) {
        bytes[little ? i : size - 1 - i] = (char)(v & 0xFF);
        v >>= 8;
    }
    luaL_addlstring(b, bytes, size);
}

static uint64_t get_int(const unsigned char *p, size_t size, int little)
{
    uint64_t v = 0;
    for (size_t i = 0; i < size; i++)
        v = (v << 8) | p[little ? size - 1 - i : i];
    return v;
}

static void put_bytes_ordered(luaL_Buffer *b, const void *value, size_t size, int little)
{
    const char *src = (const char *)value;
    char bytes[8];
    for (size_t i = 0; i < size; i++)
        bytes[i] = little == native_little() ? src[i] : src[size - 1 - i];
    luaL_addlstring(b, bytes, size);
}

static void get_bytes_ordered(const unsigned char *p, void *value, size_t size, int little)
{
    unsigned char *dst = (unsigned char *)value;
    for (size_t i = 0; i < size; i++)
        dst[i] = little == native_little() ? p[i] : p[size - 1 - i];
}

static int struct_pack(lua_State *L)
{
    const char *fmt = luaL_checkstring(L, 1);
    header h = {native_little(), 1};
    luaL_Buffer b;
    int arg = 2;
    size_t offset = 0;
    luaL_buffinit(L, &b);
    while (*fmt != '\0') {
        char opt = *fmt++;
        if (header_option(L, &h, opt, &fmt))
            continue;
        size_t size = option_size(L, opt, &fmt);
        size_t pad = padding(&h, offset, size);
        for (size_t i = 0; i < pad; i++)
            luaL_addchar(&b, '\0');
        offset += pad;
        switch (opt) {
        case 'x':
            luaL_addchar(&b, '\0');
            break;
        case 'b': case 'B': case 'h': case 'H': case 'i': case 'I': case 'l': case 'L': {
            lua_Number n = luaL_checknumber(L, arg++);
            int64_t v = n < 0 ? (int64_t)n : (int64_t)(uint64_t)n;
            put_int(&b, (uint64_t)v, size, h.little);
            break;
        }
        case 'f': {
            float v = (float)luaL_checknumber(L, arg++);
            put_bytes_ordered(&b, &v, sizeof v, h.little);
            break;
        }
        case 'd': {
            double v = luaL_checknumber(L, arg++);
            put_bytes_ordered(&b, &v, sizeof v, h.little);
            break;
        }
        case 'c': case 's': {
            size_t len;
            const char *s = luaL_checklstring(L, arg, &len);
            if (opt == 'c') {
                if (size == 0)
                    size = len;
                luaL_argcheck(L, len >= size, arg, "string too short");
                luaL_addlstring(&b, s, size);
            } else {
                luaL_argcheck(L, strlen(s) == len, arg, "string contains zeros");
                luaL_addlstring(&b, s, len);
                luaL_addchar(&b, '\0');
                size = len + 1;
            }
            arg++;
            break;
        }
        }
        offset += size;
    }
    luaL_pushresult(&b);
    return 1;
}

static int struct_unpack(lua_State *L)
{
    const char *fmt = luaL_checkstring(L, 1);
    size_t len;
    const unsigned char *data = (const unsigned char *)luaL_checklstring(L, 2, &len);
    lua_Integer start = luaL_optinteger(L, 3, 1);
    luaL_argcheck(L, start >= 1, 3, "offset must be 1 or greater");
    size_t pos = (size_t)start - 1;
    header h = {native_little(), 1};
    int results = 0;
    lua_Number last = 0;
    while (*fmt != '\0') {
        char opt = *fmt++;
        if (header_option(L, &h, opt, &fmt))
            continue;
        size_t size = option_size(L, opt, &fmt);
        pos += padding(&h, pos, size);
        if (opt == 'c' && size == 0)
            size = (size_t)last;
        if (opt != 's')
            luaL_argcheck(L, pos <= len && size <= len - pos, 2, "data string too short");
        luaL_checkstack(L, 2, "too many results");
        switch (opt) {
        case 'x':
            break;
        case 'b': case 'h': case 'i': case 'l': {
            uint64_t v = get_int(data + pos, size, h.little);
            if (size < 8 && (v >> (size * 8 - 1)) & 1)
                v |= ~(uint64_t)0 << (size * 8);
            last = (lua_Number)(int64_t)v;
            lua_pushnumber(L, last);
            results++;
            break;
        }
        case 'B': case 'H': case 'I': case 'L':
            last = (lua_Number)get_int(data + pos, size, h.little);
            lua_pushnumber(L, last);
            results++;
            break;
        case 'f': {
            float v;
            get_bytes_ordered(data + pos, &v, sizeof v, h.little);
            lua_pushnumber(L, v);
            results++;
            break;
        }
        case 'd': {
            double v;
            get_bytes_ordered(data + pos, &v, sizeof v, h.little);
            lua_pushnumber(L, v);
            results++;
            break;
        }
        case 'c':
            lua_pushlstring(L, (const char *)data + pos, size);
            results++;
            break;
        case 's': {
            luaL_argcheck(L, pos <= len, 2, "data string too short");
            const unsigned char *end = memchr(data + pos, '\0', len - pos);
            luaL_argcheck(L, end != NULL, 2, "unfinished string in data");
            size = (size_t)(end - (data + pos)) + 1;
            lua_pushlstring(L, (const char *)data + pos, size - 1);
            results++;
            break;
        }
        }
        pos += size;
    }
    lua_pushinteger(L, (lua_Integer)pos + 1);
    return results + 1;
}

static int struct_size(lua_State *L)
{
    const char *fmt = luaL_checkstring(L, 1);
    header h = {native_little(), 1};
    size_t offset = 0;
    while (*fmt != '\0') {
        char opt = *fmt++;
        if (header_option(L, &h, opt, &fmt))
            continue;
        size_t size = option_size(L, opt, &fmt);
        if (opt == 's' || (opt == 'c' && size == 0))
            return luaL_argerror(L, 1, "options 's' and 'c0' have no fixed size");
        offset += padding(&h, offset, size) + size;
    }
    lua_pushinteger(L, (lua_Integer)offset);
    return 1;
}

int tolua_open_struct(lua_State *L)
{
    static const luaL_Reg functions[] = {
        {"pack", struct_pack},
        {"unpack", struct_unpack},
        {"size", struct_size},
        {NULL, NULL},
    };
    luaL_register(L, "struct", functions);
    return 1;
}
