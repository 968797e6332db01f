using System.Globalization;
using Quml.App.Demos;
using Quml.Engine;

namespace Quml.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // A window when a display can be opened, headless otherwise; --headless and --window decide.
        var backendKind = BackendChoice.Choose(args, out var backendReason);
        if (DemoRunner.Requested(args)) return DemoRunner.Run(args, backendKind);
        var options = AppOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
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
        if (backendKind == BackendKind.Headless && !args.Contains("--headless"))
            Console.WriteLine($"Quml: no display can be opened ({backendReason}); the app runs headless, without a window");

        IEngineBackend backend;
        try
        {
            backend = BackendChoice.Create(backendKind);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Sound plays through the machine's device in a window; headless, and where no device opens, it is silent.
        var audio = backend is WindowBackend ? RaylibAudioOutput.OpenOrSilent(out _) : null;
        using var engine = GameEngine.Create(new EngineOptions
        {
            Backend = backend,
            AudioOutput = audio,
            LogEcho = Console.Out,
            // Colour markup in log lines becomes terminal colours on a terminal and is left out in a file or pipe.
            LogEchoColours = !Console.IsOutputRedirected,
            PersistentDataPath = string.IsNullOrEmpty(settings.PersistentDataPath) ? null : settings.PersistentDataPath,
            StreamingDataPath = options.DataFolder is null ? null : Path.Combine(Path.GetFullPath(options.DataFolder), "StreamingAssets"),
        });
        engine.Scenes.AddToSceneList(StartScene.BuildIndex, StartScene.Create());
        engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        engine.Scenes.LoadScene(StartScene.BuildIndex);
        var watch = new GameSceneWatch(engine, AppOptions.GameSeconds);
        if (options.Frames is int frames)
        {
            for (var i = 0; i < frames && !engine.Backend.CloseRequested; i++)
            {
                screenshots.Tick(engine);
                engine.RunFrame();
            }
        }
        else
        {
            engine.RunFor(options.Seconds ?? AppOptions.LaunchLimitSeconds, () =>
            {
                screenshots.Tick(engine);
                return options.Seconds is null && watch.ShouldStop();
            });
        }
        Console.WriteLine($"Quml ran {engine.Clock.FrameCount} frames in {engine.Clock.RealTimeNow.ToString("F1", CultureInfo.InvariantCulture)} s");
        if (options.Frames is null && options.Seconds is null && !watch.Reached && !engine.Backend.CloseRequested)
        {
            Console.Error.WriteLine($"Quml: the game scene was not reached within {AppOptions.LaunchLimitSeconds} s");
            return 1;
        }
        return 0;
    }
}

/// <summary>The app's command line.</summary>
public sealed record AppOptions
{
    public const string Usage = "usage: Quml.App [--frames N | --seconds S] [--data DIR] [--headless | --window]\n       Quml.App --demo water [--frames N | --seconds S] [--headless | --window] [--size WxH] [--screenshot FILE]";

    /// <summary>Without --frames or --seconds the app ends this long after the game scene has started...</summary>
    public const double GameSeconds = 3;

    /// <summary>...or, when the launch never gets there, after this long.</summary>
    public const double LaunchLimitSeconds = 120;

    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>The shipped data folder (holding StreamingAssets); default "data" beside the app.</summary>
    public string? DataFolder { get; init; }
    public string? Error { get; init; }

    public static AppOptions Parse(string[] args)
    {
        var result = new AppOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(Next(), out var n) && n >= 0:
                    result = result with { Frames = n };
                    break;
                case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0:
                    result = result with { Seconds = s };
                    break;
                case "--data" when Next() is { Length: > 0 } folder:
                    result = result with { DataFolder = folder };
                    break;
                case "--headless" or "--window":
                    break; // read by BackendChoice
                default:
                    return result with { Error = $"unknown or malformed option '{args[i]}'" };
            }
        }
        return result;
    }
}
