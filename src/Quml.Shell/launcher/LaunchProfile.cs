using System.Runtime;

/// <summary>
/// The launch's record of the code it ran: each launch writes which methods it compiled and prepared into the
/// per-user data folder, and the next launch has the runtime compile and prepare them again on a background core
/// while the main thread opens the window and runs the first frames, instead of one by one on first call. A missing
/// or stale record only costs that help; a folder that cannot be written only means no record.
/// </summary>
public static class LaunchProfile
{
    /// <summary>The record's folder below the per-user data folder, and its file name.</summary>
    public const string Folder = "launch";
    public const string FileName = "startup.profile";

    /// <summary>Starts recording (and playing back the last record) for this process; call it first thing in the app.</summary>
    public static void Start(string persistentDataPath)
    {
        try
        {
            var folder = Path.Combine(persistentDataPath, Folder);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the help is lost.
        }
    }
}
