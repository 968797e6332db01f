using System.Text;
using LuaInterface;

/// <summary>The log facade to Lua: <c>Log.info(...)</c>, <c>Log.warning(...)</c>, <c>Log.error(...)</c> (arguments joined by spaces); <c>print</c> logs at information level.</summary>
[LuaModule("Log")]
internal static partial class LuaLogApi
{
    static string Message(nint L)
    {
        var n = LuaBaseDLL.lua_gettop(L);
        if (n == 1) return LuaArgs.Display(L, 1);
        var text = new StringBuilder();
        for (var i = 1; i <= n; i++)
        {
            if (i > 1) text.Append(' ');
            text.Append(LuaArgs.Display(L, i));
        }
        return text.ToString();
    }

    [LuaFunction("info")] static void Info(nint L) => GameLogger.Log(Message(L));

    [LuaFunction("warning")] static void Warning(nint L) => GameLogger.LogWarning(Message(L));

    [LuaFunction("error")] static void Error(nint L) => GameLogger.LogError(Message(L));
}
