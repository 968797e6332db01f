using LuaInterface;

/// <summary>
/// The game's random numbers: <c>Random.seed(n)</c>, <c>Random.value()</c> in [0, 1), <c>Random.range(a, b)</c> in
/// [a, b), <c>Random.int(a, b)</c> from a to b inclusive; <c>math.random</c> draws from the same generator.
/// </summary>
[LuaModule("Random")]
internal static partial class LuaRandomApi
{
    [LuaFunction("seed")] static void Seed(LuaRuntime lua, double seed) => lua.Random = new Random((int)(long)seed);

    [LuaFunction("value")] static double Value(LuaRuntime lua) => lua.Random.NextDouble();

    [LuaFunction("range")] static double Range(LuaRuntime lua, double a, double b = 1) => a + (b - a) * lua.Random.NextDouble();

    [LuaFunction("int")]
    static double Int(LuaRuntime lua, double from, double to)
    {
        var (a, b) = ((long)Math.Floor(from), (long)Math.Floor(to));
        if (b < a) throw new LuaArgumentException(2, "interval is empty");
        return lua.Random.NextInt64(a, b + 1);
    }

    // math.random(), math.random(m), math.random(m, n) with Lua's meaning
    [LuaFunction("range_lua")]
    static double MathRandom(nint L, LuaRuntime lua, double first, double second)
    {
        var random = lua.Random;
        switch (LuaBaseDLL.lua_gettop(L))
        {
            case 0:
                return random.NextDouble();
            case 1:
                var m = (long)Math.Floor(first);
                if (m < 1) throw new LuaArgumentException(1, "interval is empty");
                return random.NextInt64(1, m + 1);
            default:
                var (low, high) = ((long)Math.Floor(first), (long)Math.Floor(second));
                if (high < low) throw new LuaArgumentException(2, "interval is empty");
                return random.NextInt64(low, high + 1);
        }
    }
}
