/*
 * Routes Lua's Log.info, Log.warning and Log.error to the matching GameLogger methods. The three
 * callbacks differ only in level: each has Message build one line from all its arguments and
 * returns no results to Lua.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaInterface;

/// <summary>The log facade to Lua: <c>Log.info(...)</c>, <c>Log.warning(...)</c>, <c>Log.error(...)</c> (arguments joined by spaces); <c>print</c> logs at information level.</summary>
internal static unsafe class LuaLogApi
{
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginModule("Log");
        lua.Function("info", &Info);
        lua.Function("warning", &Warning);
        lua.Function("error", &Error);
        lua.EndModule();
        lua.EndModule();
    }

    /// <summary>
    /// With no arguments the loop never runs and the result is an empty string, which is still
    /// logged.
    /// </summary>
    static string Message(nint L)
    {
        var n = LuaBaseDLL.lua_gettop(L);
        // A single argument needs no joining, so this common case skips the StringBuilder.
        if (n == 1) return LuaArgs.Display(L, 1);
        var text = new StringBuilder();
        for (var i = 1; i <= n; i++)
        {
            // The space goes before each argument but the first, so values shown as a, b and c
            // give "a b c" with no trailing space.
            if (i > 1) text.Append(' ');
            text.Append(LuaArgs.Display(L, i));
        }
        return text.ToString();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Info(nint L)
    {
        try
        {
            GameLogger.Log(Message(L));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Warning(nint L)
    {
        try
        {
            GameLogger.LogWarning(Message(L));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Error(nint L)
    {
        try
        {
            GameLogger.LogError(Message(L));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
