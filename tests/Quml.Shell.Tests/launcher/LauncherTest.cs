using System.Collections;
using System.Reflection;
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// A launcher on a headless engine beside a real dev server on loopback. The launcher's routines and fields are its
/// own (private), so the harness reaches them by name, as the engine does for scene data. The launcher here is
/// disabled, so its start operation never runs and each test drives the routine it is about; the asset package
/// manager is ready for the error displays those routines may make.
/// </summary>
public abstract class LauncherTest : ShellTest, IAsyncLifetime
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    protected DevServerHost Server { get; private set; } = null!;
    protected StartUp Launcher { get; private set; } = null!;
    protected readonly List<string> Shown = [];
    readonly Action<string> _onError;

    protected LauncherTest() : base(RunningPlatform.LinuxPlayer)
    {
        _onError = m => Shown.Add(m);
        UpdateEvent.OnErrorState += _onError;
        LauncherStatics.Set("", 0);
        Directory.CreateDirectory(Engine.AppFacts.StreamingDataPath);
        Quml.Packages.AssetSystem.Initialize(new AssetSystemLogger());
        Launcher = new SceneObject("Launcher").AddComponent<StartUp>();
        Launcher.Enabled = false;
    }

    protected virtual string ServerConfig => """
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

    public async Task InitializeAsync() =>
        Server = await DevServerHost.StartAsync(new DevServerOptions { Config = DevServerConfig.Parse(ServerConfig, Dir) });

    public async Task DisposeAsync() => await Server.DisposeAsync();

    public override void Dispose()
    {
        // Destroyed with their callbacks, so the launcher and any panel leave the process-wide events as they found them.
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        Quml.Packages.AssetSystem.Destroy();
        UpdateEvent.OnErrorState -= _onError;
        base.Dispose();
    }

    protected string Base => Server.BaseAddress.ToString();

    protected void WriteStartFile(string? json)
    {
        var path = Path.Combine(Engine.AppFacts.StreamingDataPath, "start.json");
        if (json is null) File.Delete(path);
        else File.WriteAllText(path, json.Replace("{base}", Base));
    }

    protected T Field<T>(string name) => (T)typeof(StartUp).GetField(name, Instance)!.GetValue(Launcher)!;

    protected void SetField(string name, object value) => typeof(StartUp).GetField(name, Instance)!.SetValue(Launcher, value);

    protected T Call<T>(string name, params object[] args) => (T)typeof(StartUp).GetMethod(name, Instance)!.Invoke(Launcher, args)!;

    /// <summary>Starts one of the launcher's step routines on the launcher.</summary>
    protected Routine Start(string routine, params object[] args) => Launcher.StartRoutine(Call<IEnumerator>(routine, args));

    /// <summary>
    /// Runs frames of <paramref name="step"/> seconds until the routine ends (or <paramref name="until"/> holds). The
    /// server is real, so before each frame it waits until the server has answered every request it means to answer:
    /// the game clock then never outruns an answer that is on its way, and only held requests reach their time-out.
    /// </summary>
    protected void RunUntilDone(Routine routine, double step = 0.05, Func<bool>? until = null, double realSeconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!routine.IsDone && !(until?.Invoke() ?? false))
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the launcher's routine did not end in time");
            var answered = DateTime.UtcNow.AddSeconds(5);
            while (PendingAnswers() && DateTime.UtcNow < answered) Thread.Sleep(1);
            RunFrames(1, step);
            Thread.Sleep(1);
        }
    }

    bool PendingAnswers() => Enum.GetValues<DevEndpoint>().Any(e =>
        Server.Requests.Entries(e).Any(r => !r.Completed && r.Fault?.Kind is not (FaultKind.Hang or FaultKind.Stall)));

    protected IReadOnlyList<RequestRecord> Requests(DevEndpoint endpoint) => Server.Requests.Entries(endpoint);

    protected string[] LoggedTexts
    {
        get
        {
            lock (Logged) return Logged.Select(l => l.Text).ToArray();
        }
    }
}
