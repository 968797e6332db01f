using System.Runtime.CompilerServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Binds a Lua script to a scene object. The script (the module named by <see cref="script"/>) is a table of
/// functions; each behaviour gets its own instance table whose fields <c>object</c>, <c>transform</c> and
/// <c>behaviour</c> are set, and whose metatable gives the script's functions. The engine calls, in its frame order,
/// <c>awake</c>, <c>on_enable</c>, <c>start</c>, <c>update(dt)</c>, <c>late_update(dt)</c>, <c>on_disable</c> and
/// <c>on_destroy</c>, each as a method of the instance, when the script has it. An error in one of them is logged
/// with its traceback; that behaviour's remaining calls of the frame are skipped and the game goes on.
/// </summary>
public class LuaBehaviour : ScriptComponent, IBatchedUpdate
{
    internal enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    static readonly string[] s_callbackNames = ["awake", "on_enable", "start", "update", "late_update", "on_disable", "on_destroy"];
    const int NoRef = -2;

    // Set by add_behaviour from Lua just before the component is added, so that its creation already has a script.
    [ThreadStatic] internal static (string? Name, int TableRef, LuaRuntime Lua)? s_pending;

    /// <summary>The module of the script, as for require ("game.fish" is "game/fish.lua").</summary>
    public string script = "";

    /// <summary>The game whose Lua state runs the script; none: the current game (<see cref="LuaGame.Current"/>).</summary>
    public LuaGame? game;

    readonly int[] _callbacks = [NoRef, NoRef, NoRef, NoRef, NoRef, NoRef, NoRef];
    LuaRuntime? _lua;
    int _instance = NoRef;
    int _scriptTable = NoRef;
    int _skipFrame = -1;
    string? _lastError;
    int _repeats;
    Action? _unbind;
    Action<string>? _reloaded;

    /// <summary>The state running the script; null before it is bound and after its game closed.</summary>
    public LuaRuntime? Runtime => _lua is { IsClosed: false } ? _lua : null;

    /// <summary>True while the script's instance lives in a Lua state.</summary>
    public bool IsBound => _instance > 0 && Runtime is not null;

    /// <summary>Registry reference of the instance table.</summary>
    internal int InstanceRef => _instance;

    string Describe() => _lua?.LoadedScripts.GetValueOrDefault(script) is { } location ? $"{script} ({location})" : script.Length > 0 ? script : "(table)";

    protected override void OnCreate()
    {
        if (s_pending is { } pending)
        {
            s_pending = null;
            script = pending.Name ?? script;
            _lua = pending.Lua;
            _scriptTable = pending.TableRef;
        }
        // A behaviour made before its game's state is open (an earlier component of the same template) binds at its start.
        if (!TryBind(logMissing: false)) return;
        Invoke(Callback.Awake);
    }

    protected override void OnEnabled() => Invoke(Callback.OnEnable);

    protected override void OnStart()
    {
        if (_lua is null && !TryBind(logMissing: true)) return;
        if (_awakeLate)
        {
            _awakeLate = false;
            Invoke(Callback.Awake);
            Invoke(Callback.OnEnable);
        }
        Invoke(Callback.Start);
    }

    protected override void OnUpdate() => Invoke(Callback.Update);

    protected override void OnLateUpdate() => Invoke(Callback.LateUpdate);

    protected override void OnDisabled() => Invoke(Callback.OnDisable);

    protected override void OnDestroyed()
    {
        Invoke(Callback.OnDestroy);
        Unbind();
    }

    bool _awakeLate;
    bool _bindTried;

    /// <summary>Binds to the game's state; false when there is none yet (logged when <paramref name="logMissing"/>).</summary>
    bool TryBind(bool logMissing)
    {
        _lua ??= (game.Exists() ? game : LuaGame.Current)?.Runtime;
        if (_lua is null || _lua.IsClosed)
        {
            _lua = null;
            if (logMissing) GameLogger.LogError($"[Lua] {Describe()} 没有可用的 Lua 游戏，脚本未运行（{SceneObject.Name}）");
            else _awakeLate = true;
            return false;
        }
        if (_bindTried) return _instance > 0;
        _bindTried = true;
        Bind();
        return _instance > 0;
    }

    void Bind()
    {
        var lua = _lua!;
        var L = lua.L;
        var top = LuaBaseDLL.lua_gettop(L);
        var previous = lua.Enter();
        try
        {
            lua.PushPrivate("new_instance");
            if (_scriptTable > 0) lua.PushRef(_scriptTable);
            else if (!lua.RequireOnStack(script, out var error))
            {
                lua.LogError($"{Describe()} 的加载", error!);
                return;
            }
            if (LuaBaseDLL.lua_type(L, -1) != LuaTypes.LUA_TTABLE)
            {
                lua.LogError($"{Describe()} 的加载", $"the script gives a {LuaArgs.TypeName(L, -1)}, not a table of functions");
                return;
            }
            lua.PushObject(L, SceneObject);
            lua.PushObject(L, Transform);
            lua.PushObject(L, this);
            if (!lua.PCall(L, 4, 1, out var failed))
            {
                lua.LogError($"{Describe()} 的实例", failed!);
                return;
            }
            _instance = lua.Ref();
        }
        finally
        {
            LuaRuntime.Leave(previous);
            LuaBaseDLL.lua_settop(L, top);
        }
        Resolve();
        _unbind = Unbind;
        _reloaded = name =>
        {
            if (name == script) Resolve();
        };
        lua.OnClosing(_unbind);
        lua.ModuleReloaded += _reloaded;
    }

