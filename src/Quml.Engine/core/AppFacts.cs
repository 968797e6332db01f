using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>What the app knows about itself and the device: platform identity, folders, version and device data.</summary>
public sealed class AppFacts
{
    internal AppFacts(EngineOptions options)
    {
        Platform = options.Platform ?? DesktopPlatform();
        StreamingDataPath = options.StreamingDataPath ?? Path.Combine(AppContext.BaseDirectory, "data", "StreamingAssets");
        PersistentDataPath = options.PersistentDataPath ?? DefaultPersistentDataPath();
        InternalFilesPath = options.InternalFilesPath ?? Path.Combine(PersistentDataPath, "files");
        AppVersion = options.AppVersion ?? typeof(AppFacts).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        DeviceKind = options.DeviceKind ?? DeviceKind.Desktop;
        DeviceModel = options.DeviceModel ?? ReadDeviceModel();
        OperatingSystem = options.OperatingSystem ?? RuntimeInformation.OSDescription;
        SystemMemoryMB = options.SystemMemoryMB ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        DeviceUniqueIdentifier = options.DeviceUniqueIdentifier ?? Environment.MachineName;
    }

    /// <summary>The running-platform identity; tests may set any.</summary>
    public RunningPlatform Platform { get; set; }

    /// <summary>Read-only data shipped with the app.</summary>
    public string StreamingDataPath { get; set; }

    /// <summary>Per-user writable data that survives launches.</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>The app's internal files folder as the mobile bridge reports it; null makes the bridge call fail.</summary>
    public string? InternalFilesPath { get; set; }

    public string AppVersion { get; set; }

    public DeviceKind DeviceKind { get; set; }

    public string DeviceModel { get; set; }

    public string OperatingSystem { get; set; }

    public int SystemMemoryMB { get; set; }

    public string DeviceUniqueIdentifier { get; set; }

    /// <summary>True for the development editor identities.</summary>
    public bool IsEditor => Platform is RunningPlatform.WindowsEditor or RunningPlatform.LinuxEditor or RunningPlatform.OSXEditor;

    /// <summary>The runtime's unhandled-exception event (raised on the failing thread).</summary>
    public event UnhandledExceptionEventHandler UnhandledException
    {
        add => AppDomain.CurrentDomain.UnhandledException += value;
        remove => AppDomain.CurrentDomain.UnhandledException -= value;
    }

    static RunningPlatform DesktopPlatform() =>
        OperatingSystem_IsWindows() ? RunningPlatform.WindowsPlayer
        : System.OperatingSystem.IsMacOS() ? RunningPlatform.OSXPlayer
        : RunningPlatform.LinuxPlayer;

    static bool OperatingSystem_IsWindows() => System.OperatingSystem.IsWindows();

    /// <summary>
    /// The desktop's per-user data folder (~/.local/share/Quml on Linux). Only computed: the app names it in its
    /// options when the settings give no other folder, and an engine never creates it on its own.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "quml-user");
        return Path.Combine(baseDir, "Quml");
    }

    static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi)) return File.ReadAllText(dmi).Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.OSArchitecture + " PC";
    }
}
