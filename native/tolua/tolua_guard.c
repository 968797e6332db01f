/* Containment of downloaded scripts: every state made here has a memory limit (its allocator),
   a time budget for each entry into Lua (a count hook that looks at the clock), a flag that
   keeps Lua errors out of managed frames, finalizers that run outside the collector, and no
   way to load a precompiled chunk. */
#include <errno.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#include <lualib.h>

#include "tolua_guard.h"

/* Lua's entries by their version: this file defines entries of the same names. */
extern lua_State *tolua_real_luaL_newstate(void);
extern void tolua_real_lua_close(lua_State *L);
extern int tolua_real_lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int tolua_real_lua_cpcall(lua_State *L, lua_CFunction func, void *ud);
extern int tolua_real_lua_resume(lua_State *L, int narg);
extern int tolua_real_lua_load(lua_State *L, lua_Reader reader, void *data, const char *chunkname);
extern int tolua_real_luaL_loadbuffer(lua_State *L, const char *buff, size_t size, const char *name);
extern lua_State *tolua_real_lua_newthread(lua_State *L);
/* On Windows Lua is linked in, built with these entries under the tolua_real_ names. */
#ifndef _WIN32
__asm__(".symver tolua_real_lua_newthread, lua_newthread@LUA_5.1");
__asm__(".symver tolua_real_luaL_newstate, luaL_newstate@LUA_5.1");
__asm__(".symver tolua_real_lua_close, lua_close@LUA_5.1");
__asm__(".symver tolua_real_lua_pcall, lua_pcall@LUA_5.1");
__asm__(".symver tolua_real_lua_cpcall, lua_cpcall@LUA_5.1");
__asm__(".symver tolua_real_lua_resume, lua_resume@LUA_5.1");
__asm__(".symver tolua_real_lua_load, lua_load@LUA_5.1");
__asm__(".symver tolua_real_luaL_loadbuffer, luaL_loadbuffer@LUA_5.1");
#endif

int tolua_lua_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    return tolua_real_lua_pcall(L, nargs, nresults, errfunc);
}

static double now(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (double)ts.tv_sec + (double)ts.tv_nsec * 1e-9;
}

/* ---- memory ---- */

/* Past the limit a script gets a memory error at its next instruction count (with its location);
   an allocation that would go this far past it fails at once. */
static int64_t hard_limit(const tolua_guard *g) { return g->limit + g->limit / 4; }

/* Small blocks (tables, their parts, short strings, closures: most of what a script allocates,
   and most of it short-lived) come from a pool of the state's own: a free list per size class,
   filled from slabs, the most recent ones on a stack. A freed block is the next one handed out of
   its class, while it is still in the cache, and neither malloc's bookkeeping nor its locks are paid. The accounting stays that
   of the sizes Lua asks for, so the limit means what it says; the slabs go with the state. */
struct tolua_slab {
    struct tolua_slab *next;
};

static size_t pool_class(size_t n) { return (n + 15) >> 4; }

static void *pool_take(tolua_guard *g, size_t cls)
{
    /* The stack first: taking from it reads nothing of the block, which may be out of the cache. */
    if (g->free_top[cls] > 0)
        return g->free_stack[cls][--g->free_top[cls]];
    void *b = g->free_blocks[cls];
    if (b != NULL) {
        g->free_blocks[cls] = *(void **)b;
        return b;
    }
    size_t bytes = cls << 4;
    if ((size_t)(g->slab_end - g->slab_next) < bytes) {
        /* What is left of the old slab goes to the free lists it fits. */
        while (g->slab_end - g->slab_next >= 16) {
            size_t rest = pool_class((size_t)(g->slab_end - g->slab_next) & ~(size_t)15);
            if (rest > TOLUA_POOL_CLASSES)
                rest = TOLUA_POOL_CLASSES;
            *(void **)g->slab_next = g->free_blocks[rest];
            g->free_blocks[rest] = g->slab_next;
            g->slab_next += rest << 4;
        }
        struct tolua_slab *slab = (struct tolua_slab *)malloc(TOLUA_SLAB_BYTES);
        if (slab == NULL)
            return NULL;
        slab->next = g->slabs;
        g->slabs = slab;
        g->slab_next = (char *)slab + 16;
        g->slab_end = (char *)slab + TOLUA_SLAB_BYTES;
    }
    b = g->slab_next;
    g->slab_next += bytes;
    return b;
}