    /// <summary>Looks the callbacks up in the instance (again after a reload), so that a frame's call is a registry read.</summary>
    void Resolve()
    {
        var lua = _lua!;
        var L = lua.L;
        var top = LuaBaseDLL.lua_gettop(L);
        var previous = lua.Enter();
        try
        {
            for (var i = 0; i < _callbacks.Length; i++)
            {
                lua.Unref(ref _callbacks[i]);
                lua.PushRef(_instance);
                if (LuaBaseDLL.tolua_getfield(L, -1, s_callbackNames[i]) == 0 && LuaBaseDLL.lua_type(L, -1) == LuaTypes.LUA_TFUNCTION)
                    _callbacks[i] = lua.Ref();
                LuaBaseDLL.lua_settop(L, top);
            }
        }
        finally
        {
            LuaRuntime.Leave(previous);
            LuaBaseDLL.lua_settop(L, top);
        }
    }

    void Invoke(Callback callback)
    {
        var fn = _callbacks[(int)callback];
        if (fn <= 0) return;
        var lua = _lua;
        if (lua is null || lua.IsClosed) return;
        var frame = GameEngine.Time.FrameCount;
        if (_skipFrame == frame) return;
        var withDelta = callback is Callback.Update or Callback.LateUpdate;
        if (lua.CallMethod(fn, _instance, withDelta, GameEngine.Time.DeltaTime, out var error)) return;
        Failed(lua, callback, frame, error!);
    }

    void Failed(LuaRuntime lua, Callback callback, int frame, string error)
    {
        _skipFrame = frame;
        Report(s_callbackNames[(int)callback], error);
        if (lua.Overran && Enabled && callback is not (Callback.OnDisable or Callback.OnDestroy))
        {
            // A callback that runs past its budget would take the whole frame every frame: the behaviour stops.
            lua.LogError($"{Describe()} 的 {s_callbackNames[(int)callback]}", $"超出时间预算（{lua.TimeBudget.TotalMilliseconds:0} ms），该行为已停用（{SceneObject.Name}）");
            Enabled = false;
        }
    }

    // The behaviours of a run gathered for one native call: their functions, instances and places in the frame's list.
    [ThreadStatic] static int[]? s_fns, s_selves, s_places;

    /// <summary>
    /// The updates (or late updates) of this behaviour and of the Lua behaviours of the same state that follow it in the frame, in as
    /// few native calls as it takes: one, unless an update fails or calls into C# (what is due next is looked at again
    /// after it). Each update is its own entry, errors are reported as <see cref="Invoke"/> reports them.
    /// </summary>
    void IBatchedUpdate.RunUpdates(Component[] components, ref int at, bool late)
    {
        var lua = _lua;
        if (lua is null || lua.IsClosed) return;
        var frame = GameEngine.Time.FrameCount;
        var dt = GameEngine.Time.DeltaTime;
        var callback = late ? Callback.LateUpdate : Callback.Update;
        var fns = s_fns ??= new int[256];
        var selves = s_selves ??= new int[256];
        var places = s_places ??= new int[256];
        // Updates that call into C# end their native call: then gathering far ahead would be wasted, so the run
        // gathered grows while whole runs go through and shrinks to what went through when one stops early.
        var chunk = 16;
        while (at < components.Length)
        {
            var n = 0;
            var next = at;
            for (; next < components.Length && n < chunk; next++)
            {
                // An object's transform sits between its behaviours in the frame's list; its update does nothing.
                if (components[next] is Transform t && (t.GetType() == typeof(Transform) || t is RectTransform)) continue;
                if (components[next] is not LuaBehaviour b || b._lua != lua) break;
                var fn = b._callbacks[(int)callback];
                if (fn <= 0 || b._skipFrame == frame || !BatchedUpdate.IsDue(b)) continue;
                fns[n] = fn;
                selves[n] = b._instance;
                places[n++] = next;
            }
            if (n == 0)
            {
                at = next;
                return;
            }
            var ok = lua.CallMethods(fns, selves, n, dt, out var done, out var error);
            chunk = done < n ? done + 1 : Math.Min(chunk * 2, fns.Length);
            // The calls made are done with; what follows the last of them is looked at again.
            var last = done > 0 ? places[done - 1] : places[0];
            at = done < n ? last + 1 : next;
            if (!ok) ((LuaBehaviour)components[last]).Failed(lua, callback, frame, error!);
            if (lua.IsClosed) return;
        }
    }

    // A broken update fails every frame; the same message is logged once and then at each power of two of its repeats.
    void Report(string callback, string error)
    {
        if (error == _lastError)
        {
            _repeats++;
            if ((_repeats & (_repeats - 1)) != 0) return;
            _lua!.LogError($"{Describe()} 的 {callback}", $"（同样的错误已出现 {_repeats + 1} 次）{error}");
            return;
        }
        _lastError = error;
        _repeats = 0;
        _lua!.LogError($"{Describe()} 的 {callback}", error);
    }

    void Unbind()
    {
        var lua = _lua;
        _lua = null;
        if (lua is null) return;
        if (_unbind is not null) lua.RemoveClosing(_unbind);
        if (_reloaded is not null) lua.ModuleReloaded -= _reloaded;
        _unbind = null;
        _reloaded = null;
        for (var i = 0; i < _callbacks.Length; i++) lua.Unref(ref _callbacks[i]);
        lua.Unref(ref _instance);
        lua.Unref(ref _scriptTable);
        StopAllRoutines();
    }
}
