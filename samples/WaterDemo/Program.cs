/*
 * Starts the water scene from the command line and returns an exit code. Main hands the command
 * from CreateCommand to the shared tool runner, and the command's action reads the parsed options,
 * chooses a backend and calls Run. Run creates the backend and then the engine on it, builds the
 * scene, runs frames until a limit is reached or the run ends otherwise, and saves a picture last
 * if one was asked for.
 */
using System.CommandLine;
using Quml.Cli;
using Quml.Engine;

namespace Quml.WaterDemo;

/// <summary>
/// Runs the water scene: <c>--frames N</c> or <c>--seconds S</c> to stop by itself, <c>--size WxH</c> for the window,
/// <c>--screenshot FILE</c> to save the last frame as PNG, <c>--headless</c> or <c>--window</c> for the backend.
/// </summary>
public static class Program
{
    /// <summary>Frames a headless run makes when neither --frames nor --seconds is given (it would never end otherwise).</summary>
    const int HeadlessFrames = 60;

    public static int Main(string[] args) => ToolCommandLine.Invoke(CreateCommand(), args, "Quml.WaterDemo");

    public static RootCommand CreateCommand()
    {
        var frames = ToolCommandLine.WholeNumber("--frames", "run this many frames, then end", "N", 0);
        var seconds = ToolCommandLine.Number("--seconds", "run this many real seconds, then end (default: until the window is closed)", "S", 0);
        var size = new Option<(int Width, int Height)>("--size")
        {
            Description = "the window's size",
            HelpName = "WxH",
            DefaultValueFactory = _ => (1280, 720),
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                var parts = text.Split('x');
                // Only a lower-case x splits the text, and both halves must be whole numbers above
                // zero: 800x600 gives (800, 600), while 800X600, 800x0 and 1x2x3 are refused.
                if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0) return (w, h);
                r.AddError($"--size wants WIDTHxHEIGHT, not '{text}'");
                return default;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame as a PNG file (windowed runs only)", HelpName = "FILE" };
        var root = ToolCommandLine.CreateRoot("The water scene: the game's lake with the ripple effect and projected caustics; click or drag on the water.");
        root.Options.Add(frames);
        root.Options.Add(seconds);
        root.Options.Add(size);
        root.Options.Add(screenshot);
        var (headless, window) = ToolCommandLine.AddBackendOptions(root);
        root.SetAction(r =>
        {
            var (width, height) = r.GetValue(size);
            var kind = BackendChoice.Choose(r.GetValue(headless), r.GetValue(window), out _);
            return Run(kind, width, height, r.GetValue(frames), r.GetValue(seconds), r.GetValue(screenshot));
        });
        return root;
    }

    static int Run(BackendKind kind, int width, int height, int? frames, double? seconds, string? screenshot)
    {
        IEngineBackend backend;
        // Only the creation of the backend is guarded: an InvalidOperationException there becomes
        // a message and exit code 1, while exceptions from the engine or the scene pass through.
        try
        {
            backend = BackendChoice.Create(kind, new WindowOptions { Width = width, Height = height, Title = "Quml — water" });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var engine = GameEngine.Create(new EngineOptions { Backend = backend, LogEcho = Console.Out });
        WaterScene.Build();
        Console.WriteLine($"water demo on {kind}, {engine.ScreenWidth}x{engine.ScreenHeight}; click or drag on the water");

        var ran = 0;
        // A headless run given only --seconds keeps frames null, so time alone limits it.
        if (frames is null && seconds is null && kind == BackendKind.Headless) frames = HeadlessFrames;
        // The counter goes up on each check: with --frames 2 the checks see 0, 1 and then 2, which
        // ends the run; with 0 the first check ends it. Without --seconds the time limit is
        // infinite.
        engine.RunFor(seconds ?? double.PositiveInfinity, () => frames is not null && ran++ >= frames);
        // Testing the type first makes the cast in the next branch sound; a window already asked
        // to close gets no picture.
        if (screenshot is not null && backend is not WindowBackend) Console.WriteLine("no screenshot: headless runs draw no pixels");
        else if (screenshot is not null && !backend.CloseRequested)
        {
            ((WindowBackend)backend).TakeScreenshot(screenshot);
            // The picture is requested first and one more frame is run after it, beyond any limit
            // from --frames or --seconds.
            engine.RunFrame();
            Console.WriteLine("screenshot: " + Path.GetFullPath(screenshot));
        }
        Console.WriteLine($"water demo ended after {engine.Clock.FrameCount} frames");
        return 0;
    }
}
