using System.Runtime.InteropServices;
using Quml.Engine;

namespace Quml.App;

/// <summary>
/// What the app does the way each desktop expects: its name and version in the window title, its icon on the window
/// and the taskbar, and one running app per data folder (a second one would share the download cache and the
/// preferences with the first), with a clear message for the second.
/// </summary>
public static partial class Platform
{
    public const string Name = "Quml";

    /// <summary>The lock file in the data folder that the running app holds.</summary>
    public const string LockFileName = ".running";

    /// <summary>The app's version, as the engine reports it to the content and the statistics.</summary>
    public static string Version => typeof(AppFacts).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The window: the app's name and version as its title, the shipped icon beside the executable.</summary>
    public static WindowOptions WindowOptions(string version) => new()
    {
        Title = $"{Name} {version}",
        IconPath = Path.Combine(AppContext.BaseDirectory, "quml.png"),
    };

    /// <summary>
    /// Takes the data folder for this process: the returned lock is held until it is disposed (or the process ends,
    /// however it ends). Null when another app holds it, or when the folder cannot be used at all;
    /// <paramref name="message"/> then says which for the player, and <paramref name="inUse"/> tells them apart.
    /// </summary>
    public static IDisposable? TryLockDataFolder(string dataFolder, out string message, out bool inUse)
    {
        message = "";
        inUse = false;
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            message = $"{Name} cannot use its data folder {dataFolder}: {e.Message}";
            return null;
        }
        var path = Path.Combine(dataFolder, LockFileName);
        try
        {
            // No sharing: Windows refuses a second open, and .NET takes an exclusive advisory lock elsewhere.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (UnauthorizedAccessException e)
        {
            message = $"{Name} cannot use its data folder {dataFolder}: {e.Message}";
            return null;
        }
        catch (IOException)
        {
            inUse = true;
            message = $"{Name} is already running (its data folder {dataFolder} is in use). Close the other {Name} window first.";
            return null;
        }
    }

    /// <summary>
    /// Tells the player something that stops the start: on standard error, and on Windows also in a message box when
    /// the app was started from the desktop (its error output is not redirected), since its console closes at once.
    /// </summary>
    public static void ShowStartMessage(string message, bool windowed)
    {
        Console.Error.WriteLine(message);
        if (OperatingSystem.IsWindows() && windowed && !Console.IsErrorRedirected)
            MessageBox(0, message, Name, MB_OK | MB_ICONINFORMATION);
    }

    /// <summary>True on Wine, which shows itself by an export of its ntdll that Windows' own has not.</summary>
    public static bool RunningUnderWine()
    {
        if (!OperatingSystem.IsWindows() || !NativeLibrary.TryLoad("ntdll.dll", out var ntdll)) return false;
        return NativeLibrary.TryGetExport(ntdll, "wine_get_version", out _);
    }

    const string WriteXorExecute = "DOTNET_EnableWriteXorExecute";

    /// <summary>
    /// The runtime's write-xor-execute code memory fails under Wine (the process dies once generated code is freed),
    /// and it can only be turned off before the runtime starts: under Wine the app starts itself again without it,
    /// once, passing its arguments, output and exit code through. Null when the app should run as it is.
    /// </summary>
    public static int? RestartUnderWineIfNeeded(string[] args)
    {
        if (!RunningUnderWine() || Environment.GetEnvironmentVariable(WriteXorExecute) is not null) return null;
        var exe = Environment.ProcessPath;
        if (exe is null) return null;
        Console.WriteLine($"{Name}: running under Wine: restarting without the runtime's write-xor-execute code memory, which Wine does not support");
        var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment[WriteXorExecute] = "0";
        using var child = System.Diagnostics.Process.Start(start);
        if (child is null) return null;
        child.WaitForExit();
        return child.ExitCode;
    }

    const uint MB_OK = 0, MB_ICONINFORMATION = 0x40;

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(nint owner, string text, string caption, uint type);
}