static void pool_give(tolua_guard *g, void *b, size_t cls)
{
    if (g->free_stack[cls] == NULL)
        g->free_stack[cls] = (void **)malloc(TOLUA_POOL_STACK * sizeof(void *));
    if (g->free_stack[cls] != NULL && g->free_top[cls] < TOLUA_POOL_STACK) {
        g->free_stack[cls][g->free_top[cls]++] = b;
        return;
    }
    *(void **)b = g->free_blocks[cls];
    g->free_blocks[cls] = b;
}

static void pool_release(tolua_guard *g)
{
    for (struct tolua_slab *s = g->slabs, *next; s != NULL; s = next) {
        next = s->next;
        free(s);
    }
    g->slabs = NULL;
    for (int cls = 0; cls <= TOLUA_POOL_CLASSES; cls++) {
        free(g->free_stack[cls]);
        g->free_stack[cls] = NULL;
        g->free_top[cls] = 0;
    }
}

/* realloc over the pool and malloc: Lua gives the exact old size of every block it frees or grows. */
static void *block_realloc(tolua_guard *g, void *ptr, size_t osize, size_t nsize)
{
    size_t oc = ptr != NULL ? pool_class(osize) : 0, nc = pool_class(nsize);
    if (nsize == 0) {
        if (ptr != NULL) {
            if (oc <= TOLUA_POOL_CLASSES)
                pool_give(g, ptr, oc);
            else
                free(ptr);
        }
        return NULL;
    }
    if (ptr == NULL)
        return nc <= TOLUA_POOL_CLASSES ? pool_take(g, nc) : malloc(nsize);
    if (oc == nc && nc <= TOLUA_POOL_CLASSES)
        return ptr;
    if (oc > TOLUA_POOL_CLASSES && nc > TOLUA_POOL_CLASSES)
        return realloc(ptr, nsize);
    void *p = nc <= TOLUA_POOL_CLASSES ? pool_take(g, nc) : malloc(nsize);
    if (p == NULL)
        return NULL;
    memcpy(p, ptr, osize < nsize ? osize : nsize);
    if (oc <= TOLUA_POOL_CLASSES)
        pool_give(g, ptr, oc);
    else
        free(ptr);
    return p;
}

static void *guard_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    tolua_guard *g = (tolua_guard *)ud;
    if (ptr == NULL)
        osize = 0;
    if (nsize == 0) {
        block_realloc(g, ptr, osize, 0);
        g->used -= (int64_t)osize;
        return NULL;
    }
    if (nsize > osize) {
        if (g->fail_next) {
            g->fail_next = 0;
            g->memory_errors++;
            return NULL;
        }
        if (g->limit > 0 && g->used + (int64_t)(nsize - osize) > hard_limit(g)) {
            /* A managed frame must not be unwound: the error waits until it has returned. */
            if (g->managed || g->closing) {
                g->pending_memory = 1;
            } else {
                g->memory_errors++;
                return NULL;
            }
        }
    }
    void *p = block_realloc(g, ptr, osize, nsize);
    if (p == NULL)
        return nsize <= osize ? ptr : NULL;
    g->used += (int64_t)nsize - (int64_t)osize;
    if (g->used > g->peak)
        g->peak = g->used;
    return p;
}

tolua_guard *tolua_guardof(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == guard_alloc ? (tolua_guard *)ud : NULL;
}

TOLUA_API tolua_guard *tolua_guard_of(lua_State *L) { return L != NULL ? tolua_guardof(L) : NULL; }

static void push_where(lua_State *L, int level)
{
    lua_Debug ar;
    if (tolua_lua_getstack(L, level, &ar)) {
        tolua_lua_getinfo(L, "Sl", &ar);
        if (ar.currentline > 0) {
            lua_pushfstring(L, "%s:%d: ", ar.short_src, ar.currentline);
            return;
        }
    }
    lua_pushliteral(L, "");
}

static int raise_memory(lua_State *L, tolua_guard *g, int level)
{
    g->memory_errors++;
    push_where(L, level);
    lua_pushfstring(L, "not enough memory (the game's scripts may use %d MB)", (int)(g->limit >> 20));
    lua_concat(L, 2);
    return lua_error(L);
}

/* Past the limit: collects, and raises when that did not bring the state back under it; a
   managed frame that went past the hard limit gets its error in any case. */
static void check_memory(lua_State *L, tolua_guard *g, int level)
{
    if (g->pending_memory) {
        g->pending_memory = 0;
        lua_gc(L, LUA_GCCOLLECT, 0);
        raise_memory(L, g, level);
    }
    lua_gc(L, LUA_GCCOLLECT, 0);
    if (g->used > g->limit)
        raise_memory(L, g, level);
}

