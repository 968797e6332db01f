using System.Globalization;
using Quml.App.Demos;
using Quml.Engine;

namespace Quml.App;

// Inside Quml.* the name Engine would mean the namespace; this alias makes it the engine type.
using Engine = Quml.Engine.Engine;

public static class Program
{
    public static int Main(string[] args)
    {
        // A window when a display can be opened, headless otherwise; --headless and --window decide.
        var backendKind = BackendChoice.Choose(args, out _);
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
        using var engine = Engine.Create(new EngineOptions
        {
            Backend = backend,
            LogEcho = Console.Out,
            PersistentDataPath = string.IsNullOrEmpty(settings.PersistentDataPath) ? null : settings.PersistentDataPath,
        });
        engine.Scenes.AddToSceneList(StartScene.BuildIndex, StartScene.Create());
        engine.Scenes.LoadScene(StartScene.BuildIndex);
        if (options.Frames is int frames)
        {
            for (var i = 0; i < frames && !engine.Backend.CloseRequested; i++) engine.RunFrame();
        }
        else
        {
            engine.RunFor(options.Seconds);
        }
        Console.WriteLine($"Quml ran {engine.Clock.FrameCount} frames in {engine.Clock.RealTimeNow.ToString("F1", CultureInfo.InvariantCulture)} s");
        return 0;
    }
}

/// <summary>The app's command line.</summary>
public sealed record AppOptions
{
    public const string Usage = "usage: Quml.App [--frames N | --seconds S] [--headless | --window]\n       Quml.App --demo water [--frames N | --seconds S] [--headless | --window] [--size WxH] [--screenshot FILE]";

    public int? Frames { get; init; }
    public double Seconds { get; init; } = 3;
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
                case "--headless" or "--window":
                    break; // read by BackendChoice
                default:
                    return result with { Error = $"unknown or malformed option '{args[i]}'" };
            }
        }
        return result;
    }
}
