namespace Quml.Engine;

/// <summary>
/// Everything nondeterministic or machine-specific the engine takes in: the real-time source, timers, the backend,
/// the platform identity, folders and device data. Unset values get the desktop defaults.
/// </summary>
public sealed class EngineOptions
{
    /// <summary>The source of real time, timers and time-outs; the system clock when unset. Tests pass a fake one.</summary>
    public TimeProvider? TimeProvider { get; init; }
    public IClock? Clock { get; init; }
    public ITimerService? Timers { get; init; }
    public IEngineBackend? Backend { get; init; }
    public RunningPlatform? Platform { get; init; }
    public string? StreamingDataPath { get; init; }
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
    /// <summary>Frames per second the host's real-clock loop aims for.</summary>
    public int TargetFrameRate { get; init; } = 60;
}
