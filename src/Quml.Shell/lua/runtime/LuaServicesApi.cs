/*
 * Gives Lua scripts access to the event bus, telemetry and stored preferences. Register declares
 * the Events, Telemetry and Prefs modules, whose functions are static callbacks that check their
 * arguments, call the managed service and return the number of Lua results. Listen wraps a Lua
 * function in a Listener, stores it in s_listeners and subscribes it to EventManager; it ends
 * through Listener.Remove, reached from Stop, from the closing of its state or from a run past the
 * budget. s_listeners is shared by all Lua states and has no lock, so its use relies on one thread
 * at a time. Preference callbacks first pass their key through Key.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// The shell's services to Lua: the event bus (<c>Events.listen(name, fn)</c>, <c>Events.stop(name, fn)</c>,
/// <c>Events.trigger(name)</c>), telemetry (<c>Telemetry.report(event)</c>, <c>Telemetry.error(message, stack)</c>)
/// and the game's preferences (<c>Prefs.get_int</c>, <c>set_int</c>, <c>get_string</c>, <c>set_string</c>,
/// <c>has</c>, <c>delete</c>; scripts' keys are kept apart from the system's own under the prefix "lua.").
/// </summary>
internal static unsafe class LuaServicesApi
{
    /// <summary>Keeps scripts away from the system's own preferences (the device id, the white-list mode).</summary>
    public const string PrefsPrefix = "lua.";

    public static void Register(LuaRuntime lua)
    {
        // The null module is the outer level in which the three named ones are nested, so the last
        // EndModule closes it; every BeginModule needs its own EndModule.
        lua.BeginModule(null);
        lua.BeginModule("Events");
        lua.Function("listen", &Listen);
        lua.Function("stop", &Stop);
        lua.Function("trigger", &Trigger);
        lua.EndModule();
        lua.BeginModule("Telemetry");
        lua.Function("report", &Report);
        lua.Function("error", &ReportError);
        lua.EndModule();
        lua.BeginModule("Prefs");
        lua.Function("get_int", &GetInt);
        lua.Function("set_int", &SetInt);
        lua.Function("get_string", &GetString);
        lua.Function("set_string", &SetString);
        lua.Function("has", &Has);
        lua.Function("delete", &Delete);
        lua.EndModule();
        lua.EndModule();
    }

    /// <summary>A Lua function listening on the event bus; it leaves the bus when its state closes.</summary>
    sealed class Listener
    {
        /// <summary>
        /// The state that owns the function reference; a reference means nothing in another state,
        /// so FindListener compares this before pushing one.
        /// </summary>
        public required LuaRuntime Lua;
        public required string Name;
        /// <summary>
        /// Reference to the Lua function, obtained from lua.Ref(). Zero or less counts as no
        /// function, which Raise and FindListener both test.
        /// </summary>
        public int Function;
        /// <summary>
        /// Handler and Closing are bound to this instance's own methods, so they can only be set
        /// after construction.
        /// </summary>
        public Action? Handler;
        public Action? Closing;

        public void Raise()
        {
            // A raise that still arrives after the reference was released or the state closed is
            // ignored, since there is no function left to push.
            if (Function <= 0 || Lua.IsClosed) return;
            Lua.PushRef(Function);
            // Called with no arguments and no results wanted, so a successful run leaves nothing
            // on the stack.
            if (Lua.PCall(Lua.L, 0, 0, out var error)) return;
            // Logged like a behaviour's errors (again at doublings); a listener that ran past the budget leaves the bus.
            Lua.LogThrottled("event " + Name + " " + Function, $"事件 \"{Name}\" 的监听函数", error!);
            // Other errors leave the listener subscribed, and it runs again at the next event.
            if (Lua.Overran) Remove();
        }

        /// <summary>
        /// Undoes what Listen set up: the subscription, the closing callback, the function
        /// reference and the list entry. It is itself the closing callback, so when the state
        /// closes it asks to remove the callback that is just running.
        /// </summary>
        public void Remove()
        {
            // Name and Handler must be the values given to StartListening, or the bus would keep
            // the subscription.
            EventManager.Instance.StopListening(Name, Handler);
            if (Closing is not null) Lua.RemoveClosing(Closing);
            Lua.Unref(ref Function);
            s_listeners.Remove(this);
        }
    }

    static readonly List<Listener> s_listeners = [];

    /// <summary>
    /// Finds the live listener of this state with the same name and function, or null. fnIndex must
    /// be a positive stack index: the stored function is pushed before the comparison, so -1 would
    /// then mean that function itself.
    /// </summary>
    static Listener? FindListener(LuaRuntime lua, nint L, string name, int fnIndex)
    {
        // The list is only read in this loop; callers remove the listener after it has returned,
        // as changing the list during the enumeration would throw.
        foreach (var l in s_listeners)
        {
            if (l.Lua != lua || l.Name != name || l.Function <= 0) continue;
            lua.PushRef(l.Function);
            // Functions are compared by identity. Two closures from the same source text differ,
            // so a script must keep the function it passed to listen in order to stop it.
            var same = LuaBaseDLL.lua_rawequal(L, -1, fnIndex) != 0;
            // Setting the top to -2 pops just the pushed function, which keeps the stack level
            // through the loop.
            LuaBaseDLL.lua_settop(L, -2);
            if (same) return l;
        }
        return null;
    }

    // Events.listen(name, fn): fn() runs each time the event is raised, until Events.stop(name, fn)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Listen(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // When CheckText fails, its error value is what the callback must return to Lua.
            if (!LuaArgs.CheckText(L, 1, out var name, out var error)) return error;
            if (LuaBaseDLL.lua_type(L, 2) != LuaTypes.LUA_TFUNCTION) return LuaBaseDLL.tolua_argerror(L, 2, "function expected, got " + LuaArgs.TypeName(L, 2));
            // Listening twice with the same name and function adds nothing, so the function runs
            // once per event and a single stop ends it.
            if (FindListener(lua, L, name, 2) is not null) return 0;
            // Ref takes no index, so a copy of the function is put on top of the stack for it.
            LuaBaseDLL.lua_pushvalue(L, 2);
            var listener = new Listener { Lua = lua, Name = name, Function = lua.Ref() };
            listener.Handler = listener.Raise;
            listener.Closing = listener.Remove;
            lua.OnClosing(listener.Closing);
            s_listeners.Add(listener);
            // Subscribing comes last, so no event can reach a listener that is only partly set up.
            EventManager.Instance.StartListening(name, listener.Handler);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Stop(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (!LuaArgs.CheckText(L, 1, out var name, out var error)) return error;
            // Stopping a function that is not listening to this name does nothing.
            FindListener(lua, L, name, 2)?.Remove();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Trigger(nint L)
    {
        try
        {
            if (!LuaArgs.CheckText(L, 1, out var name, out var error)) return error;
            // The name goes to the bus as given, without a prefix like the one on preference keys,
            // so scripts share event names with other users of EventManager.
            EventManager.Instance.TriggerEvent(name);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Report(nint L)
    {
        try
        {
            if (!LuaArgs.CheckText(L, 1, out var name, out var error)) return error;
            StatisticUtils.ReportEvent(name);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // Telemetry.error(message [, stack]): an error report with the package's version
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReportError(nint L)
    {
        try
        {
            if (!LuaArgs.CheckText(L, 1, out var message, out var error)) return error;
            // A missing stack, or no default package or version, is reported as empty text.
            StatisticUtils.ReportError(message, LuaArgs.Text(L, 2) ?? "", AssetSystem.DefaultPackage?.GetPackageVersion() ?? "");
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>
    /// Reads argument 1 as a key and puts the prefix before it: "gold" becomes "lua.gold". On false
    /// the caller must return error and not use key. Each Prefs callback starts here, which keeps
    /// scripts inside their own keys.
    /// </summary>
    static bool Key(nint L, out string key, out int error)
    {
        if (!LuaArgs.CheckText(L, 1, out key, out error)) return false;
        key = PrefsPrefix + key;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetInt(nint L)
    {
        try
        {
            if (!Key(L, out var key, out var error)) return error;
            // Argument 2 is the value for a key that is not stored; the cast drops its fraction,
            // so 2.7 gives 2.
            LuaBaseDLL.lua_pushinteger(L, GameEngine.Prefs.GetInt(key, (int)LuaArgs.Number(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetInt(nint L)
    {
        try
        {
            if (!Key(L, out var key, out var error)) return error;
            // NaN stands for a missing number and is refused by the check below.
            var value = LuaArgs.Number(L, 2, double.NaN);
            // The range test is negated as a whole because comparisons with NaN are false, so NaN
            // fails it. 7 passes, 3.5 fails the Floor test, and 2147483648 is one above the
            // largest int.
            if (!(value >= int.MinValue && value <= int.MaxValue) || value != Math.Floor(value)) return LuaBaseDLL.tolua_argerror(L, 2, "a 32-bit integer expected");
            GameEngine.Prefs.SetInt(key, (int)value);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetString(nint L)
    {
        try
        {
            if (!Key(L, out var key, out var error)) return error;
            LuaRuntime.PushText(L, GameEngine.Prefs.GetString(key, LuaArgs.Text(L, 2) ?? ""));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetString(nint L)
    {
        try
        {
            if (!Key(L, out var key, out var error)) return error;
            // The value must pass CheckText, while the default in GetString is optional and falls
            // back to empty text.
            if (!LuaArgs.CheckText(L, 2, out var value, out error)) return error;
            GameEngine.Prefs.SetString(key, value);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Has(nint L)
    {
        try
        {
            if (!Key(L, out var key, out var error)) return error;
            LuaArgs.Push(L, GameEngine.Prefs.HasKey(key));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Delete(nint L)
    {
        try
        {
            if (!Key(L, out var key, out var error)) return error;
            GameEngine.Prefs.DeleteKey(key);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
