/* Reference functions for the benchmarks: what a bound engine function costs when it is C. */
#include "tolua.h"

#define BENCH_API __attribute__((visibility("default")))

/* v -> Vector3(v.x + 1, v.y * 0.5, -v.z), the work of the managed function it is compared with. */
BENCH_API int toluabench_vecop(lua_State *L)
{
    float x, y, z;
    tolua_getvec3(L, 1, &x, &y, &z);
    tolua_pushvec3(L, x + 1, y * 0.5f, -z);
    return 1;
}

/* The same with the vector as three numbers: x, y, z -> x + 1, y * 0.5, -z. */
BENCH_API int toluabench_vecop3(lua_State *L)
{
    float x = (float)lua_tonumber(L, 1), y = (float)lua_tonumber(L, 2), z = (float)lua_tonumber(L, 3);
    lua_pushnumber(L, x + 1);
    lua_pushnumber(L, y * 0.5f);
    lua_pushnumber(L, -z);
    return 3;
}
