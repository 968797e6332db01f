using Quml.Engine;
using Quml.Engine.Tests;

namespace Quml.Shell.Tests;

/// <summary>
/// A shell test with a recording statistics server on loopback: the build settings point telemetry at it, and the
/// process-wide telemetry state starts fresh. <see cref="Relaunch"/> starts the app again on the same persistent
/// folder, as a second launch of the same installation.
/// </summary>
public abstract class DiagnosticsTest : ShellTest, IAsyncLifetime
{
    BuildSettings? _savedSettings;

    protected DiagnosticsTest()
    {
        StatisticUtils.s_enableAppStateTracking = true;
        LauncherStatics.Set("", 0);
    }

    protected LoopbackServer Server { get; private set; } = null!;

    protected string PersistentDir => Engine.AppFacts.PersistentDataPath;

    /// <summary>Lines logged so far, text only.</summary>
    protected string[] LoggedTexts
    {
        get
        {
            lock (Logged) return Logged.Select(l => l.Text).ToArray();
        }
    }

    public virtual async Task InitializeAsync()
    {
        Server = await LoopbackServer.StartAsync();
        _savedSettings = BuildSettings.Current;
        PointTelemetryAt(Server.Url);
    }

    public virtual async Task DisposeAsync()
    {
        if (_savedSettings is not null) BuildSettings.Current = _savedSettings;
        await Server.DisposeAsync();
    }

    protected static void PointTelemetryAt(string endpoint)
    {
        var s = BuildSettings.Current;
        BuildSettings.Current = new BuildSettings
        {
            BundleKeySecret = s.BundleKeySecret,
            ManifestKey = s.ManifestKey,
            WhiteListToken = s.WhiteListToken,
            StatisticsEndpoint = endpoint,
            ManifestPublicKey = s.ManifestPublicKey,
            PersistentDataPath = s.PersistentDataPath,
        };
    }

    /// <summary>Ends this launch and starts a new engine on the same folders and device data.</summary>
    protected void Relaunch(EngineOptions? device = null)
    {
        var facts = Engine.AppFacts;
        Engine.Dispose();
        Engine = GameEngine.Create(new EngineOptions
        {
            TimeProvider = Time,
            Platform = facts.Platform,
            PersistentDataPath = facts.PersistentDataPath,
            StreamingDataPath = facts.StreamingDataPath,
            AppVersion = device?.AppVersion ?? facts.AppVersion,
            DeviceKind = device?.DeviceKind ?? facts.DeviceKind,
            DeviceModel = device?.DeviceModel ?? facts.DeviceModel,
            OperatingSystem = device?.OperatingSystem ?? facts.OperatingSystem,
        });
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { lock (Logged) Logged.Add((level, text)); };
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, pausing briefly between them since the server is real.</summary>
    protected void RunFramesUntil(Func<bool> condition, double seconds = 10, string what = "the condition")
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"{what} did not hold within {seconds} s");
            RunFrames(1, 0.016);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until the server has seen <paramref name="count"/> requests and every report routine has ended.</summary>
    protected IReadOnlyList<RecordedRequest> RunUntilReceived(int count)
    {
        RunFramesUntil(() => Server.Requests.Count >= count && Engine.Routines.Count == 0, what: $"{count} reports arriving");
        return Server.Requests;
    }
}
