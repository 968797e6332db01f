using System.Runtime.ExceptionServices;
using Quml.Engine;

namespace Quml.App;

/// <summary>
/// What the app settles before it may run, done on a thread of its own while the main thread opens the (still hidden)
/// window: the build settings read, the data folder taken, and the launch's warm-up started in it. The first use of
/// the settings reader costs about 30 ms of a launch, which the window's opening now covers.
/// </summary>
public sealed class LaunchPreparation
{
    readonly Thread _thread;
    ExceptionDispatchInfo? _failure;

    /// <summary>The settings; null when they could not be read (<see cref="SettingsError"/> says why).</summary>
    public BuildSettings? Settings { get; private set; }
    public string? SettingsError { get; private set; }
    /// <summary>The resolved data folder, once the settings are read.</summary>
    public string DataFolder { get; private set; } = "";
    /// <summary>The data folder's lock, held until disposed; null when it could not be taken.</summary>
    public IDisposable? Lock { get; private set; }
    public string LockMessage { get; private set; } = "";
    public bool InUse { get; private set; }

    LaunchPreparation()
    {
        _thread = new Thread(Run) { Name = "launch preparation", IsBackground = true };
    }

    public static LaunchPreparation Start()
    {
        var preparation = new LaunchPreparation();
        preparation._thread.Start();
        return preparation;
    }

    /// <summary>Waits for it; what the thread threw (other than a settings error) is thrown here.</summary>
    public LaunchPreparation Wait()
    {
        _thread.Join();
        _failure?.Throw();
        return this;
    }

    void Run()
    {
        try
        {
            try
            {
                Settings = BuildSettings.Current;
            }
            catch (SettingsException e)
            {
                SettingsError = e.Message;
                return;
            }
            // One app per data folder: a second one would share the first one's download cache and preferences.
            DataFolder = string.IsNullOrEmpty(Settings.PersistentDataPath) ? AppFacts.DefaultPersistentDataPath() : Settings.PersistentDataPath;
            Lock = Platform.TryLockDataFolder(DataFolder, out var message, out var inUse);
            LockMessage = message;
            InUse = inUse;
            // The last launch's code is compiled ahead on a background core, and the HTTP stack made ready on another.
            if (Lock is not null) LaunchWarmUp.Start(DataFolder);
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
