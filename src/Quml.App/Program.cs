using System.Globalization;
using Quml.Cli;
using Quml.Engine;

namespace Quml.App;

public static class Program
{
    public static int Main(string[] args) =>
        Platform.RestartUnderWineIfNeeded(args) ?? ToolCommandLine.Invoke(AppOptions.CreateCommand(Run), args, "Quml.App");

    static int Run(AppOptions options)
    {
        if (options.CheckNatives) return NativeCheck.Run(options.DataFolder, Console.Out);
        // A window when a display can be opened, headless otherwise; --headless and --window decide.
        var backendKind = BackendChoice.Choose(options.Headless, options.Window, out var backendReason);
        BuildSettings settings;
        try
        {
            settings = BuildSettings.Current;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("settings: " + e.Message);
            return 2;
        }

        ScreenshotSchedule screenshots;
        try
        {
            screenshots = ScreenshotSchedule.FromEnvironment();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Without a display the app still runs, with nothing on screen: say so, and why.
        if (backendKind == BackendKind.Headless && !options.Headless)
            Console.WriteLine($"Quml: no display can be opened ({backendReason}); the app runs headless, without a window");

        // One app per data folder: a second one would share the first one's download cache and preferences.
        var dataFolder = string.IsNullOrEmpty(settings.PersistentDataPath) ? AppFacts.DefaultPersistentDataPath() : settings.PersistentDataPath;
        using var running = Platform.TryLockDataFolder(dataFolder, out var lockMessage, out var inUse);
        if (running is null)
        {
            Platform.ShowStartMessage(lockMessage, backendKind == BackendKind.Window);
            return inUse ? 3 : 1;
        }
        // Before the window opens: the last launch's code is compiled ahead on a background core meanwhile, and the
        // HTTP stack is made ready on another.
        LaunchWarmUp.Start(dataFolder);

        IEngineBackend backend;
        try
        {
            var look = Platform.WindowOptions(Platform.Version);
            var window = options.WindowSize is var (w, h)
                ? look with { Width = w, Height = h, SizeGivenByUser = true }
                : look with { FitScreen = true };
            backend = BackendChoice.Create(backendKind, window);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Sound plays through the machine's device in a window; headless, and where no device opens, it is silent.
        var audio = backend is WindowBackend ? RaylibAudioOutput.OpenOrSilent(out _) : null;
        if (audio is { IsSilent: true }) Console.WriteLine("no sound device: playing silently");
        using var engine = GameEngine.Create(new EngineOptions
        {
            Backend = backend,
            AudioOutput = audio,
            LogEcho = Console.Out,
            // Colour markup in log lines becomes terminal colours on a terminal and is left out in a file or pipe.
            LogEchoColours = !Console.IsOutputRedirected,
            PersistentDataPath = dataFolder,
            StreamingDataPath = options.DataFolder is null ? null : Path.Combine(Path.GetFullPath(options.DataFolder), "StreamingAssets"),
        });
        if (options.Author && AuthoringSession.Start() is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 1;
        }
        engine.Scenes.AddToSceneList(StartScene.BuildIndex, StartScene.Create());
        engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        engine.Scenes.LoadScene(StartScene.BuildIndex);
        // Headless, or when asked, the run ends by itself once the game has run a while; in a window it is the
        // player's: closing the window or Escape ends it.
        double? quitAfterGame = options.QuitAfterGame ?? (backend is WindowBackend ? null : AppOptions.GameSeconds);
        var endsBySelf = options.Frames is null && options.Seconds is null && quitAfterGame is not null;
        var watch = new GameSceneWatch(engine, quitAfterGame ?? double.PositiveInfinity);
        if (options.Frames is int frames)
        {
            for (var i = 0; i < frames && !engine.Backend.CloseRequested && !engine.QuitRequested; i++)
            {
                screenshots.Tick(engine);
                engine.RunFrame();
            }
        }
        else
        {
            var limit = options.Seconds ?? (endsBySelf ? AppOptions.LaunchLimitSeconds : double.PositiveInfinity);
            engine.RunFor(limit, () =>
            {
                screenshots.Tick(engine);
                var gameEnded = watch.ShouldStop();
                if (engine.Input.GetKeyDown(KeyCode.Escape)) return true;
                return options.Seconds is null && gameEnded;
            });
        }
        Console.WriteLine($"Quml ran {engine.Clock.FrameCount} frames in {engine.Clock.RealTimeNow.ToString("F1", CultureInfo.InvariantCulture)} s");
        if (endsBySelf && !watch.Reached && !engine.Backend.CloseRequested && !engine.QuitRequested)
        {
            Console.Error.WriteLine($"Quml: the game scene was not reached within {AppOptions.LaunchLimitSeconds} s");
            return 1;
        }
        return 0;
    }
}
