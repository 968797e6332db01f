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
        // The settings, the data folder's lock and the warm-up are settled on another thread while this one opens the
        // window, hidden until the app knows it may run: a second app on the same data folder shows no window.
        var preparation = LaunchPreparation.Start();

        ScreenshotSchedule? screenshots = null;
        string? screenshotError = null;
        try
        {
            screenshots = ScreenshotSchedule.FromEnvironment();
        }
        catch (FormatException e)
        {
            screenshotError = e.Message;
        }

        IEngineBackend? backend = null;
        string? backendError = null;
        if (screenshotError is null)
        {
            try
            {
                var look = Platform.WindowOptions(Platform.Version) with { Hidden = true };
                var window = options.WindowSize is var (w, h)
                    ? look with { Width = w, Height = h, SizeGivenByUser = true }
                    : look with { FitScreen = true };
                backend = BackendChoice.Create(backendKind, window);
            }
            catch (InvalidOperationException e)
            {
                backendError = e.Message;
            }
        }
        preparation.Wait();
        using var running = preparation.Lock;
        if (preparation.SettingsError is not null || screenshotError is not null || running is null || backend is null)
        {
            backend?.Dispose();
            if (preparation.SettingsError is not null)
            {
                Console.Error.WriteLine("settings: " + preparation.SettingsError);
                return 2;
            }
            if (screenshotError is not null)
            {
                Console.Error.WriteLine(screenshotError);
                return 2;
            }
            if (backendKind == BackendKind.Headless && !options.Headless)
                Console.WriteLine($"Quml: no display can be opened ({backendReason}); the app runs headless, without a window");
            if (running is null)
            {
                Platform.ShowStartMessage(preparation.LockMessage, backendKind == BackendKind.Window);
                return preparation.InUse ? 3 : 1;
            }
            Console.Error.WriteLine(backendError);
            return 1;
        }
        // Without a display the app still runs, with nothing on screen: say so, and why.
        if (backendKind == BackendKind.Headless && !options.Headless)
            Console.WriteLine($"Quml: no display can be opened ({backendReason}); the app runs headless, without a window");
        if (backend is WindowBackend shown) shown.Show();
        var dataFolder = preparation.DataFolder;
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
        var afterLoad = new MemoryAfterLoad(MemoryAfterLoad.ReleaseFree);
        void Settle() => afterLoad.Tick(engine.Scenes.ActiveScene.BuildIndex == GameScene.BuildIndex, engine.Clock.RealTime);
        if (options.Frames is int frames)
        {
            for (var i = 0; i < frames && !engine.Backend.CloseRequested && !engine.QuitRequested; i++)
            {
                screenshots!.Tick(engine);
                Settle();
                engine.RunFrame();
            }
        }
        else
        {
            var limit = options.Seconds ?? (endsBySelf ? AppOptions.LaunchLimitSeconds : double.PositiveInfinity);
            engine.RunFor(limit, () =>
            {
                screenshots!.Tick(engine);
                Settle();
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
