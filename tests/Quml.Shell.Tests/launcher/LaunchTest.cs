using System.Reflection;
using System.Text.Json;
using Quml.App;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

/// <summary>
/// The app's own start and game scenes on a headless engine, launched against a dev server on loopback that serves
/// the packed sample content, config answers and telemetry. The app ships the built-in copy without the game's code
/// and levels, so a launch downloads those. The launcher, the update panel (downloaded code) and the game run for
/// real; the harness only records what they log and raise, and when.
/// </summary>
public abstract class LaunchTest : ShellTest, IAsyncLifetime
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>The bundles the app leaves to the download host.</summary>
    protected static readonly string[] Downloaded = ["assets_hotdlls", "assets_levels"];

    readonly BuildSettings _savedSettings = BuildSettings.Current;
    readonly Action _onStart;
    readonly Action<string> _onError;

    /// <summary>Every log message with the real time of the frame it came in.</summary>
    protected readonly List<(double Real, string Text)> Timeline = [];

    /// <summary>The update events the launcher raised, with the real time of the frame.</summary>
    protected readonly List<(double Real, string Event)> Raised = [];

    protected LaunchTest() : base(RunningPlatform.LinuxPlayer)
    {
        StatisticUtils.s_enableAppStateTracking = true;
        LauncherStatics.Set("", 0);
        Engine.LogStream.MessageReceivedThreaded += (text, _, _) => { lock (Timeline) Timeline.Add((Engine.Clock.RealTime, text)); };
        _onStart = () => Raised.Add((Engine.Clock.RealTime, "start"));
        _onError = m => Raised.Add((Engine.Clock.RealTime, "error:" + m));
        UpdateEvent.OnStartUpdate += _onStart;
        UpdateEvent.OnErrorState += _onError;
        Engine.Scenes.AddToSceneList(StartScene.BuildIndex, StartScene.Create());
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        Directory.CreateDirectory(Streaming);
    }

    protected DevServerHost Server { get; private set; } = null!;

    protected virtual PackedContent Content => PackedContent.Sample;

    protected string Base => Server.BaseAddress.ToString();

    protected string Streaming => Engine.AppFacts.StreamingDataPath;

    protected string Persistent => Engine.AppFacts.PersistentDataPath;

    /// <summary>The config service's answer for env test on android, as JSON text ({base} is the server's address).</summary>
    protected virtual string ConfigAnswer => """{ "version": "1.0.0", "cdnUrl": "{base}cdn/" }""";

    public async Task InitializeAsync()
    {
        var config = $$"""
            {
              "projectKey": "quml",
              "environments": { "test": { "android": {{ConfigAnswer}} } },
              "backups": { "android_test.json": { "version": "1.0.0", "cdnUrl": "{base}cdn/" } },
              "backupPath": "backup/",
              "downloadRoot": {{JsonSerializer.Serialize(Content.Output)}},
              "downloadPath": "cdn/"
            }
            """;
        Server = await DevServerHost.StartAsync(new DevServerOptions { Config = DevServerConfig.Parse(config, Dir) });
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

    protected void WriteStartFile(string json) => File.WriteAllText(Path.Combine(Streaming, "start.json"), json.Replace("{base}", Base));

    /// <summary>Loads the start scene and runs its first frame; the launcher's start operation runs in the next one.</summary>
    protected StartUp Launch()
    {
        Engine.Scenes.LoadScene(StartScene.BuildIndex);
        RunFrames(1, 0.02);
        return Launcher;
    }

    protected StartUp Launcher => Engine.Lifecycle.ComponentsOf<StartUp>().Single();

    /// <summary>
    /// Runs frames of <paramref name="step"/> seconds until <paramref name="condition"/> holds. The server is real:
    /// before each frame the harness waits until it has answered what it is answering, so the manual clock never
    /// outruns a reply on its way.
    /// </summary>
    protected void RunUntil(Func<bool> condition, string what, double step = 0.02, double realSeconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"{what} did not happen within {realSeconds} s; last lines:\n" + string.Join("\n", LoggedTexts.TakeLast(15)));
            var answered = DateTime.UtcNow.AddSeconds(5);
            while (Pending() && DateTime.UtcNow < answered) Thread.Sleep(1);
            RunFrames(1, step);
            Thread.Sleep(1);
        }
    }

    bool Pending() => Enum.GetValues<DevEndpoint>().Any(e =>
        Server.Requests.Entries(e).Any(r => !r.Completed && r.Fault?.Kind is not (FaultKind.Hang or FaultKind.Stall)));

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

    /// <summary>The event reports the server has stored, oldest first.</summary>
    protected string[] ReportedEvents => Server.Statistics.Recent(1000, "event").Reverse().Select(r => r.Event ?? "").ToArray();

    /// <summary>Runs frames until the server has stored these reports (in this order, among others).</summary>
    protected void RunUntilReported(params string[] events) =>
        RunUntil(() => IsSubsequence(events, ReportedEvents), "the reports " + string.Join(", ", events));

    protected string MainLogFile => Path.Combine(Persistent, "GameLogs", "main_log.txt");

    /// <summary>The texts of the main log file's entries ("MM-dd HH:mm:ss text \n...").</summary>
    protected string[] MainLogEntries => File.ReadAllText(MainLogFile)
        .Split('\n')
        .Where(l => l.Length > 15 && l[2] == '-' && l[5] == ' ' && l[8] == ':')
        .Select(l => l[15..].TrimEnd(' '))
        .ToArray();

    protected T Field<T>(StartUp launcher, string name) => (T)typeof(StartUp).GetField(name, Instance)!.GetValue(launcher)!;

    protected object? FieldOrNull(StartUp launcher, string name) => typeof(StartUp).GetField(name, Instance)!.GetValue(launcher);

    /// <summary>A field or property of an object whose type the test cannot name (downloaded code).</summary>
    protected static object? Property(object target, string name) =>
        target.GetType().GetField(name, Instance) is { } field ? field.GetValue(target) : target.GetType().GetProperty(name, Instance)!.GetValue(target);

    /// <summary>The update panel's component (its type is in the downloaded start assembly).</summary>
    protected static Component PanelComponent(SceneObject panel) => panel.Components.Single(c => c.GetType().FullName == "Quml.StartPanel.UpdatePanel");

    /// <summary>Starts one of the launcher's own step routines on it.</summary>
    protected Routine Start(StartUp launcher, string routine, params object[] args) =>
        launcher.StartRoutine((System.Collections.IEnumerator)typeof(StartUp).GetMethod(routine, Instance)!.Invoke(launcher, args)!);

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