void tolua_guard_reserve(lua_State *L, size_t extra)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL || g->limit <= 0)
        return;
    if (g->used + (int64_t)extra > g->limit)
        lua_gc(L, LUA_GCCOLLECT, 0);
    if (extra > (size_t)INT64_MAX / 2 || g->used + (int64_t)extra > g->limit)
        raise_memory(L, g, 1);
}

/* ---- time ---- */

/* The main thread runs without a hook, so that a script's instructions cost what Lua's do: a
   watchdog thread looks at every guarded state every few milliseconds and, when the current entry
   is past its budget (or the state past its memory limit), sets a hook on the main thread that
   fires at its next instruction. Lua allows lua_sethook to be called asynchronously; the state's
   main thread cannot go away meanwhile, since closing it takes the watchdog's lock. Coroutines,
   which may be running when the alarm comes, keep a count hook of their own. */

static pthread_mutex_t watch_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_once_t watch_once = PTHREAD_ONCE_INIT;
static tolua_guard *watched;

static void count_hook(lua_State *L, lua_Debug *ar);

static int alarmed(const tolua_guard *g)
{
    return g->depth > 0 && g->budget > 0 && g->alarm == g->serial;
}

static void *watchdog(void *unused)
{
    (void)unused;
    struct timespec pause = {0, TOLUA_WATCH_MS * 1000000L};
    for (;;) {
        nanosleep(&pause, NULL);
        pthread_mutex_lock(&watch_lock);
        double t = now();
        for (tolua_guard *g = watched; g != NULL; g = g->next) {
            int depth = __atomic_load_n(&g->depth, __ATOMIC_RELAXED);
            int serial = __atomic_load_n(&g->serial, __ATOMIC_RELAXED);
            if (depth <= 0 || g->closing)
                continue;
            int wake = 0;
            if (g->budget > 0) {
                if (g->seen != serial) {
                    g->seen = serial;
                    g->start = t;
                } else if (t - g->start > g->budget) {
                    __atomic_store_n(&g->alarm, serial, __ATOMIC_RELAXED);
                    wake = 1;
                }
            }
            if (g->limit > 0 && g->used > g->limit) {
                g->memory_alarm = 1;
                wake = 1;
            }
            /* Again at every look while it lasts: the hook takes itself off when it finds nothing. */
            if (wake)
                lua_sethook(g->main, count_hook, LUA_MASKCOUNT, 1);
        }
        pthread_mutex_unlock(&watch_lock);
    }
    return NULL;
}

static void start_watchdog(void)
{
    pthread_t thread;
    pthread_attr_t attr;
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    pthread_attr_setstacksize(&attr, 64 * 1024);
    if (pthread_create(&thread, &attr, watchdog, NULL) != 0)
        fprintf(stderr, "tolua: the watchdog thread could not start; scripts run without a time budget\n");
    pthread_attr_destroy(&attr);
}

static void watch(tolua_guard *g)
{
    pthread_once(&watch_once, start_watchdog);
    pthread_mutex_lock(&watch_lock);
    g->next = watched;
    watched = g;
    pthread_mutex_unlock(&watch_lock);
}

static void unwatch(tolua_guard *g)
{
    pthread_mutex_lock(&watch_lock);
    for (tolua_guard **p = &watched; *p != NULL; p = &(*p)->next) {
        if (*p == g) {
            *p = g->next;
            break;
        }
    }
    pthread_mutex_unlock(&watch_lock);
}

static int raise_overrun(lua_State *L, tolua_guard *g, int level)
{
    if (!g->expired) {
        g->expired = 1;
        g->overruns++;
    }
    /* From now on every instruction of this thread looks: code that caught the error (a managed
       caller, say) must not run on. */
    lua_sethook(L, count_hook, LUA_MASKCOUNT, 1);
    push_where(L, level);
    lua_pushfstring(L, "the script ran longer than its time budget (%d ms)", (int)(g->budget * 1000 + 0.5));
    lua_concat(L, 2);
    return lua_error(L);
}

/* The hook at rest: none on the main thread, the count on a coroutine. */
static void rest_hook(lua_State *L, tolua_guard *g)
{
    if (L == g->main) {
        if (lua_gethookmask(L) != 0)
            lua_sethook(L, NULL, 0, 0);
    } else if (lua_gethookcount(L) != TOLUA_HOOK_COUNT) {
        lua_sethook(L, count_hook, LUA_MASKCOUNT, TOLUA_HOOK_COUNT);
    }
}

