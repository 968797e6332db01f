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

/* Blocks up to this many bytes come from the state's pool, in classes of 16 bytes. */
#define TOLUA_POOL_MAX 256
#define TOLUA_POOL_CLASSES (TOLUA_POOL_MAX / 16)
/* The most recently freed blocks of a class wait on a stack of this many (past it, on the list). */
#define TOLUA_POOL_STACK 1024
/* The pool's blocks are cut from slabs of this size. */
#define TOLUA_SLAB_BYTES (64 * 1024)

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
    float result[4];        /* 72  a managed function's vector result, pushed by the trampoline */
    /* Native only. */
    int32_t seen;           /* 72  the serial whose clock is running */
    int32_t queue_head;     /* 76 */
    int32_t queue_tail;     /* 80 */
    int32_t alarm;          /* 84  the serial the watchdog found past its budget */
    double start;           /* 88  when the watchdog first saw the current serial */
    lua_State *main;        /* 96  the state's main thread */
    struct tolua_guard *next; /* the watchdog's list */
    int32_t memory_alarm;   /* the watchdog found the state past its limit */
    /* The state's small blocks (see guard_alloc): a free list per size class and the slabs they
       are cut from, all freed with the state. */
    void *free_blocks[TOLUA_POOL_CLASSES + 1];
    void **free_stack[TOLUA_POOL_CLASSES + 1];
    int32_t free_top[TOLUA_POOL_CLASSES + 1];
    char *slab_next, *slab_end;
    struct tolua_slab *slabs;
    int32_t value_cache;    /* registry reference of the engine values' cache (tolua_values.c), 0 before it */
    uint32_t managed_calls; /* calls into managed functions so far (tolua_call_managed) */
    int32_t value_meta[TOLUA_VALUE_COUNT]; /* registry references of the values' metatables by kind, 0 before them */
} tolua_guard;

_Static_assert(offsetof(tolua_guard, budget) == 16, "budget at 16");
_Static_assert(offsetof(tolua_guard, used) == 24, "used at 24");
_Static_assert(offsetof(tolua_guard, pending_memory) == 48, "pending_memory at 48");
_Static_assert(offsetof(tolua_guard, overruns) == 68, "overruns at 68");
_Static_assert(offsetof(tolua_guard, result) == 72, "result at 72");

/* A managed function that returns TOLUA_RESULT_VALUE + kind has left a value of that kind (a
   vector, a quaternion) in the guard's result: the trampoline pushes it, one native call fewer. */
#define TOLUA_RESULT_VALUE 0x100

/* The guard of L's state; NULL for a state this library did not make. */
TOLUA_HIDDEN tolua_guard *tolua_guardof(lua_State *L);
/* Raises the time-budget error when the current entry is past its budget (for long C loops). */
TOLUA_HIDDEN void tolua_guard_tick(lua_State *L);
/* Raises a memory error when `extra` more bytes would take the state past its limit. */
TOLUA_HIDDEN void tolua_guard_reserve(lua_State *L, size_t extra);
/* The entries of guarded states the binding table does not list (the managed side: LuaGuardNative). */
/* The per-frame call of a behaviour: registry[fn](registry[self] [, number]) under the handler
   registry[handler]; 0 with the stack as before, else the status with the handler and the error
   on top. */
TOLUA_API int tolua_callmethod(lua_State *L, int handler, int fn, int self, int withNumber, double number);
/* The per-frame calls of a run of behaviours, in order: registry[fns[i]](registry[selves[i]], number)
   under the handler, each its own entry into Lua (a new budget). Stops after a call that failed
   (its status returned, the handler and the error on top), after one that called managed code
   (which may have changed what runs next) and when finalizers wait; *done is the number of calls
   made, the failed one included. 0 when none failed. */
TOLUA_API int tolua_callmethods(lua_State *L, int handler, const int *fns, const int *selves, int count, double number, int *done);
/* Gives the class (or metatable) at idx the quick property dispatch of tolua_reg.c. */
TOLUA_API void tolua_fastclass(lua_State *L, int idx);
/* The name of the property whose getter or setter is running (called from it), else NULL. */
TOLUA_API const char *tolua_accessorname(lua_State *L);
/* The object index of the object userdata at idx; -2 for a table (ask tolua_rawnetobj), -1 for
   anything else. Never allocates, raises or calls out: managed code calls it without a GC transition. */
TOLUA_API int tolua_objectindex(lua_State *L, int idx);
/* Reads the x, y and z of the vector at idx into out (an engine value or a plain table with the fields; zeros for anything else); 0 when the state
   has no value cache yet (ask tolua_getvec3). Never allocates, raises or calls out. */
TOLUA_API int tolua_readvec3(lua_State *L, int idx, float *out);

/* Native fields: a class's property whose value lives in its objects' native blocks. Reads and
   writes of it go straight to the block while the block's flags (an int at `flags`) have none of
   the bits `get_unless` (`set_unless`) set, and to the managed getter (setter) otherwise: the
   answer is the managed one in every case, the native path only where it is exact. */
#define TOLUA_FIELD_MARK 0x6669656cu
typedef struct tolua_field {
    unsigned int mark;
    int kind;       /* TOLUA_VALUE_VECTOR3 or TOLUA_VALUE_QUATERNION */
    int offset;     /* of the value's floats in the block */
    int flags;      /* of the block's flags */
    int get_unless;
    int set_unless; /* -1: writes always go to the setter */
    lua_CFunction get, set;
} tolua_field;

/* Declares the property `name` of the class on top (its getter, and setter if any, registered
   already) a native field; false when the class has no such managed getter. */
TOLUA_API int tolua_nativefield(lua_State *L, const char *name, int kind, int offset, int flags, int getUnless, int setUnless);
/* Sets the native block of the object userdata at idx (NULL: none). */
TOLUA_API void tolua_setblock(lua_State *L, int idx, void *block);

/* Pushes a value of `kind` (TOLUA_VALUE_*) from its components. */
TOLUA_HIDDEN void tolua_pushvaluekind(lua_State *L, int kind, const float *values);
/* Calls a managed function (a bound function's entry) on L's stack as the trampoline does: with the
   flag set, its error raised after it has returned. */
TOLUA_HIDDEN int tolua_call_managed(lua_State *L, lua_CFunction fn);
/* The managed function of the bound-function closure at idx; NULL when it is no such closure. */
TOLUA_HIDDEN lua_CFunction tolua_managed_of(lua_State *L, int idx);
/* Replaces the string library's pattern functions with the counting matcher (tolua_match.c). */
TOLUA_HIDDEN void tolua_open_match(lua_State *L);
/* Puts the guarded pcall, xpcall, coroutine.resume, collectgarbage, newproxy and string
   functions in place of the standard libraries' (after luaL_openlibs). */
TOLUA_HIDDEN void tolua_open_guard(lua_State *L);
/* Lua's own lua_pcall, whatever this library defines under that name. */
TOLUA_HIDDEN int tolua_lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);

#endif
