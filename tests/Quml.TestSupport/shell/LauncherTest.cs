using System.Collections;
using System.Reflection;
using System.Text.Json;
using Quml.App;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

/// <summary>What a launcher test starts from.</summary>
public enum LauncherSetup
{
    /// <summary>
    /// The app's own start and game scenes, the packed sample content and its settings; the app ships the built-in
    /// copy without the game's code and levels, so a <see cref="LauncherTest.Launch"/> downloads those.
    /// </summary>
    App,

    /// <summary>
    /// A disabled launcher, so its start operation never runs and each test drives the routine it is about; the asset
    /// package manager is ready for the error displays those routines may make.
    /// </summary>
    Routines,
}

/// <summary>
/// The launcher on a headless engine beside a real dev server on loopback (config answers, version host, downloads,
/// telemetry). The launcher, the update panel (downloaded code) and the game run for real; the harness records what
/// they log and raise, and when. The launcher's routines and fields are its own (private), so the harness reaches
/// them by name, as the engine does for scene data. Frames are pumped in one way, <see cref="RunUntil"/>.
/// </summary>
public abstract class LauncherTest : ShellTest, IAsyncLifetime
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>The bundles the app leaves to the download host.</summary>
    protected static readonly string[] Downloaded = ["assets_hotdlls", "assets_levels"];

    readonly LauncherSetup _setup;
    readonly BuildSettings _savedSettings = BuildSettings.Current;
    readonly Action _onStart;
    readonly Action<string> _onError;

    /// <summary>Every log message with the real time of the frame it came in.</summary>
    protected readonly List<(double Real, string Text)> Timeline = [];

    /// <summary>The update events the launcher raised, with the real time of the frame.</summary>
    protected readonly List<(double Real, string Event)> Raised = [];

    /// <summary>The messages the launcher gave its error display, in order.</summary>
    protected readonly List<string> Shown = [];

    protected LauncherTest(LauncherSetup setup) : base(RunningPlatform.LinuxPlayer)
    {
        _setup = setup;
        if (setup == LauncherSetup.App) StatisticUtils.s_enableAppStateTracking = true;
        LauncherStatics.Set("", 0);
        Engine.LogStream.MessageReceivedThreaded += (text, _, _) => { lock (Timeline) Timeline.Add((Engine.Clock.RealTime, text)); };
        _onStart = () => Raised.Add((Engine.Clock.RealTime, "start"));
        _onError = m =>
        {
            Raised.Add((Engine.Clock.RealTime, "error:" + m));
            Shown.Add(m);
        };
        UpdateEvent.OnStartUpdate += _onStart;
        UpdateEvent.OnErrorState += _onError;
        Directory.CreateDirectory(Streaming);
        if (setup == LauncherSetup.App)
        {
            Engine.Scenes.AddToSceneList(StartScene.BuildIndex, StartScene.Create());
            Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        }
        else
        {
            AssetSystem.Initialize(new AssetSystemLogger());
            new SceneObject("Launcher").AddComponent<StartUp>().Enabled = false;
        }
    }

    protected DevServerHost Server { get; private set; } = null!;

    protected virtual PackedContent Content => PackedContent.Sample;

    protected string Base => Server.BaseAddress.ToString();

    protected string Streaming => Engine.AppFacts.StreamingDataPath;

    protected string Persistent => Engine.AppFacts.PersistentDataPath;

    /// <summary>The config service's answer for env test on android, as JSON text ({base} is the server's address).</summary>
    protected virtual string ConfigAnswer => """{ "version": "1.0.0", "cdnUrl": "{base}cdn/" }""";

    /// <summary>The dev server's configuration ({base} is the server's address).</summary>
    protected virtual string ServerConfig => _setup == LauncherSetup.App
        ? $$"""
            {
              "projectKey": "quml",
              "environments": { "test": { "android": {{ConfigAnswer}} } },
              "backups": { "android_test.json": { "version": "1.0.0", "cdnUrl": "{base}cdn/" } },
              "backupPath": "backup/",
              "downloadRoot": {{JsonSerializer.Serialize(Content.Output)}},
              "downloadPath": "cdn/"
            }
            """
        : """
            {
              "projectKey": "quml",
              "whiteListToken": "Wh1teL1st9",
              "environments": { "test": { "android": { "version": "1.0.0", "cdnUrl": "{base}cdn/",
                                                       "whiteList": { "version": "1.0.1", "cdnUrl": "{base}white/" } } },
                                "prod": { "android": { "version": "2.0.0", "cdnUrl": "{base}cdn/" } } },
              "versionFiles": { "android": { "version": "3.0.0" } },
              "backups": { "android_test.json": { "version": "0.9.0", "cdnUrl": "{base}backup-cdn/" } },
              "backupPath": "backup/",
              "downloadPath": "cdn/"
            }
            """;

    public async Task InitializeAsync()
    {
        Server = await DevServerHost.StartAsync(new DevServerOptions { Config = DevServerConfig.Parse(ServerConfig, Dir) });
        if (_setup != LauncherSetup.App) return;
        BuildSettings.Current = PackedContent.Settings(Base);
        WriteStartFile("""{ "webUrl": "{base}", "env": "test" }""");
        Content.InstallBuiltIn(Streaming, Downloaded);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    public override void Dispose()
    {
        // Destroyed with their callbacks, so the launcher, the panel and the game leave the process-wide events and
        // the event bus as they found them.
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        AssetSystem.Destroy();
        MainLogger.instance.Close();
        UpdateEvent.OnStartUpdate -= _onStart;
        UpdateEvent.OnErrorState -= _onError;
        BuildSettings.Current = _savedSettings;
        base.Dispose();
    }

    /// <summary>Writes the shipped start file ({base} is the server's address); null removes it.</summary>
    protected void WriteStartFile(string? json)
    {
        var path = Path.Combine(Streaming, "start.json");
        if (json is null) File.Delete(path);
        else File.WriteAllText(path, json.Replace("{base}", Base));
    }

    /// <summary>Loads the start scene and runs its first frame; the launcher's start operation runs in the next one.</summary>
    protected StartUp Launch()
    {
        Engine.Scenes.LoadScene(StartScene.BuildIndex);
        RunFrames(1, 0.02);
        return Launcher;
    }

    /// <summary>The one launcher in the scene.</summary>
    protected StartUp Launcher => Engine.Lifecycle.ComponentsOf<StartUp>().Single();

    /// <summary>
    /// Runs frames of <paramref name="step"/> seconds of engine time until <paramref name="condition"/> holds, and
    /// fails once <paramref name="engineSeconds"/> of engine time have passed without it. The server is real: before
    /// each frame the harness waits until it has answered what it means to answer, so the fake clock never outruns a
    /// reply on its way and only held requests reach their time-out. The budget is engine time, not wall time, so a
    /// loaded machine only makes a test slower; the wall clock is a safety net for a hang.
    /// </summary>
    protected void RunUntil(Func<bool> condition, string what, double step = 0.02, double engineSeconds = 600, double realSeconds = 300)
    {
        var begun = Engine.Clock.RealTimeNow;
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            var spent = Engine.Clock.RealTimeNow - begun;
            if (spent >= engineSeconds || DateTime.UtcNow > end)
                throw new TimeoutException($"{what} did not happen within {spent:0.##} s of engine time ({(spent >= engineSeconds ? "the budget" : "the wall-clock safety net")}); last lines:\n" + string.Join("\n", LoggedTexts.TakeLast(15)));
            var answered = DateTime.UtcNow.AddSeconds(30);
            while (Pending() && DateTime.UtcNow < answered) Thread.Sleep(1);
            RunFrames(1, step);
            Thread.Sleep(1);
        }
    }

    bool Pending() => Enum.GetValues<DevEndpoint>().Any(e =>
        Server.Requests.Entries(e).Any(r => !r.Completed && r.Fault?.Kind is not (FaultKind.Hang or FaultKind.Stall)));

    /// <summary>Runs frames of <paramref name="step"/> seconds until the routine ends (or <paramref name="until"/> holds).</summary>
    protected void RunUntilDone(Routine routine, double step = 0.05, Func<bool>? until = null) =>
        RunUntil(() => routine.IsDone || (until?.Invoke() ?? false), "the end of the launcher's routine", step);

    protected void RunUntilLogged(string text, double step = 0.02) => RunUntil(() => LoggedTexts.Contains(text), $"the line \"{text}\"", step);

    protected bool InGameScene => Engine.Scenes.ActiveScene.BuildIndex == GameScene.BuildIndex;

    protected string[] LoggedTexts
    {
        get
        {
            lock (Logged) return Logged.Select(l => l.Text).ToArray();
        }
    }

    /// <summary>When a line was first logged (real time of its frame).</summary>
    protected double LoggedAt(string text)
    {
        lock (Timeline) return Timeline.First(t => t.Text == text).Real;
    }

    protected IReadOnlyList<RequestRecord> Requests(DevEndpoint endpoint) => Server.Requests.Entries(endpoint);

    /// <summary>The event reports the server has stored, oldest first.</summary>
    protected string[] ReportedEvents => Server.Statistics.Recent(1000, "event").Reverse().Select(r => r.Event ?? "").ToArray();

    /// <summary>The event reports the app sent, in the order it sent them (from its "ReportEvent, " lines).</summary>
    protected string[] SentEvents => LoggedTexts
        .Where(t => t.StartsWith("ReportEvent, ", StringComparison.Ordinal))
        .Select(t => Uri.UnescapeDataString(t.Split("?event=", 2)[1].Split('&')[0]))
        .ToArray();

    /// <summary>
    /// Runs frames until the server has stored these reports, then checks that the app sent them in this order (among
    /// others). Each report travels on its own request, so two sent close together may be stored in either order.
    /// </summary>
    protected void RunUntilReported(params string[] events)
    {
        RunUntil(() => ContainsAll(ReportedEvents, events), "the reports " + string.Join(", ", events));
        Assert.True(IsSubsequence(events, SentEvents), $"sent out of order: {string.Join(", ", SentEvents)}");
    }

    static bool ContainsAll(IEnumerable<string> seen, IEnumerable<string> wanted)
    {
        var counts = seen.GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
        return wanted.GroupBy(w => w).All(g => counts.GetValueOrDefault(g.Key) >= g.Count());
    }

    protected string MainLogFile => Path.Combine(Persistent, "GameLogs", "main_log.txt");

    /// <summary>The texts of the main log file's entries ("MM-dd HH:mm:ss text \n...").</summary>
    protected string[] MainLogEntries => File.ReadAllText(MainLogFile)
        .Split('\n')
        .Where(l => l.Length > 15 && l[2] == '-' && l[5] == ' ' && l[8] == ':')
        .Select(l => l[15..].TrimEnd(' '))
        .ToArray();

    protected T Field<T>(StartUp launcher, string name) => (T)typeof(StartUp).GetField(name, Instance)!.GetValue(launcher)!;

    protected T Field<T>(string name) => Field<T>(Launcher, name);

    protected object? FieldOrNull(StartUp launcher, string name) => typeof(StartUp).GetField(name, Instance)!.GetValue(launcher);

    protected void SetField(string name, object value) => typeof(StartUp).GetField(name, Instance)!.SetValue(Launcher, value);

    protected T Call<T>(string name, params object[] args) => (T)typeof(StartUp).GetMethod(name, Instance)!.Invoke(Launcher, args)!;

    /// <summary>A field or property of an object whose type the test cannot name (downloaded code).</summary>
    protected static object? Property(object target, string name) =>
        target.GetType().GetField(name, Instance) is { } field ? field.GetValue(target) : target.GetType().GetProperty(name, Instance)!.GetValue(target);

    /// <summary>The update panel's component (its type is in the downloaded start assembly).</summary>
    protected static Component PanelComponent(SceneObject panel) => panel.Components.Single(c => c.GetType().FullName == "Quml.StartPanel.UpdatePanel");

    /// <summary>Starts one of the launcher's own step routines on it.</summary>
    protected Routine Start(StartUp launcher, string routine, params object[] args) =>
        launcher.StartRoutine((IEnumerator)typeof(StartUp).GetMethod(routine, Instance)!.Invoke(launcher, args)!);

    /// <summary>Starts one of the step routines of the scene's launcher.</summary>
    protected Routine Start(string routine, params object[] args) => Start(Launcher, routine, args);

    protected static bool IsSubsequence(IReadOnlyList<string> wanted, IReadOnlyList<string> seen)
    {
        var i = 0;
        foreach (var s in seen)
            if (i < wanted.Count && s == wanted[i]) i++;
        return i == wanted.Count;
    }

    /// <summary>Asserts that the lines appear in this order (others may come between).</summary>
    protected static void AssertInOrder(IReadOnlyList<string> wanted, IReadOnlyList<string> seen)
    {
        var i = 0;
        foreach (var s in seen)
            if (i < wanted.Count && s == wanted[i]) i++;
        Assert.True(i == wanted.Count, $"missing or out of order: \"{(i < wanted.Count ? wanted[i] : "")}\" after \"{(i > 0 ? wanted[i - 1] : "(start)")}\"\nseen:\n{string.Join("\n", seen)}");
    }
}