static void count_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL || g->managed)
        return;
    if (alarmed(g))
        raise_overrun(L, g, 0);
    if (g->limit > 0 && (g->used > g->limit || g->pending_memory)) {
        g->memory_alarm = 0;
        check_memory(L, g, 0);
    }
    g->memory_alarm = 0;
    rest_hook(L, g);
}

/* Gives a new thread the coroutines' hook. */
static void hook_thread(lua_State *co)
{
    if (co != NULL && tolua_guardof(co) != NULL)
        lua_sethook(co, count_hook, LUA_MASKCOUNT, TOLUA_HOOK_COUNT);
}

TOLUA_API lua_State *lua_newthread(lua_State *L)
{
    lua_State *co = tolua_real_lua_newthread(L);
    hook_thread(co);
    return co;
}

void tolua_guard_tick(lua_State *L)
{
    tolua_guard *g = tolua_guardof(L);
    if (g != NULL && !g->managed && alarmed(g))
        raise_overrun(L, g, 1);
}

/* ---- states ---- */

static int panic(lua_State *L)
{
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n", lua_tostring(L, -1));
    return 0;
}

TOLUA_API lua_State *luaL_newstate(void)
{
    tolua_guard *g = (tolua_guard *)calloc(1, sizeof *g);
    if (g == NULL)
        return NULL;
    g->limit = TOLUA_DEFAULT_LIMIT;
    g->budget = TOLUA_DEFAULT_BUDGET;
    g->seen = -1;
    lua_State *L = lua_newstate(guard_alloc, g);
    if (L == NULL) {
        free(g);
        return NULL;
    }
    lua_atpanic(L, panic);
    g->main = L;
    g->alarm = -1;
    /* Outside Lua code the thread belongs to its (managed) caller: what it allocates may not raise.
       The protected calls below clear the flag for the Lua code they run. */
    g->managed = 1;
    watch(g);
    return L;
}

TOLUA_API void lua_close(lua_State *L)
{
    tolua_guard *g = tolua_guardof(L);
    if (g != NULL) {
        unwatch(g);
        g->closing = 1;
        g->depth = 0;
    }
    tolua_real_lua_close(L);
    if (g != NULL)
        pool_release(g);
    free(g);
}

/* A script that failed past the limit leaves its garbage behind, and Lua 5.1 does not collect
   when an allocation fails: the next script would fail too. Collected when the call is over. */
static void collect_if_over(lua_State *L, tolua_guard *g)
{
    if (g->limit > 0 && g->used > g->limit && !g->closing)
        lua_gc(L, LUA_GCCOLLECT, 0);
}

/* The protected calls managed code makes run Lua code, whose errors they catch: inside them a
   memory error may be raised again, and the flag of the managed caller comes back after. */
TOLUA_API int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL)
        return tolua_real_lua_pcall(L, nargs, nresults, errfunc);
    int managed = g->managed;
    g->managed = 0;
    int status = tolua_real_lua_pcall(L, nargs, nresults, errfunc);
    g->managed = managed;
    collect_if_over(L, g);
    return status;
}

TOLUA_API int lua_cpcall(lua_State *L, lua_CFunction func, void *ud)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL)
        return tolua_real_lua_cpcall(L, func, ud);
    int managed = g->managed;
    g->managed = 0;
    int status = tolua_real_lua_cpcall(L, func, ud);
    g->managed = managed;
    collect_if_over(L, g);
    return status;
}

TOLUA_API int lua_resume(lua_State *L, int narg)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL)
        return tolua_real_lua_resume(L, narg);
    int managed = g->managed;
    g->managed = 0;
    int status = tolua_real_lua_resume(L, narg);
    g->managed = managed;
    collect_if_over(L, g);
    return status;
}

/* ---- managed functions ---- */

/* The one way into a managed function from Lua: the trampoline closure every bound function is
   pushed as, and the classes' property dispatch, call the function through here.
   Calls the managed function with the flag set: an allocation past the limit goes
   through and a finalizer waits, so nothing long-jumps over the managed frame. A negative
   count is an error whose message it left on top, raised here, after the managed frame has
   returned (unless the function yielded); so is a memory error it ran into. */
