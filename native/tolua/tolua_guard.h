/* The guard of a Lua state: its memory limit, its time budget and the flag that keeps Lua
   errors out of managed frames. Not exported as a header; the managed side mirrors the
   shared part of the record (LuaGuard in src/Quml.Shell/lua/runtime). */
#ifndef TOLUA_GUARD_H
#define TOLUA_GUARD_H

#include <stddef.h>
#include <stdint.h>

#include "tolua_internal.h"

/* Instructions between two looks of a coroutine's hook at the guard (the main thread has none
   until the watchdog sets one). */
#define TOLUA_HOOK_COUNT 4096
/* How often the watchdog looks at the clock, in milliseconds. */
#define TOLUA_WATCH_MS 4
/* The defaults of a state made by luaL_newstate. */
#define TOLUA_DEFAULT_LIMIT ((int64_t)256 << 20)
#define TOLUA_DEFAULT_BUDGET 0.25

typedef struct tolua_guard {
    /* Shared with managed code, which writes depth, serial, expired, budget and limit. */
    int32_t depth;          /* 0   entries into Lua under way (the outermost one starts the clock) */
    int32_t serial;         /* 4   bumped by every outermost entry */
    int32_t expired;        /* 8   the current entry ran past its budget */
    int32_t managed;        /* 12  managed code is running, not Lua (errors must wait) */
    double budget;          /* 16  seconds an entry may run; 0 or less: no budget */
    int64_t used;           /* 24  bytes the state holds */
    int64_t limit;          /* 32  bytes it may hold; 0: no limit */
    int64_t peak;           /* 40  the most it held */
    int32_t pending_memory; /* 48  a managed frame went past the hard limit */
    int32_t fail_next;      /* 52  the next growing allocation fails (raises a memory error) */
    int32_t closing;        /* 56  the state is being closed */
    int32_t finalizers;     /* 60  finalizers waiting to run */
    int32_t memory_errors;  /* 64  memory errors raised */
    int32_t overruns;       /* 68  entries stopped for running past their budget */
    /* Native only. */
    int32_t seen;           /* 72  the serial whose clock is running */
    int32_t queue_head;     /* 76 */
    int32_t queue_tail;     /* 80 */
    int32_t alarm;          /* 84  the serial the watchdog found past its budget */
    double start;           /* 88  when the watchdog first saw the current serial */
    lua_State *main;        /* 96  the state's main thread */
    struct tolua_guard *next; /* the watchdog's list */
    int32_t memory_alarm;   /* the watchdog found the state past its limit */
} tolua_guard;

_Static_assert(offsetof(tolua_guard, budget) == 16, "budget at 16");
_Static_assert(offsetof(tolua_guard, used) == 24, "used at 24");
_Static_assert(offsetof(tolua_guard, pending_memory) == 48, "pending_memory at 48");
_Static_assert(offsetof(tolua_guard, overruns) == 68, "overruns at 68");

/* The guard of L's state; NULL for a state this library did not make. */
TOLUA_HIDDEN tolua_guard *tolua_guardof(lua_State *L);
/* Raises the time-budget error when the current entry is past its budget (for long C loops). */
TOLUA_HIDDEN void tolua_guard_tick(lua_State *L);
/* Raises a memory error when `extra` more bytes would take the state past its limit. */
TOLUA_HIDDEN void tolua_guard_reserve(lua_State *L, size_t extra);
/* Replaces the string library's pattern functions with the counting matcher (tolua_match.c). */
TOLUA_HIDDEN void tolua_open_match(lua_State *L);
/* Puts the guarded pcall, xpcall, coroutine.resume, collectgarbage, newproxy and string
   functions in place of the standard libraries' (after luaL_openlibs). */
TOLUA_HIDDEN void tolua_open_guard(lua_State *L);
/* Lua's own lua_pcall, whatever this library defines under that name. */
TOLUA_HIDDEN int tolua_lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);

#endif
