using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// One game's Lua state: the standard libraries, the native modules (cjson, lpeg, bit32, struct), the engine's API,
/// and scripts required from the game's package. Everything Lua does runs protected: an error comes back as a
/// message with its traceback, is logged, and never unwinds a managed frame. <see cref="Dispose"/> closes the state
/// and releases every reference and handle it holds.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    const int LUA_NOREF = -2;
    const int LUA_REFNIL = -1;

    static readonly Dictionary<nint, LuaRuntime> s_byState = [];

    // The runtime whose Lua code is running: every entry into Lua goes through this class and sets it, so that
    // engine functions called from Lua find their runtime without a lookup.
    static LuaRuntime? s_active;

    readonly List<Action> _closing = [];
    int _references;

    /// <summary>The time an entry into Lua may run unless the game sets its own (<see cref="TimeBudget"/>).</summary>
    public static readonly TimeSpan DefaultTimeBudget = TimeSpan.FromSeconds(0.25);

    /// <summary>The memory a game's state may hold unless the game sets its own (<see cref="MemoryLimit"/>).</summary>
    public const long DefaultMemoryLimit = 256L << 20;

    /// <summary>
    /// Creates a state reading its scripts from <paramref name="scripts"/>, with the game's random numbers seeded by
    /// <paramref name="randomSeed"/>, every entry into Lua under <paramref name="timeBudget"/> (default 0.25 s) and the
    /// state's memory under <paramref name="memoryLimit"/> bytes (default 256 MB).
    /// </summary>
    public LuaRuntime(ILuaScriptSource scripts, int randomSeed = 0, TimeSpan? timeBudget = null, long? memoryLimit = null)
    {
        Scripts = scripts ?? throw new ArgumentNullException(nameof(scripts));
        Random = new Random(randomSeed);
        L = LuaBaseDLL.luaL_newstate();
        if (L == 0) throw new InvalidOperationException("the Lua state could not be created (out of memory)");
        _guard = LuaGuardNative.GuardOf(L);
        if (_guard is null)
        {
            LuaBaseDLL.lua_close(L);
            L = 0;
            throw new InvalidOperationException("the Lua library gave a state without limits");
        }
        // The libraries and the engine's API open without a budget; the game's limits hold from the prelude on.
        _guard->Budget = 0;
        s_byState.Add(L, this);
        var previous = Enter();
        try
        {
            if (LuaBaseDLL.tolua_openlualibs(L) != 0) throw new InvalidOperationException("the Lua libraries could not be opened: " + ToText(L, -1));
            LuaBaseDLL.tolua_openlibs(L);
            _private = NewTableRef();
            LuaBaseDLL.tolua_pushtraceback(L);
            _traceback = LuaBaseDLL.toluaL_ref(L);
            LuaBindings.RegisterAll(this);
            TimeBudget = timeBudget ?? DefaultTimeBudget;
            MemoryLimit = memoryLimit ?? DefaultMemoryLimit;
            RunPrelude();
        }
        catch
        {
            Leave(previous);
            Dispose();
            throw;
        }
        Leave(previous);
    }

    LuaGuard* _guard;

    /// <summary>
    /// How long one entry into Lua (a behaviour's callback, a routine's step, a module body, a listener, a finalizer, a
    /// <see cref="Call"/>) may run, nested entries included; past it the running script gets an error. Zero: no budget.
    /// </summary>
    public TimeSpan TimeBudget
    {
        get => _guard is null ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Max(0, _guard->Budget));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            if (_guard is not null) _guard->Budget = value.TotalSeconds;
        }
    }

    /// <summary>The bytes the state may hold; past it scripts get "not enough memory". Zero: no limit.</summary>
    public long MemoryLimit
    {
        get => _guard is null ? 0 : _guard->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_guard is not null) _guard->Limit = value;
        }
    }

    /// <summary>The bytes the state holds now.</summary>
    public long MemoryUsed => _guard is null ? 0 : _guard->Used;

    /// <summary>The most bytes the state has held.</summary>
    public long MemoryPeak => _guard is null ? 0 : _guard->Peak;

    /// <summary>Entries stopped for running past the time budget, since the state opened.</summary>
    public int Overruns => _guard is null ? 0 : _guard->Overruns;

    /// <summary>Memory errors the limit raised, since the state opened.</summary>
    public int MemoryErrors => _guard is null ? 0 : _guard->MemoryErrors;

    /// <summary>True when the current (or the last) entry into Lua was stopped for running past its budget.</summary>
    public bool Overran => _guard is not null && _guard->Expired != 0;

    /// <summary>
    /// Raised once when the game's main rules stop because they ran past the budget: the main module's body at its
    /// require, or a function the game's C# calls through <see cref="Call"/> (the rules the scene cannot run without).
    /// The game's <see cref="LuaGame"/> shows the launcher's error screen with its retry.
    /// </summary>
    public event Action<string>? RulesStopped;

    bool _rulesStopped;

    /// <summary>The main rules overran in <paramref name="what"/>: the error screen comes up (once).</summary>
    internal void StopRules(string what, string error)
    {
        if (_rulesStopped) return;
        _rulesStopped = true;
        var line = error.Split('\n', 2)[0];
        RulesStopped?.Invoke($"{what}: {line}");
    }

    /// <summary>Finalizers of scripts waiting to run (they run when the entry that collected their objects ends).</summary>
    internal int PendingFinalizers => _guard is null ? 0 : _guard->Finalizers;

    /// <summary>The main Lua state; 0 once closed.</summary>
    public nint L { get; private set; }

    public bool IsClosed => L == 0;

    public ILuaScriptSource Scripts { get; }

    /// <summary>The game's random numbers (Lua's Random module and math.random).</summary>
    public Random Random { get; internal set; }

    /// <summary>Registry references this runtime holds for managed owners (behaviours, listeners, routines).</summary>
    public int ReferenceCount => _references;

    /// <summary>Managed objects Lua currently holds userdata for.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Open runtimes in this process.</summary>
    public static int OpenCount => s_byState.Count;

    internal LuaObjectTable Objects { get; } = new();

    /// <summary>The package assets are loaded from (Assets.load); the default package unless set.</summary>
    public Func<Quml.Packages.AssetPackage?> Package { get; set; } = () => Quml.Packages.AssetSystem.DefaultPackage;

    /// <summary>Asset loads started from Lua and not yet released; released when the state closes.</summary>
    internal List<Quml.Packages.AssetHandle> Handles { get; } = [];

    void ReleaseHandles()
    {
        foreach (var handle in Handles.ToArray()) handle.Release();
        Handles.Clear();
    }

    /// <summary>The component that hosts routines started with start_routine (a <see cref="LuaGame"/>); none: the engine's routine host.</summary>
    public ScriptComponent? Host { get; set; }

    /// <summary>Whether a text a script gave the interface has been cut already (logged once).</summary>
    internal bool TextCutLogged { get; set; }

    /// <summary>Where a message about this runtime's scripts starts.</summary>
    public string Name { get; set; } = "Lua";

    /// <summary>The runtime of a state (or of one of its threads); null for a state no runtime owns.</summary>
    public static LuaRuntime? Of(nint L)
    {
        var active = s_active;
        if (active is not null && active.L == L) return active;
        if (L == 0) return null;
        return s_byState.GetValueOrDefault(LuaBaseDLL.tolua_getmainstate(L));
    }

    /// <summary>The runtime for an engine function called from Lua: the one running, else the owner of the state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaRuntime? For(nint L) => s_active ?? Of(L);

    /// <summary>Runs <paramref name="action"/> when the state closes, before Lua goes (release what refers into it).</summary>
    internal void OnClosing(Action action) => _closing.Add(action);

    internal void RemoveClosing(Action action) => _closing.Remove(action);

    /// <summary>
    /// Enters this runtime for a call into Lua; give the result to <see cref="Leave"/>. The outermost entry starts the
    /// time budget; nested ones (a listener raised from a script, say) share it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal LuaRuntime? Enter()
    {
        var previous = s_active;
        s_active = this;
        var guard = _guard;
        if (guard is not null && guard->Depth++ == 0)
        {
            guard->Serial++;
            guard->Expired = 0;
        }
        return previous;
    }

    /// <summary>Leaves the runtime entered last; when that ends its outermost entry, the finalizers it queued run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Leave(LuaRuntime? previous)
    {
        var current = s_active;
        if (current is not null)
        {
            var guard = current._guard;
            if (guard is not null && --guard->Depth <= 0)
            {
                guard->Depth = 0;
                if (guard->Finalizers > 0 && current.L != 0) current.RunFinalizers();
            }
        }
        s_active = previous;
    }

    bool _inFinalizers;
    readonly Dictionary<string, (string Error, int Repeats)> _throttled = new(StringComparer.Ordinal);

    /// <summary>Runs the finalizers scripts set on their proxies, as one entry; each error is logged (throttled).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void RunFinalizers()
    {
        if (_inFinalizers || L == 0) return;
        _inFinalizers = true;
        var previous = Enter();
        try
        {
            for (var round = 0; round < 100_000; round++)
            {
                var top = LuaBaseDLL.lua_gettop(L);
                var status = LuaGuardNative.RunFinalizers(L);
                if (status == 0) break;
                LogThrottled("finalizer", "finalizer（__gc）", ErrorText(L, -1, status));
                LuaBaseDLL.lua_settop(L, top);
            }
        }
        finally
        {
            Leave(previous);
            _inFinalizers = false;
        }
    }

    /// <summary>
    /// Logs an error of <paramref name="what"/> like <see cref="LogError"/>, except that the same error again under the
    /// same <paramref name="key"/> is logged only at each doubling of its repeats (2, 4, 8, ... times).
    /// </summary>
    internal void LogThrottled(string key, string what, string error)
    {
        if (_throttled.TryGetValue(key, out var seen) && seen.Error == error)
        {
            var repeats = seen.Repeats + 1;
            _throttled[key] = (error, repeats);
            if ((repeats & (repeats - 1)) != 0) return;
            LogError(what, $"（同样的错误已出现 {repeats + 1} 次）{error}");
            return;
        }
        if (_throttled.Count > 4096) _throttled.Clear();
        _throttled[key] = (error, 0);
        LogError(what, error);
    }

    // ---- references ----

    /// <summary>Pops the value on top into the registry; LUA_REFNIL for nil.</summary>
    internal int Ref()
    {
        var r = LuaBaseDLL.toluaL_ref(L);
        if (r > 0) _references++;
        return r;
    }

    internal void Unref(ref int reference)
    {
        if (reference > 0 && L != 0)
        {
            LuaBaseDLL.toluaL_unref(L, reference);
            _references--;
        }
        reference = LUA_NOREF;
    }

    internal int NewTableRef()
    {
        LuaBaseDLL.lua_createtable(L, 0, 0);
        return Ref();
    }

    readonly int _private;
    readonly int _traceback;

    /// <summary>The time finalizers still queued when the state closes may take, at most.</summary>
    const double ClosingBudget = 0.05;

    // ---- calls ----

    /// <summary>
    /// Calls the function below its <paramref name="nargs"/> arguments on top of <paramref name="thread"/>'s stack under
    /// the traceback handler. On success the results replace them; on an error the stack is as before the function
    /// and <paramref name="error"/> holds the message with its traceback.
    /// </summary>
    internal bool PCall(nint thread, int nargs, int nresults, out string? error)
    {
        var func = LuaBaseDLL.lua_gettop(thread) - nargs;
        LuaBaseDLL.tolua_pushtraceback(thread);
        LuaBaseDLL.lua_insert(thread, func);
        var previous = Enter();
        int status;
        try
        {
            status = LuaBaseDLL.lua_pcall(thread, nargs, nresults, func);
        }
        finally
        {
            Leave(previous);
        }
        if (status != 0)
        {
            error = ErrorText(thread, -1, status);
            LuaBaseDLL.lua_settop(thread, func - 1);
            return false;
        }
        LuaBaseDLL.lua_remove(thread, func);
        error = null;
        return true;
    }

    /// <summary>
    /// The per-frame call: the function <paramref name="fn"/> with the instance <paramref name="self"/> (and a number),
    /// under the traceback handler, as few native calls as it takes.
    /// </summary>
    internal bool CallMethod(int fn, int self, bool withNumber, double number, out string? error)
    {
        var L = this.L;
        // The handler is made once and kept: pushing a C function makes a new closure each time.
        var previous = Enter();
        int status;
        try
        {
            status = LuaGuardNative.CallMethod(L, _traceback, fn, self, withNumber ? 1 : 0, number);
        }
        finally
        {
            Leave(previous);
        }
        return Ended(status, 2, out error);
    }

    /// <summary>
    /// The per-frame calls of consecutive behaviours in one native call: <paramref name="fns"/>[i] with the instance
    /// <paramref name="selves"/>[i] and <paramref name="number"/>, each its own entry (with its own time budget). It
    /// stops after a call that failed, after one that called into C# (which may have changed what is due next) and
    /// when finalizers wait; <paramref name="done"/> is the number of calls made, the failed one included.
    /// </summary>
    internal bool CallMethods(int[] fns, int[] selves, int count, double number, out int done, out string? error)
    {
        var previous = Enter();
        int status, made = 0;
        try
        {
            fixed (int* f = fns, s = selves)
                status = LuaGuardNative.CallMethods(L, _traceback, f, s, count, number, &made);
        }
        finally
        {
            Leave(previous);
        }
        done = made;
        return Ended(status, 2, out error);
    }

    /// <summary>Calls the script's tolua.onupdate(dt, unscaled dt) or tolua.onlateupdate() when it has set one; an error is logged.</summary>
    internal void RunHook(bool late)
    {
        var top = LuaBaseDLL.lua_gettop(L);
        var previous = Enter();
        int status;
        try
        {
            status = late ? LuaBaseDLL.tolua_lateupdate(L) : LuaBaseDLL.tolua_update(L, (float)GameEngine.Time.DeltaTime, (float)GameEngine.Time.UnscaledDeltaTime);
        }
        finally
        {
            Leave(previous);
        }
        if (status != 0) LogError(late ? "tolua.onlateupdate" : "tolua.onupdate", ErrorText(L, -1, status));
        LuaBaseDLL.lua_settop(L, top);
    }

    string ErrorText(nint L, int index, int status)
    {
        var text = ToText(L, index);
        // A memory error raised by an allocation carries no place; say what the limit is.
        if (status == 4 && text == "not enough memory" && MemoryLimit > 0) return $"not enough memory (the game's scripts may use {MemoryLimit >> 20} MB)";
        if (text is not null) return text;
        return status switch
        {
            4 => "not enough memory",
            5 => "error in the error handler",
            _ => "error object is a " + LuaBaseDLL.lua_type(L, index).ToString()["LUA_T".Length..].ToLowerInvariant() + " value",
        };
    }

    /// <summary>Runs a chunk of Lua text (for tools and tests; the game's scripts come through require). Logs and returns false on an error.</summary>
    public bool DoString(string chunk, string chunkName = "=chunk")
    {
        if (!Load(Encoding.UTF8.GetBytes(chunk), chunkName, out var error) || !PCall(L, 0, 0, out error))
        {
            LogError("代码块 " + chunkName.TrimStart('=', '@'), error!);
            return false;
        }
        return true;
    }

    /// <summary>Runs a chunk and gives its first result as text (tests and tools); null on an error, which is logged.</summary>
    public string? Eval(string chunk)
    {
        var top = LuaBaseDLL.lua_gettop(L);
        if (!Load(Encoding.UTF8.GetBytes(chunk), "=eval", out var error) || !PCall(L, 0, 1, out error))
        {
            LogError("代码块 eval", error!);
            return null;
        }
        var previous = Enter();
        try
        {
            LuaBaseDLL.lua_getglobal(L, "tostring");
            LuaBaseDLL.lua_insert(L, -2);
            return PCall(L, 1, 1, out _) ? ToText(L, -1) : null;
        }
        finally
        {
            Leave(previous);
            LuaBaseDLL.lua_settop(L, top);
        }
    }

    /// <summary>Loads a chunk onto the stack; on a syntax error nothing is pushed and <paramref name="error"/> says where.</summary>
    internal bool Load(byte[] bytes, string chunkName, out string? error)
    {
        var status = LuaBaseDLL.tolua_loadbuffer(L, bytes, bytes.Length, chunkName);
        return Ended(status, 1, out error);
    }

    /// <summary>
    /// How a call or load on the main thread ended: true when it succeeded; otherwise <paramref name="error"/> is its
    /// message and the stack loses its top <paramref name="popOnError"/> slots (the error and what the call left under it).
    /// </summary>
    bool Ended(int status, int popOnError, out string? error)
    {
        if (status == 0)
        {
            error = null;
            return true;
        }
        error = ErrorText(L, -1, status);
        LuaBaseDLL.lua_settop(L, -1 - popOnError);
        return false;
    }

    /// <summary>Logs a Lua error at error level: what failed, then the message and the Lua traceback.</summary>
    internal void LogError(string what, string error) => GameLogger.LogError($"[{Name}] {what} 出错：{error}");

    void RunPrelude()
    {
        using var stream = typeof(LuaRuntime).Assembly.GetManifestResourceStream("lua.runtime.prelude.lua")
            ?? throw new InvalidOperationException("the Lua prelude is missing from the assembly");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (!Load(bytes, "@[quml]/prelude.lua", out var error)) throw new InvalidOperationException(error);
        LuaBaseDLL.tolua_pushcfunction(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Searcher);
        PushRef(_private);
        if (!PCall(L, 2, 0, out error)) throw new InvalidOperationException(error);
        FastProperties();
    }

    /// <summary>Gives every registered class the library's quick property dispatch.</summary>
    void FastProperties()
    {
        foreach (var reference in _classRefs.Values.Distinct())
        {
            PushRef(reference);
            LuaGuardNative.FastClass(L, -1);
            LuaBaseDLL.lua_settop(L, -2);
        }
        _quickDispatch = true;
    }

    /// <summary>True when the table at index is what wait_real yields (its metatable is the prelude's marker).</summary>
    internal bool IsRealWait(nint thread, int index)
    {
        if (LuaBaseDLL.lua_getmetatable(thread, index) == 0) return false;
        PushRef(_private);
        LuaBaseDLL.lua_pushstring(L, "real_wait");
        LuaBaseDLL.lua_rawget(L, -2);
        LuaBaseDLL.lua_xmove(L, thread, 1);
        LuaBaseDLL.lua_settop(L, -2);
        var same = LuaBaseDLL.lua_rawequal(thread, -1, -2) != 0;
        LuaBaseDLL.lua_settop(thread, -3);
        return same;
    }

    internal void PushRef(int reference) => LuaBaseDLL.lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>Pushes a function of the runtime's private table (set up by the prelude).</summary>
    internal void PushPrivate(string name)
    {
        PushRef(_private);
        LuaBaseDLL.lua_pushstring(L, name);
        LuaBaseDLL.lua_rawget(L, -2);
        LuaBaseDLL.lua_remove(L, -2);
    }

    // ---- stack helpers ----

    /// <summary>The string (or number) at <paramref name="index"/> as text; null for other values.</summary>
    internal static string? ToText(nint L, int index)
    {
        var type = LuaBaseDLL.lua_type(L, index);
        if (type != LuaTypes.LUA_TSTRING && type != LuaTypes.LUA_TNUMBER) return null;
        var p = LuaBaseDLL.tolua_tolstring(L, index, out var len);
        return p == 0 ? null : Encoding.UTF8.GetString((byte*)p, len);
    }

    /// <summary>Pushes a text as its UTF-8 bytes (zero bytes included).</summary>
    internal static void PushText(nint L, string? text)
    {
        if (text is null || !text.Contains('\0'))
        {
            LuaBaseDLL.lua_pushstring(L, text); // a null text pushes nil
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        LuaBaseDLL.tolua_pushlstring(L, bytes, bytes.Length);
    }

    // ---- closing ----

    public void Dispose()
    {
        if (L == 0) return;
        // Finalizers still queued get a short last run; those of objects still alive when the state closes do not run.
        if (_guard is not null && _guard->Finalizers > 0)
        {
            _guard->Budget = _guard->Budget > 0 ? Math.Min(_guard->Budget, ClosingBudget) : ClosingBudget;
            RunFinalizers();
        }
        if (_guard is not null) _guard->Closing = 1;
        var previous = Enter();
        try
        {
            foreach (var action in _closing.ToArray())
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    GameEngine.Log.Exception(e);
                }
            }
            _closing.Clear();
            ReleaseHandles();
            // The guard goes with the state.
            _guard = null;
            LuaBaseDLL.lua_close(L);
        }
        finally
        {
            _guard = null;
            Leave(previous);
            s_byState.Remove(L);
            Objects.Clear();
            _references = 0;
            L = 0;
        }
    }
}