int tolua_call_managed(lua_State *L, lua_CFunction fn)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL) {
        int n = fn(L);
        if (n < 0 && lua_status(L) != LUA_YIELD)
            return lua_error(L);
        return n;
    }
    int managed = g->managed;
    g->managed = 1;
    g->managed_calls++;
    int n = fn(L);
    g->managed = managed;
    if (n < 0) {
        if (lua_status(L) == LUA_YIELD)
            return n;
        return lua_error(L);
    }
    if (n >= TOLUA_RESULT_VALUE) {
        tolua_pushvaluekind(L, n - TOLUA_RESULT_VALUE, g->result);
        n = 1;
    }
    if (!managed && g->pending_memory)
        check_memory(L, g, 1);
    return n;
}

static int trampoline(lua_State *L)
{
    return tolua_call_managed(L, (lua_CFunction)lua_touserdata(L, lua_upvalueindex(1)));
}

lua_CFunction tolua_managed_of(lua_State *L, int idx)
{
    if (lua_tocfunction(L, idx) != trampoline || lua_getupvalue(L, idx, 1) == NULL)
        return NULL;
    lua_CFunction fn = (lua_CFunction)lua_touserdata(L, -1);
    lua_pop(L, 1);
    return fn;
}

TOLUA_API int tolua_callmethod(lua_State *L, int handler, int fn, int self, int withNumber, double number)
{
    int base = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
    lua_rawgeti(L, LUA_REGISTRYINDEX, self);
    if (withNumber)
        lua_pushnumber(L, number);
    int status = lua_pcall(L, withNumber ? 2 : 1, 0, base + 1);
    if (status == 0)
        lua_settop(L, base);
    return status;
}

TOLUA_API int tolua_callmethods(lua_State *L, int handler, const int *fns, const int *selves, int count, double number, int *done)
{
    tolua_guard *g = tolua_guardof(L);
    int base = lua_gettop(L);
    *done = 0;
    /* The handler stays below the calls for the whole run. */
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    for (int i = 0; i < count; i++) {
        uint32_t calls = 0;
        if (g != NULL) {
            /* The caller entered for the first call; each next one is an outermost entry of its own. */
            if (i > 0) {
                __atomic_store_n(&g->serial, g->serial + 1, __ATOMIC_RELAXED);
                g->expired = 0;
            }
            calls = g->managed_calls;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, fns[i]);
        lua_rawgeti(L, LUA_REGISTRYINDEX, selves[i]);
        lua_pushnumber(L, number);
        int status = lua_pcall(L, 2, 0, base + 1);
        *done = i + 1;
        if (status != 0)
            return status;
        if (g == NULL || g->managed_calls != calls || g->finalizers > 0)
            break;
    }
    lua_settop(L, base);
    return 0;
}

void tolua_pushcfunction(lua_State *L, lua_CFunction fn)
{
    if (fn == NULL) {
        lua_pushnil(L);
        return;
    }
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, trampoline, 1);
}

/* ---- finalizers ---- */

/* Finalizers of scripts (a __gc set on a proxy's metatable) never run inside the collector,
   where a hook cannot stop them and an error would unwind whatever allocated: the collector
   queues the proxy, and tolua_runfinalizers runs the queue under the budget afterwards. */

static char queue_key;
static char proxy_key;

static void push_queue(lua_State *L)
{
    lua_pushlightuserdata(L, &queue_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_istable(L, -1))
        return;
    lua_pop(L, 1);
    lua_newtable(L);
    lua_pushlightuserdata(L, &queue_key);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

/* The __gc of every proxy: queues it when it has a finalizer. */
static int proxy_gc(lua_State *L)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL || g->closing || !lua_getmetatable(L, 1))
        return 0;
    lua_pushliteral(L, ".fin");
    lua_rawget(L, -2);
    if (!lua_isfunction(L, -1))
        return 0;
    push_queue(L);
    lua_pushvalue(L, 1);
    lua_rawseti(L, -2, ++g->queue_tail);
    g->finalizers++;
    return 0;
}

/* What a script sees as the proxy's metatable: reads and writes go to the real one, except
   __gc (kept aside for the queue) and __metatable. */
static int proxy_meta_get(lua_State *L)
{
    const char *key = lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : NULL;
    lua_settop(L, 2);
    if (key != NULL && strcmp(key, "__gc") == 0)
        lua_pushliteral(L, ".fin");
    else if (key != NULL && strcmp(key, "__metatable") == 0)
        lua_pushliteral(L, ".meta");
    else
        lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    return 1;
}

