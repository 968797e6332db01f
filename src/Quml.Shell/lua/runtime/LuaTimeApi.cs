/*
 * Lets Lua scripts read the engine's clock and set its speed. Register places the variables in a
 * Time module, and each read then calls a small callback that pushes the current value from
 * GameEngine.Time. Nothing is cached here, so a script sees the engine's value at the moment it
 * reads.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Time to Lua: <c>Time.delta</c> and <c>Time.time</c> (game seconds, scaled), <c>Time.unscaled_delta</c> and
/// <c>Time.real_time</c>, <c>Time.frame</c>, and <c>Time.scale</c>, which scripts may set (0 pauses game time).
/// </summary>
internal static unsafe class LuaTimeApi
{
    /// <summary>
    /// Only scale is given a setter; the null in the other entries leaves them without a write
    /// callback.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginModule("Time");
        lua.Variable("delta", &GetDelta, null);
        lua.Variable("unscaled_delta", &GetUnscaledDelta, null);
        lua.Variable("time", &GetTime, null);
        lua.Variable("real_time", &GetRealTime, null);
        lua.Variable("frame", &GetFrame, null);
        lua.Variable("scale", &GetScale, &SetScale);
        lua.EndModule();
        lua.EndModule();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetDelta(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, GameEngine.Time.DeltaTime);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetUnscaledDelta(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, GameEngine.Time.UnscaledDeltaTime);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetTime(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, GameEngine.Time.GameTime);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetRealTime(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, GameEngine.Time.RealTime);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetFrame(nint L)
    {
        try
        {
            // Pushed as an integer because it is a count, whereas the times and the scale are
            // pushed as floating-point numbers.
            LuaBaseDLL.lua_pushinteger(L, GameEngine.Time.FrameCount);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetScale(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, GameEngine.Time.TimeScale);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetScale(nint L)
    {
        try
        {
            var scale = LuaArgs.Number(L, 2, double.NaN);
            // Zero is allowed, since it pauses game time, so the test is >= 0. Its negated form
            // also refuses NaN, the fallback for a missing number, and infinity needs the separate
            // check because it passes the comparison. For example 0 and 0.5 are stored, while -1
            // is an argument error and leaves the old scale in force.
            if (!(scale >= 0) || double.IsInfinity(scale)) return LuaBaseDLL.tolua_argerror(L, 2, "a time scale of 0 or more expected");
            GameEngine.Time.TimeScale = scale;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
