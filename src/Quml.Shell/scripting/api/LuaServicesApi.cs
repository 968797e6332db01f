using LuaInterface;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// The shell's services to Lua: the event bus (<c>Events.listen(name, fn)</c>, <c>Events.stop(name, fn)</c>,
/// <c>Events.trigger(name)</c>), telemetry (<c>Telemetry.report(event)</c>, <c>Telemetry.error(message, stack)</c>)
/// and the game's preferences (<c>Prefs.get_int</c>, <c>set_int</c>, <c>get_string</c>, <c>set_string</c>,
/// <c>has</c>, <c>delete</c>; scripts' keys are kept apart from the system's own under the prefix "lua.").
/// </summary>
[LuaArea]
internal static partial class LuaServicesApi
{
    /// <summary>Keeps scripts away from the system's own preferences (the device id, the white-list mode).</summary>
    public const string PrefsPrefix = "lua.";

    [LuaModule("Events")]
    static partial class EventsModule
    {
        // Events.listen(name, fn): fn() runs each time the event is raised, until Events.stop(name, fn)
        [LuaFunction("listen")]
        static void Listen(nint L, LuaRuntime lua, string name)
        {
            if (LuaBaseDLL.lua_type(L, 2) != LuaTypes.LUA_TFUNCTION) throw new LuaArgumentException(2, "function expected, got " + LuaArgs.TypeName(L, 2));
            if (FindListener(lua, L, name, 2) is not null) return;
            LuaBaseDLL.lua_pushvalue(L, 2);
            var listener = new Listener { Lua = lua, Name = name, Function = lua.Ref() };
            listener.Handler = listener.Raise;
            listener.Closing = listener.Remove;
            lua.OnClosing(listener.Closing);
            s_listeners.Add(listener);
            EventManager.Instance.StartListening(name, listener.Handler);
        }

        [LuaFunction("stop")] static void Stop(nint L, LuaRuntime lua, string name) => FindListener(lua, L, name, 2)?.Remove();

        [LuaFunction("trigger")] static void Trigger(string name) => EventManager.Instance.TriggerEvent(name);
    }

    [LuaModule("Telemetry")]
    static partial class TelemetryModule
    {
        [LuaFunction("report")] static void Report(string name) => StatisticUtils.ReportEvent(name);

        // Telemetry.error(message [, stack]): an error report with the package's version
        [LuaFunction("error")]
        static void ReportError(string message, string? stack) =>
            StatisticUtils.ReportError(message, stack ?? "", AssetSystem.DefaultPackage?.GetPackageVersion() ?? "");
    }

    [LuaModule("Prefs")]
    static partial class PrefsModule
    {
        [LuaFunction("get_int")] static int GetInt(string key, double fallback) => GameEngine.Prefs.GetInt(PrefsPrefix + key, (int)fallback);

        [LuaFunction("set_int")]
        static void SetInt(string key, double value = double.NaN)
        {
            if (!(value >= int.MinValue && value <= int.MaxValue) || value != Math.Floor(value)) throw new LuaArgumentException(2, "a 32-bit integer expected");
            GameEngine.Prefs.SetInt(PrefsPrefix + key, (int)value);
        }

        [LuaFunction("get_string")] static string GetString(string key, string? fallback) => GameEngine.Prefs.GetString(PrefsPrefix + key, fallback ?? "");

        [LuaFunction("set_string")] static void SetString(string key, string value) => GameEngine.Prefs.SetString(PrefsPrefix + key, value);

        [LuaFunction("has")] static bool Has(string key) => GameEngine.Prefs.HasKey(PrefsPrefix + key);

        [LuaFunction("delete")] static void Delete(string key) => GameEngine.Prefs.DeleteKey(PrefsPrefix + key);
    }

    /// <summary>A Lua function listening on the event bus; it leaves the bus when its state closes.</summary>
    sealed class Listener
    {
        public required LuaRuntime Lua;
        public required string Name;
        public int Function;
        public Action? Handler;
        public Action? Closing;

        public void Raise()
        {
            if (Function <= 0 || Lua.IsClosed) return;
            Lua.PushRef(Function);
            if (Lua.PCall(Lua.L, 0, 0, out var error)) return;
            // Logged like a behaviour's errors (again at doublings); a listener that ran past the budget leaves the bus.
            Lua.LogThrottled("event " + Name + " " + Function, $"事件 \"{Name}\" 的监听函数", error!);
            if (Lua.Overran) Remove();
        }

        public void Remove()
        {
            EventManager.Instance.StopListening(Name, Handler);
            if (Closing is not null) Lua.RemoveClosing(Closing);
            Lua.Unref(ref Function);
            s_listeners.Remove(this);
        }
    }

    static readonly List<Listener> s_listeners = [];

    static Listener? FindListener(LuaRuntime lua, nint L, string name, int fnIndex)
    {
        foreach (var l in s_listeners)
        {
            if (l.Lua != lua || l.Name != name || l.Function <= 0) continue;
            lua.PushRef(l.Function);
            var same = LuaBaseDLL.lua_rawequal(L, -1, fnIndex) != 0;
            LuaBaseDLL.lua_settop(L, -2);
            if (same) return l;
        }
        return null;
    }
}