static int proxy_meta_set(lua_State *L)
{
    const char *key = lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : NULL;
    lua_settop(L, 3);
    if (key != NULL && strcmp(key, "__gc") == 0) {
        lua_pushliteral(L, ".fin");
    } else if (key != NULL && strcmp(key, "__metatable") == 0) {
        lua_pushliteral(L, "__metatable");
        if (lua_isnil(L, 3))
            lua_pushvalue(L, 1);
        else
            lua_pushvalue(L, 3);
        lua_rawset(L, lua_upvalueindex(1));
        lua_pushliteral(L, ".meta");
    } else {
        lua_pushvalue(L, 2);
    }
    lua_pushvalue(L, 3);
    lua_rawset(L, lua_upvalueindex(1));
    return 0;
}

static int is_proxy_meta(lua_State *L, int idx)
{
    lua_pushlightuserdata(L, &proxy_key);
    lua_rawget(L, idx < 0 ? idx - 1 : idx);
    int yes = lua_toboolean(L, -1);
    lua_pop(L, 1);
    return yes;
}

static int lib_newproxy(lua_State *L)
{
    lua_settop(L, 1);
    lua_newuserdata(L, 0);
    if (!lua_toboolean(L, 1))
        return 1;
    if (lua_isboolean(L, 1)) {
        lua_newtable(L); /* the real metatable, 3 */
        lua_pushlightuserdata(L, &proxy_key);
        lua_pushboolean(L, 1);
        lua_rawset(L, 3);
        lua_pushliteral(L, "__gc");
        lua_pushcfunction(L, proxy_gc);
        lua_rawset(L, 3);
        lua_newtable(L); /* the one scripts see, 4 */
        lua_newtable(L);
        lua_pushliteral(L, "__index");
        lua_pushvalue(L, 3);
        lua_pushcclosure(L, proxy_meta_get, 1);
        lua_rawset(L, -3);
        lua_pushliteral(L, "__newindex");
        lua_pushvalue(L, 3);
        lua_pushcclosure(L, proxy_meta_set, 1);
        lua_rawset(L, -3);
        lua_setmetatable(L, 4);
        lua_pushliteral(L, "__metatable");
        lua_insert(L, -2);
        lua_rawset(L, 3);
    } else {
        if (lua_type(L, 1) != LUA_TUSERDATA || !lua_getmetatable(L, 1) || !is_proxy_meta(L, -1))
            return luaL_argerror(L, 1, "boolean or proxy expected");
    }
    lua_setmetatable(L, 2);
    return 1;
}

/* Runs the queued finalizers, each under lua_pcall with the traceback handler; stops at the first
   error and returns its code with the message on top (call again for the rest); 0 when done. */
TOLUA_API int tolua_runfinalizers(lua_State *L)
{
    tolua_guard *g = tolua_guardof(L);
    if (g == NULL || g->queue_head >= g->queue_tail)
        return 0;
    if (!lua_checkstack(L, 8))
        return 0;
    int top = lua_gettop(L);
    push_queue(L);
    while (g->queue_head < g->queue_tail) {
        int slot = ++g->queue_head;
        lua_rawgeti(L, top + 1, slot);
        lua_pushnil(L);
        lua_rawseti(L, top + 1, slot);
        if (g->finalizers > 0)
            g->finalizers--;
        if (g->queue_head >= g->queue_tail)
            g->queue_head = g->queue_tail = 0;
        if (!lua_getmetatable(L, -1)) {
            lua_settop(L, top + 1);
            continue;
        }
        lua_pushliteral(L, ".fin");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (!lua_isfunction(L, -1)) {
            lua_settop(L, top + 1);
            continue;
        }
        lua_pushcfunction(L, tolua_traceback);
        lua_insert(L, -3);
        lua_insert(L, -2); /* handler, fin, proxy */
        int status = lua_pcall(L, 1, 0, top + 2);
        if (status != 0) {
            lua_replace(L, top + 1);
            lua_settop(L, top + 1);
            return status;
        }
        lua_settop(L, top + 1);
    }
    lua_settop(L, top);
    return 0;
}

/* ---- the libraries' replacements ---- */

/* pcall, xpcall and coroutine.resume catch errors; a budget overrun they let through, so that
   a loop around them cannot keep an entry running. */
static int rethrow_if_expired(lua_State *L, int status)
{
    tolua_guard *g = tolua_guardof(L);
    if (status != 0 && g != NULL && g->expired && g->depth > 0)
        return raise_overrun(L, g, 1);
    return 0;
}

