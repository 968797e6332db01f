namespace Quml.Engine;

/// <summary>
/// The engine: one per process, reachable through <see cref="Current"/> (the system's static services need it), and
/// replaced by tests with <see cref="Create"/>. A frame runs in this order: clocks advance → input → pending
/// before-first-frame calls → every-frame calls → resumption of waiting routines → late calls → render → routines
/// waiting for the end of the frame → destructions and scene loads take effect.
/// </summary>
public sealed class GameEngine : IDisposable
{
    static GameEngine? s_current;

    readonly List<EngineOperation> _operations = [];
    readonly object _operationsGate = new();
    readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    GameEngine(EngineOptions options)
    {
        Options = options;
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Clock = new FrameClock(TimeProvider, options.FixedTimeStep);
        Backend = options.Backend ?? new HeadlessBackend();
        LogStream = new LogStream { Echo = options.LogEcho, EchoColours = options.LogEchoColours };
        AppFacts = new AppFacts(options);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Audio = new AudioMixer(options.AudioOutput ?? new SilentAudioOutput());
        // Only a folder the options name is written to; without one the preferences stay in memory.
        Preferences = new Preferences(options.PersistentDataPath is null ? null : Path.Combine(AppFacts.PersistentDataPath, "prefs.json"), LogStream);
    }

    /// <summary>The engine of this process.</summary>
    public static GameEngine Current => s_current ?? throw new InvalidOperationException("no engine has been created in this process");

    public static bool HasCurrent => s_current is not null;

    /// <summary>Creates the engine and makes it current; an earlier one is disposed.</summary>
    public static GameEngine Create(EngineOptions? options = null)
    {
        s_current?.Dispose();
        var engine = new GameEngine(options ?? new EngineOptions());
        s_current = engine;
        return engine;
    }

    // Shortcuts to the current engine's parts, for the system's static services.
    public static LogStream Log => Current.LogStream;
    public static FrameClock Time => Current.Clock;
    public static AppFacts Facts => Current.AppFacts;
    public static Preferences Prefs => Current.Preferences;
    public static SceneManager SceneManager => Current.Scenes;

    public EngineOptions Options { get; }

    /// <summary>Real time, timers and time-outs for everything the engine and the layers above it run.</summary>
    public TimeProvider TimeProvider { get; }
    public FrameClock Clock { get; }
    public IEngineBackend Backend { get; }
    public LogStream LogStream { get; }
    public AppFacts AppFacts { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public AudioMixer Audio { get; }
    public Preferences Preferences { get; }

    /// <summary>True on the thread that created the engine, which runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True once something running in the engine has asked the app to end (a menu's quit button).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the app to end after this frame; <see cref="RunFor"/> stops, and the app's own loops look at <see cref="QuitRequested"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The window's size and full-screen controls where the backend has a window the player can change; null headless without one.</summary>
    public IWindowControl? Window => Backend as IWindowControl;

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    /// <summary>Destroys an object, a component or an asset at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj.Exists()) EngineOf(obj).Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys an object, a component or an asset now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj.Exists()) EngineOf(obj).Lifecycle.DestroyNow(obj);
    }

    // Objects and attached components know their engine; assets belong to the current one.
    static GameEngine EngineOf(EngineObject obj) => obj switch
    {
        SceneObject o => o.Engine,
        Component { IsAttached: true } c => c.Engine,
        _ => Current,
    };

    /// <summary>Runs one frame; its real time comes from the time provider, or is the fixed step.</summary>
    public void RunFrame() => RunFrame(null);

    void RunFrame(double? step)
    {
        Clock.BeginFrame(step);
        Backend.PollInput(Input);
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        RaiseCompletedOperations();
        Routines.ResumeWaiting();
        Lifecycle.RunLateUpdates();
        Audio.Mix(Clock.UnscaledDeltaTime);
        Backend.Render(this);
        Routines.ResumeEndOfFrame();
        Lifecycle.RunQueuedDestroys();
        Scenes.RunPendingLoads();
        Routines.Compact();
        Lifecycle.Compact();
    }

    /// <summary>On a stepped clock (<see cref="EngineOptions.FixedTimeStep"/>): runs one frame that moves real time <paramref name="seconds"/> on.</summary>
    public void Step(double seconds)
    {
        if (!Clock.IsStepped) throw new InvalidOperationException("Step needs an engine created with a FixedTimeStep; with a time provider, advance it and call RunFrame");
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        RunFrame(seconds);
    }

    /// <summary>On a stepped clock: runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>
    /// Runs frames at the target frame rate until <paramref name="stop"/> says so, the window is closed, a quit is requested or
    /// <paramref name="maxSeconds"/> have passed on the time provider. Only the system clock is waited for between
    /// frames; on any other provider frames run back to back.
    /// </summary>
    public void RunFor(double maxSeconds, Func<bool>? stop = null)
    {
        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, Options.TargetFrameRate));
        var begun = TimeProvider.GetTimestamp();
        var limit = TimeSpan.FromSeconds(Math.Min(maxSeconds, TimeSpan.MaxValue.TotalSeconds / 2));
        while (TimeProvider.GetElapsedTime(begun) < limit && !Backend.CloseRequested && !QuitRequested && !(stop?.Invoke() ?? false))
        {
            var started = TimeProvider.GetTimestamp();
            RunFrame();
            var rest = frame - TimeProvider.GetElapsedTime(started);
            if (rest > TimeSpan.Zero && TimeProvider == TimeProvider.System) Thread.Sleep(rest);
        }
    }

    /// <summary>Tells every component that the app went to the background (true) or came back (false).</summary>
    public void NotifyAppPause(bool paused) => Lifecycle.NotifyPause(paused);

    /// <summary>Registers an operation so that its completion event is raised on the main thread.</summary>
    internal void Track(EngineOperation operation)
    {
        lock (_operationsGate) _operations.Add(operation);
    }

    void RaiseCompletedOperations()
    {
        EngineOperation[] done;
        lock (_operationsGate)
        {
            if (_operations.Count == 0) return;
            done = _operations.Where(o => o.IsDone).ToArray();
            foreach (var o in done) _operations.Remove(o);
        }
        foreach (var o in done)
        {
            try
            {
                o.RaiseCompleted();
            }
            catch (Exception e)
            {
                LogStream.Exception(e);
            }
        }
    }

    internal void ReleaseAsset(EngineObject asset)
    {
        asset.MarkDestroyed();
        (asset as IDisposable)?.Dispose();
    }

    public void Dispose()
    {
        Lifecycle.AbandonAll();
        Backend.Dispose();
        Audio.Dispose();
        if (s_current == this) s_current = null;
    }
}
