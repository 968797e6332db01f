/* The string library's pattern functions (find, match, gmatch, gsub) with the patterns scripts
   know, on a matcher that counts its steps: a pattern that backtracks for ever stops at the
   entry's time budget like any loop, and one nested too deeply is refused instead of using up
   the C stack. */
#define _GNU_SOURCE
#include <ctype.h>
#include <string.h>

#include "tolua_guard.h"

#define MAX_CAPTURES 32
#define MAX_DEPTH 200
#define CAP_UNFINISHED (-1)
#define CAP_POSITION (-2)
/* Steps between two looks at the clock. */
#define TICK_MASK 0x3FFF

typedef struct {
    const char *src, *src_end, *p_end;
    lua_State *L;
    unsigned steps;
    int depth;
    int level;
    struct {
        const char *init;
        ptrdiff_t len;
    } capture[MAX_CAPTURES];
} matcher;

static void step(matcher *m)
{
    if ((++m->steps & TICK_MASK) == 0)
        tolua_guard_tick(m->L);
}

static int class_matches(int c, int cl)
{
    int yes;
    switch (tolower(cl)) {
    case 'a': yes = isalpha(c); break;
    case 'c': yes = iscntrl(c); break;
    case 'd': yes = isdigit(c); break;
    case 'l': yes = islower(c); break;
    case 'p': yes = ispunct(c); break;
    case 's': yes = isspace(c); break;
    case 'u': yes = isupper(c); break;
    case 'w': yes = isalnum(c); break;
    case 'x': yes = isxdigit(c); break;
    case 'z': yes = c == 0; break;
    default: return cl == c;
    }
    if (isupper(cl))
        yes = !yes;
    return yes != 0;
}

/* The end of the single-character class at p. */
static const char *class_end(matcher *m, const char *p)
{
    char c = *p++;
    if (c == '%') {
        if (p >= m->p_end)
            luaL_error(m->L, "malformed pattern (ends with '%%')");
        return p + 1;
    }
    if (c == '[') {
        if (p < m->p_end && *p == '^')
            p++;
        do { /* the first character of a set is taken as it is, even ']' */
            if (p >= m->p_end)
                luaL_error(m->L, "malformed pattern (missing ']')");
            c = *p++;
            if (c == '%' && p < m->p_end)
                p++;
        } while (p >= m->p_end || *p != ']');
        return p + 1;
    }
    return p;
}

/* c against the set [p .. end] (end at its ']'). */
static int set_matches(int c, const char *p, const char *end)
{
    int yes = 1;
    if (p[1] == '^') {
        yes = 0;
        p++;
    }
    while (++p < end) {
        if (*p == '%') {
            p++;
            if (class_matches(c, (unsigned char)*p))
                return yes;
        } else if (p[1] == '-' && p + 2 < end) {
            p += 2;
            if ((unsigned char)p[-2] <= c && c <= (unsigned char)*p)
                return yes;
        } else if ((unsigned char)*p == c) {
            return yes;
        }
    }
    return !yes;
}

static int single_matches(matcher *m, const char *s, const char *p, const char *ep)
{
    if (s >= m->src_end)
        return 0;
    int c = (unsigned char)*s;
    switch (*p) {
    case '.': return 1;
    case '%': return class_matches(c, (unsigned char)p[1]);
    case '[': return set_matches(c, p, ep - 1);
    default: return (unsigned char)*p == c;
    }
}

static const char *do_match(matcher *m, const char *s, const char *p);

static const char *match_balance(matcher *m, const char *s, const char *p)
{
    if (p + 1 >= m->p_end)
        luaL_error(m->L, "unbalanced pattern (missing arguments to '%%b')");
    if (s >= m->src_end || *s != *p)
        return NULL;
    char open = p[0], close = p[1];
    int depth = 1;
    while (++s < m->src_end) {
        step(m);
        if (*s == close) {
            if (--depth == 0)
                return s + 1;
        } else if (*s == open) {
            depth++;
        }
    }
    return NULL;
}