static int lib_pcall(lua_State *L)
{
    luaL_checkany(L, 1);
    int status = tolua_real_lua_pcall(L, lua_gettop(L) - 1, LUA_MULTRET, 0);
    rethrow_if_expired(L, status);
    lua_pushboolean(L, status == 0);
    lua_insert(L, 1);
    return lua_gettop(L);
}

static int lib_xpcall(lua_State *L)
{
    luaL_checkany(L, 2);
    lua_settop(L, 2);
    lua_insert(L, 1);
    int status = tolua_real_lua_pcall(L, 0, LUA_MULTRET, 1);
    rethrow_if_expired(L, status);
    lua_pushboolean(L, status == 0);
    lua_replace(L, 1);
    return lua_gettop(L);
}

static int lib_resume(lua_State *L)
{
    int n = lua_gettop(L);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, n, LUA_MULTRET);
    if (lua_gettop(L) > 0 && lua_isboolean(L, 1) && !lua_toboolean(L, 1))
        rethrow_if_expired(L, 1);
    return lua_gettop(L);
}

/* collectgarbage: "stop" would let memory grow until the limit; a huge pause or a tiny step
   multiplier would do the same slowly. */
static int lib_collectgarbage(lua_State *L)
{
    const char *opt = luaL_optstring(L, 1, "collect");
    if (strcmp(opt, "stop") == 0)
        return luaL_error(L, "collectgarbage(\"stop\") is not allowed: the game's memory is always collected");
    if (strcmp(opt, "setpause") == 0 || strcmp(opt, "setstepmul") == 0) {
        lua_Number v = luaL_optnumber(L, 2, 0);
        lua_Number lo = opt[3] == 'p' ? 50 : 100, hi = opt[3] == 'p' ? 400 : 10000;
        if (!(v >= lo))
            v = lo;
        if (v > hi)
            v = hi;
        lua_settop(L, 1);
        lua_pushnumber(L, v);
    }
    int n = lua_gettop(L);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, n, LUA_MULTRET);
    return lua_gettop(L);
}

/* string.rep: the size is checked against the memory limit before anything is built. */
static int lib_rep(lua_State *L)
{
    size_t l;
    const char *s = luaL_checklstring(L, 1, &l);
    lua_Number count = luaL_checknumber(L, 2);
    if (!(count >= 1) || l == 0) {
        lua_pushliteral(L, "");
        return 1;
    }
    if (count > (lua_Number)(SIZE_MAX / 4) / (lua_Number)l)
        return luaL_error(L, "not enough memory (string.rep of %f copies of %d bytes)", count, (int)l);
    size_t n = (size_t)count, total = n * l;
    tolua_guard_reserve(L, 2 * total);
    char *out = (char *)lua_newuserdata(L, total);
    memcpy(out, s, l);
    for (size_t done = l; done < total;) {
        size_t piece = done < total - done ? done : total - done;
        memcpy(out + done, out, piece);
        done += piece;
    }
    lua_pushlstring(L, out, total);
    return 1;
}

/* coroutine.create and coroutine.wrap: the new thread gets the coroutines' hook (a thread made
   from the main one would inherit its hook, which is none). */
static int lib_cocreate(lua_State *L)
{
    int n = lua_gettop(L);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, n, 1);
    hook_thread(lua_tothread(L, -1));
    return 1;
}

static int lib_cowrap(lua_State *L)
{
    int n = lua_gettop(L);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, n, 1);
    if (lua_getupvalue(L, -1, 1) != NULL) {
        hook_thread(lua_tothread(L, -1));
        lua_pop(L, 1);
    }
    return 1;
}

static void replace(lua_State *L, int table, const char *name, lua_CFunction fn, int keep_old)
{
    if (keep_old) {
        lua_getfield(L, table, name);
        lua_pushcclosure(L, fn, 1);
    } else {
        lua_pushcfunction(L, fn);
    }
    lua_setfield(L, table, name);
}

TOLUA_HIDDEN void tolua_open_guard(lua_State *L)
{
    int globals = lua_gettop(L) + 1;
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    replace(L, globals, "pcall", lib_pcall, 0);
    replace(L, globals, "xpcall", lib_xpcall, 0);
    replace(L, globals, "collectgarbage", lib_collectgarbage, 1);
    replace(L, globals, "newproxy", lib_newproxy, 0);
    lua_getfield(L, globals, "coroutine");
    if (lua_istable(L, -1)) {
        replace(L, globals + 1, "resume", lib_resume, 1);
        replace(L, globals + 1, "create", lib_cocreate, 1);
        replace(L, globals + 1, "wrap", lib_cowrap, 1);
    }
    lua_pop(L, 1);
    lua_getfield(L, globals, "string");
    if (lua_istable(L, -1)) {
        replace(L, globals + 1, "rep", lib_rep, 0);
        tolua_open_match(L);
    }
    lua_settop(L, globals - 1);
}

