namespace Quml.Engine;

/// <summary>
/// Everything nondeterministic or machine-specific the engine takes in: the time source (real time, timers,
/// time-outs), the backend, the platform identity, folders and device data. Unset values get the desktop defaults.
/// </summary>
public sealed class EngineOptions
{
    /// <summary>The source of real time, timers and time-outs; the system clock when unset. Tests pass a fake one.</summary>
    public TimeProvider? TimeProvider { get; init; }
    /// <summary>
    /// Moves the frame clock exactly this much per frame instead of with the time provider, so a headless run is
    /// repeatable whatever the machine's speed; <see cref="GameEngine.Step"/> runs a frame of any length.
    /// </summary>
    public TimeSpan? FixedTimeStep { get; init; }
    public IEngineBackend? Backend { get; init; }
    /// <summary>Where mixed sound goes; silent when unset.</summary>
    public IAudioOutput? AudioOutput { get; init; }
    public RunningPlatform? Platform { get; init; }
    public string? StreamingDataPath { get; init; }
    /// <summary>
    /// The per-user writable folder. Unset, the app facts report the desktop default, but the engine itself writes
    /// nothing there: its preferences stay in memory.
    /// </summary>
    public string? PersistentDataPath { get; init; }
    public string? InternalFilesPath { get; init; }
    public string? AppVersion { get; init; }
    public DeviceKind? DeviceKind { get; init; }
    public string? DeviceModel { get; init; }
    public string? OperatingSystem { get; init; }
    public int? SystemMemoryMB { get; init; }
    public string? DeviceUniqueIdentifier { get; init; }
    /// <summary>Echo log messages here (the app passes the console).</summary>
    public TextWriter? LogEcho { get; init; }

    /// <summary>Whether the echo shows colour markup as terminal colours (a terminal) or leaves it out (a file or pipe).</summary>
    public bool LogEchoColours { get; init; }
    /// <summary>Frames per second the host's real-clock loop aims for.</summary>
    public int TargetFrameRate { get; init; } = 60;
}
