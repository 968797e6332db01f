/*
 * Serves Lua's random functions from the one generator held by the LuaRuntime of the calling
 * state. Seed replaces that generator, and the other callbacks draw from it, so the numbers a
 * script gets depend on the order of all draws since the last seeding. Value and Range give
 * fractions, while Int and MathRandom give whole numbers with both ends included.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;

/// <summary>
/// The game's random numbers: <c>Random.seed(n)</c>, <c>Random.value()</c> in [0, 1), <c>Random.range(a, b)</c> in
/// [a, b), <c>Random.int(a, b)</c> from a to b inclusive; <c>math.random</c> draws from the same generator.
/// </summary>
internal static unsafe class LuaRandomApi
{
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginModule("Random");
        lua.Function("seed", &Seed);
        lua.Function("value", &Value);
        lua.Function("range", &Range);
        lua.Function("int", &Int);
        lua.Function("range_lua", &MathRandom);
        lua.EndModule();
        lua.EndModule();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Seed(nint L)
    {
        try
        {
            // The number loses its fraction and is then cut to 32 bits, so 7.9 seeds like 7. A new
            // generator replaces the old one, so seeding again with the same number restarts the
            // same sequence.
            LuaArgs.Runtime(L).Random = new Random((int)(long)LuaArgs.Number(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Value(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, LuaArgs.Runtime(L).Random.NextDouble());
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Range(nint L)
    {
        try
        {
            var a = LuaArgs.Number(L, 1);
            var b = LuaArgs.Number(L, 2, 1);
            // Scales a draw from [0, 1) onto the interval: range(2, 6) with a draw of 0.25 gives
            // 3. Bounds aren't checked, so a reversed pair counts down from a towards b, and equal
            // bounds return a. An omitted b is 1.
            LuaBaseDLL.lua_pushnumber(L, a + (b - a) * LuaArgs.Runtime(L).Random.NextDouble());
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Int(nint L)
    {
        try
        {
            // Floor rounds towards negative infinity where a plain cast would round towards zero,
            // so -1.5 becomes -2.
            var a = (long)Math.Floor(LuaArgs.Number(L, 1));
            var b = (long)Math.Floor(LuaArgs.Number(L, 2));
            // Rejected before drawing, so a bad call doesn't advance the generator.
            if (b < a) return LuaBaseDLL.tolua_argerror(L, 2, "interval is empty");
            // NextInt64 excludes its upper bound, hence the 1 added: int(1, 6) asks for 1 up to
            // but not including 7.
            LuaBaseDLL.lua_pushnumber(L, LuaArgs.Runtime(L).Random.NextInt64(a, b + 1));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // math.random(), math.random(m), math.random(m, n) with Lua's meaning
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int MathRandom(nint L)
    {
        try
        {
            var random = LuaArgs.Runtime(L).Random;
            // The argument count picks the form, so an explicit nil still counts as an argument.
            switch (LuaBaseDLL.lua_gettop(L))
            {
                case 0:
                    LuaBaseDLL.lua_pushnumber(L, random.NextDouble());
                    return 1;
                case 1:
                {
                    var m = (long)Math.Floor(LuaArgs.Number(L, 1));
                    // The interval runs from 1 to m, so random(1) can only give 1 and random(0) is
                    // an error.
                    if (m < 1) return LuaBaseDLL.tolua_argerror(L, 1, "interval is empty");
                    LuaBaseDLL.lua_pushnumber(L, random.NextInt64(1, m + 1));
                    return 1;
                }
                // Two or more arguments land here; those after the second are ignored.
                default:
                {
                    var m = (long)Math.Floor(LuaArgs.Number(L, 1));
                    var n = (long)Math.Floor(LuaArgs.Number(L, 2));
                    if (n < m) return LuaBaseDLL.tolua_argerror(L, 2, "interval is empty");
                    LuaBaseDLL.lua_pushnumber(L, random.NextInt64(m, n + 1));
                    return 1;
                }
            }
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