/* ---- loading: precompiled chunks are refused on every path ---- */

static const char binary_refused[] = "binary chunks are not loaded";

static int refuse_binary(lua_State *L, const char *name)
{
    if (name != NULL && (*name == '@' || *name == '='))
        lua_pushfstring(L, "%s: %s", name + 1, binary_refused);
    else
        lua_pushstring(L, binary_refused);
    return LUA_ERRSYNTAX;
}

typedef struct {
    lua_Reader reader;
    void *data;
    int first;
    int binary;
} checked_reader;

static const char *read_checked(lua_State *L, void *ud, size_t *size)
{
    checked_reader *c = (checked_reader *)ud;
    if (c->binary) {
        *size = 0;
        return NULL;
    }
    const char *piece = c->reader(L, c->data, size);
    if (c->first && piece != NULL && *size > 0) {
        c->first = 0;
        if ((unsigned char)piece[0] == 0x1B) {
            c->binary = 1;
            *size = 0;
            return NULL;
        }
    }
    return piece;
}

TOLUA_API int lua_load(lua_State *L, lua_Reader reader, void *data, const char *chunkname)
{
    checked_reader c = {reader, data, 1, 0};
    int status = tolua_real_lua_load(L, read_checked, &c, chunkname);
    if (c.binary) {
        lua_pop(L, 1);
        return refuse_binary(L, chunkname);
    }
    return status;
}

TOLUA_API int luaL_loadbuffer(lua_State *L, const char *buff, size_t size, const char *name)
{
    if (size > 0 && (unsigned char)buff[0] == 0x1B)
        return refuse_binary(L, name);
    return tolua_real_luaL_loadbuffer(L, buff, size, name);
}

TOLUA_API int luaL_loadstring(lua_State *L, const char *s)
{
    return luaL_loadbuffer(L, s != NULL ? s : "", s != NULL ? strlen(s) : 0, s != NULL ? s : "");
}

typedef struct {
    FILE *f;
    int extra_line;
    char buffer[4096];
} file_reader;

static const char *read_file(lua_State *L, void *ud, size_t *size)
{
    (void)L;
    file_reader *r = (file_reader *)ud;
    if (r->extra_line) {
        /* The skipped first line stays an empty one, so that line numbers stay right. */
        r->extra_line = 0;
        r->buffer[0] = '\n';
        *size = 1;
        return r->buffer;
    }
    if (feof(r->f))
        return NULL;
    *size = fread(r->buffer, 1, sizeof r->buffer, r->f);
    return *size > 0 ? r->buffer : NULL;
}

TOLUA_API int luaL_loadfile(lua_State *L, const char *filename)
{
    file_reader r;
    r.extra_line = 0;
    if (filename == NULL) {
        lua_pushliteral(L, "=stdin");
        r.f = stdin;
    } else {
        lua_pushfstring(L, "@%s", filename);
        r.f = fopen(filename, "r");
        if (r.f == NULL) {
            lua_pushfstring(L, "cannot open %s: %s", filename, strerror(errno));
            lua_remove(L, -2);
            return LUA_ERRFILE;
        }
    }
    /* A first line starting with '#' is skipped; what follows it is checked like any chunk. */
    int c = getc(r.f);
    if (c == '#') {
        while ((c = getc(r.f)) != EOF && c != '\n') {
        }
        r.extra_line = c == '\n';
        c = getc(r.f);
    }
    if (c == 0x1B) {
        if (filename != NULL)
            fclose(r.f);
        refuse_binary(L, lua_tostring(L, -1));
        lua_remove(L, -2);
        return LUA_ERRSYNTAX;
    }
    if (c != EOF)
        ungetc(c, r.f);
    int status = lua_load(L, read_file, &r, lua_tostring(L, -1));
    int failed = ferror(r.f);
    if (filename != NULL)
        fclose(r.f);
    if (failed) {
        lua_settop(L, lua_gettop(L) - 1);
        lua_pushfstring(L, "cannot read %s", filename != NULL ? filename : "stdin");
        status = LUA_ERRFILE;
    }
    lua_remove(L, -2);
    return status;
}
