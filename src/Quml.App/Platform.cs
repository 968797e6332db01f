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
    /// however it ends). Null when another app holds it; <paramref name="message"/> then says so for the player.
    /// </summary>
    public static IDisposable? TryLockDataFolder(string dataFolder, out string message)
    {
        message = "";
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, LockFileName);
        try
        {
            // No sharing: Windows refuses a second open, and .NET takes an exclusive advisory lock elsewhere.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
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

    const uint MB_OK = 0, MB_ICONINFORMATION = 0x40;

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(nint owner, string text, string caption, uint type);
}