static const char *max_expand(matcher *m, const char *s, const char *p, const char *ep)
{
    ptrdiff_t i = 0;
    while (single_matches(m, s + i, p, ep)) {
        step(m);
        i++;
    }
    for (; i >= 0; i--) {
        step(m);
        const char *r = do_match(m, s + i, ep + 1);
        if (r != NULL)
            return r;
    }
    return NULL;
}

static const char *min_expand(matcher *m, const char *s, const char *p, const char *ep)
{
    for (;;) {
        step(m);
        const char *r = do_match(m, s, ep + 1);
        if (r != NULL)
            return r;
        if (!single_matches(m, s, p, ep))
            return NULL;
        s++;
    }
}

static const char *start_capture(matcher *m, const char *s, const char *p, ptrdiff_t what)
{
    if (m->level >= MAX_CAPTURES)
        luaL_error(m->L, "too many captures");
    m->capture[m->level].init = s;
    m->capture[m->level].len = what;
    m->level++;
    const char *r = do_match(m, s, p);
    if (r == NULL)
        m->level--;
    return r;
}

static const char *end_capture(matcher *m, const char *s, const char *p)
{
    int l = m->level - 1;
    while (l >= 0 && m->capture[l].len != CAP_UNFINISHED)
        l--;
    if (l < 0)
        luaL_error(m->L, "invalid pattern capture");
    m->capture[l].len = s - m->capture[l].init;
    const char *r = do_match(m, s, p);
    if (r == NULL)
        m->capture[l].len = CAP_UNFINISHED;
    return r;
}

static int capture_index(matcher *m, int c)
{
    int l = c - '1';
    if (l < 0 || l >= m->level || m->capture[l].len == CAP_UNFINISHED)
        return luaL_error(m->L, "invalid capture index");
    return l;
}

static const char *match_capture(matcher *m, const char *s, int c)
{
    int l = capture_index(m, c);
    ptrdiff_t len = m->capture[l].len;
    if (len == CAP_POSITION)
        len = 0;
    if (m->src_end - s >= len && memcmp(m->capture[l].init, s, (size_t)len) == 0)
        return s + len;
    return NULL;
}

static const char *match_items(matcher *m, const char *s, const char *p)
{
    for (;;) {
        step(m);
        if (p >= m->p_end)
            return s;
        switch (*p) {
        case '(':
            if (p + 1 < m->p_end && p[1] == ')')
                return start_capture(m, s, p + 2, CAP_POSITION);
            return start_capture(m, s, p + 1, CAP_UNFINISHED);
        case ')':
            return end_capture(m, s, p + 1);
        case '$':
            if (p + 1 == m->p_end)
                return s == m->src_end ? s : NULL;
            break;
        case '%':
            if (p + 1 >= m->p_end)
                break; /* class_end reports it */
            if (p[1] == 'b') {
                s = match_balance(m, s, p + 2);
                if (s == NULL)
                    return NULL;
                p += 4;
                continue;
            }
            if (p[1] == 'f') {
                p += 2;
                if (p >= m->p_end || *p != '[')
                    luaL_error(m->L, "missing '[' after '%%f' in pattern");
                const char *ep = class_end(m, p);
                int before = s == m->src ? 0 : (unsigned char)s[-1];
                int here = s < m->src_end ? (unsigned char)*s : 0;
                if (!set_matches(before, p, ep - 1) && set_matches(here, p, ep - 1)) {
                    p = ep;
                    continue;
                }
                return NULL;
            }
            if (isdigit((unsigned char)p[1])) {
                s = match_capture(m, s, (unsigned char)p[1]);
                if (s == NULL)
                    return NULL;
                p += 2;
                continue;
            }
            break;
        default:
            break;
        }
        const char *ep = class_end(m, p);
        int here = single_matches(m, s, p, ep);
        if (ep < m->p_end) {
            switch (*ep) {
            case '?': {
                const char *r;
                if (here && (r = do_match(m, s + 1, ep + 1)) != NULL)
                    return r;
                p = ep + 1;
                continue;
            }
            case '*':
                return max_expand(m, s, p, ep);
            case '+':
                return here ? max_expand(m, s + 1, p, ep) : NULL;
            case '-':
                return min_expand(m, s, p, ep);
            default:
                break;
            }
        }
        if (!here)
            return NULL;
        s++;
        p = ep;
    }
}

