/*
 * Parses the water demo's flags, creates the chosen backend, runs the engine up to a frame or time
 * limit, and can save one last picture. Run does this in order, using Value to look up each flag
 * and Size to split the window size; no state is kept between calls. The exit code is 0 after a
 * run, 1 when the backend cannot be created and 2 for an unknown demo name.
 */
using System.Globalization;
using Quml.Engine;

namespace Quml.App.Demos;

/// <summary>
/// Runs a demo scene from the command line: <c>--demo water</c>, with <c>--frames N</c> or <c>--seconds S</c> to stop
/// by itself, <c>--size WxH</c> for the window, and <c>--screenshot FILE</c> to save the last frame as PNG.
/// </summary>
public static class DemoRunner
{
    public static bool Requested(IReadOnlyList<string> args) => args.Contains("--demo");

    public static int Run(IReadOnlyList<string> args, BackendKind kind)
    {
        var name = Value(args, "--demo");
        if (name != "water")
        {
            Console.Error.WriteLine($"unknown demo '{name}'; known: water");
            return 2;
        }
        var frames = Value(args, "--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : (int?)null;
        var seconds = Value(args, "--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : double.PositiveInfinity;
        var screenshot = Value(args, "--screenshot");
        var (width, height) = Size(Value(args, "--size") ?? "1280x720");

        IEngineBackend backend;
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
        WaterDemo.Build();
        Console.WriteLine($"water demo on {kind}, {engine.ScreenWidth}x{engine.ScreenHeight}; click or drag on the water");

        var window = backend as WindowBackend;
        var ran = 0;
        // Headless with neither limit given, the stop test below would never be true, so the run
        // gets 60 frames.
        if (frames is null && kind == BackendKind.Headless && double.IsInfinity(seconds)) frames = 60;
        // With --frames 2 the test answers false twice and true on its third call, because ran is
        // compared before it is raised.
        engine.RunFor(seconds, () => frames is not null && ran++ >= frames);
        if (screenshot is not null && window is null) Console.WriteLine("no screenshot: headless runs draw no pixels");
        else if (screenshot is not null && !backend.CloseRequested)
        {
            // The request applies to the next frame, so RunFrame has to follow it.
            window!.TakeScreenshot(screenshot);
            engine.RunFrame();
            Console.WriteLine("screenshot: " + Path.GetFullPath(screenshot));
        }
        Console.WriteLine($"water demo ended after {engine.Clock.FrameCount} frames");
        return 0;
    }

    /// <summary>
    /// Returns the argument after the first match; the loop stops one short, so a flag in last
    /// place counts as not given.
    /// </summary>
    static string? Value(IReadOnlyList<string> args, string flag)
    {
        for (var i = 0; i < args.Count - 1; i++)
            if (args[i] == flag) return args[i + 1];
        return null;
    }

    /// <summary>
    /// "800x600" gives (800, 600); a capital X, a zero or a third part throws.
    /// </summary>
    static (int, int) Size(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0
            ? (w, h)
            : throw new ArgumentException($"--size wants WIDTHxHEIGHT, not '{text}'");
    }
}