static const char *do_match(matcher *m, const char *s, const char *p)
{
    if (++m->depth > MAX_DEPTH)
        luaL_error(m->L, "pattern too complex");
    const char *r = match_items(m, s, p);
    m->depth--;
    return r;
}

static void push_capture(matcher *m, int i, const char *s, const char *e)
{
    if (i >= m->level) {
        if (i != 0)
            luaL_error(m->L, "invalid capture index");
        lua_pushlstring(m->L, s, (size_t)(e - s));
        return;
    }
    ptrdiff_t len = m->capture[i].len;
    if (len == CAP_UNFINISHED)
        luaL_error(m->L, "unfinished capture");
    if (len == CAP_POSITION)
        lua_pushinteger(m->L, m->capture[i].init - m->src + 1);
    else
        lua_pushlstring(m->L, m->capture[i].init, (size_t)len);
}

static int push_captures(matcher *m, const char *s, const char *e)
{
    int n = (m->level == 0 && s != NULL) ? 1 : m->level;
    luaL_checkstack(m->L, n, "too many captures");
    for (int i = 0; i < n; i++)
        push_capture(m, i, s, e);
    return n;
}

static void init_matcher(matcher *m, lua_State *L, const char *s, size_t ls, const char *p, size_t lp)
{
    m->L = L;
    m->src = s;
    m->src_end = s + ls;
    m->p_end = p + lp;
    m->steps = 0;
    m->depth = 0;
    m->level = 0;
}

static ptrdiff_t relative(ptrdiff_t pos, size_t len)
{
    if (pos < 0)
        pos += (ptrdiff_t)len + 1;
    return pos >= 0 ? pos : 0;
}

static int has_specials(const char *p, size_t l)
{
    for (size_t i = 0; i < l; i++)
        if (strchr("^$*+?.([%-", p[i]) != NULL && p[i] != '\0')
            return 1;
    return 0;
}

static int find_or_match(lua_State *L, int find)
{
    size_t ls, lp;
    const char *s = luaL_checklstring(L, 1, &ls);
    const char *p = luaL_checklstring(L, 2, &lp);
    ptrdiff_t init = relative(luaL_optinteger(L, 3, 1), ls) - 1;
    if (init < 0)
        init = 0;
    else if ((size_t)init > ls)
        init = (ptrdiff_t)ls;
    if (find && (lua_toboolean(L, 4) || !has_specials(p, lp))) {
        const char *at = lp == 0 ? s + init : memmem(s + init, ls - (size_t)init, p, lp);
        if (at != NULL) {
            lua_pushinteger(L, at - s + 1);
            lua_pushinteger(L, at - s + (ptrdiff_t)lp);
            return 2;
        }
        lua_pushnil(L);
        return 1;
    }
    matcher m;
    int anchor = lp > 0 && *p == '^';
    if (anchor) {
        p++;
        lp--;
    }
    init_matcher(&m, L, s, ls, p, lp);
    const char *from = s + init;
    do {
        m.level = 0;
        m.depth = 0;
        step(&m);
        const char *e = do_match(&m, from, p);
        if (e != NULL) {
            if (find) {
                lua_pushinteger(L, from - s + 1);
                lua_pushinteger(L, e - s);
                return push_captures(&m, NULL, NULL) + 2;
            }
            return push_captures(&m, from, e);
        }
    } while (from++ < m.src_end && !anchor);
    lua_pushnil(L);
    return 1;
}

static int lib_find(lua_State *L) { return find_or_match(L, 1); }

static int lib_match(lua_State *L) { return find_or_match(L, 0); }

static int gmatch_next(lua_State *L)
{
    size_t ls, lp;
    const char *s = lua_tolstring(L, lua_upvalueindex(1), &ls);
    const char *p = lua_tolstring(L, lua_upvalueindex(2), &lp);
    matcher m;
    init_matcher(&m, L, s, ls, p, lp);
    for (const char *from = s + (size_t)lua_tointeger(L, lua_upvalueindex(3)); from <= m.src_end; from++) {
        m.level = 0;
        m.depth = 0;
        step(&m);
        const char *e = do_match(&m, from, p);
        if (e != NULL) {
            ptrdiff_t next = e - s;
            if (e == from)
                next++; /* an empty match: go on one character further */
            lua_pushinteger(L, next);
            lua_replace(L, lua_upvalueindex(3));
            return push_captures(&m, from, e);
        }
    }
    return 0;
}

static int lib_gmatch(lua_State *L)
{
    luaL_checkstring(L, 1);
    luaL_checkstring(L, 2);
    lua_settop(L, 2);
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, gmatch_next, 3);
    return 1;
}

static void add_template(matcher *m, luaL_Buffer *b, const char *s, const char *e)
{
    size_t l;
    const char *t = lua_tolstring(m->L, 3, &l);
    for (size_t i = 0; i < l; i++) {
        if (t[i] != '%') {
            luaL_addchar(b, t[i]);
            continue;
        }
        i++;
        if (i >= l || !isdigit((unsigned char)t[i])) {
            if (i < l)
                luaL_addchar(b, t[i]);
        } else if (t[i] == '0') {
            luaL_addlstring(b, s, (size_t)(e - s));
        } else {
            push_capture(m, t[i] - '1', s, e);
            luaL_addvalue(b);
        }
    }
}

static void add_replacement(matcher *m, luaL_Buffer *b, const char *s, const char *e)
{
    lua_State *L = m->L;
    switch (lua_type(L, 3)) {
    case LUA_TNUMBER:
    case LUA_TSTRING:
        add_template(m, b, s, e);
        return;
    case LUA_TFUNCTION: {
        lua_pushvalue(L, 3);
        int n = push_captures(m, s, e);
        lua_call(L, n, 1);
        break;
    }
    default: /* a table */
        push_capture(m, 0, s, e);
        lua_gettable(L, 3);
        break;
    }
    if (!lua_toboolean(L, -1)) {
        lua_pop(L, 1);
        lua_pushlstring(L, s, (size_t)(e - s)); /* false or nil: the match stays */
    } else if (!lua_isstring(L, -1)) {
        luaL_error(L, "invalid replacement value (a %s)", luaL_typename(L, -1));
    }
    luaL_addvalue(b);
}

static int lib_gsub(lua_State *L)
{
    size_t ls, lp;
    const char *s = luaL_checklstring(L, 1, &ls);
    const char *p = luaL_checklstring(L, 2, &lp);
    int kind = lua_type(L, 3);
    int max = luaL_optint(L, 4, (int)(ls + 1));
    luaL_argcheck(L, kind == LUA_TNUMBER || kind == LUA_TSTRING || kind == LUA_TFUNCTION || kind == LUA_TTABLE, 3,
                  "string/function/table expected");
    int anchor = lp > 0 && *p == '^';
    if (anchor) {
        p++;
        lp--;
    }
    matcher m;
    init_matcher(&m, L, s, ls, p, lp);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    const char *from = s;
    int n = 0;
    while (n < max) {
        m.level = 0;
        m.depth = 0;
        step(&m);
        const char *e = do_match(&m, from, p);
        if (e != NULL) {
            n++;
            add_replacement(&m, &b, from, e);
        }
        if (e != NULL && e > from)
            from = e;
        else if (from < m.src_end)
            luaL_addchar(&b, *from++);
        else
            break;
        if (anchor)
            break;
    }
    luaL_addlstring(&b, from, (size_t)(m.src_end - from));
    luaL_pushresult(&b);
    lua_pushinteger(L, n);
    return 2;
}

void tolua_open_match(lua_State *L)
{
    static const luaL_Reg functions[] = {
        {"find", lib_find},
        {"match", lib_match},
        {"gmatch", lib_gmatch},
        {"gsub", lib_gsub},
        {NULL, NULL},
    };
    for (const luaL_Reg *f = functions; f->name != NULL; f++) {
        lua_pushcfunction(L, f->func);
        lua_setfield(L, -2, f->name);
    }
    lua_getfield(L, -1, "gfind");
    int old_name = !lua_isnil(L, -1);
    lua_pop(L, 1);
    if (old_name) {
        lua_pushcfunction(L, lib_gmatch);
        lua_setfield(L, -2, "gfind");
    }
}
