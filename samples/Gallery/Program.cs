/*
 * Declares the command line first, then does all the work inside the action that the last line
 * invokes. That action finds the sample, creates the backend, audio output and engine in turn, and
 * has the sample build its scene before any frame runs. A callback then counts frames and hands
 * each number to the sample. The exit code is 0 after a listing or a finished run, 1 when the
 * backend cannot be created and 2 for an unknown name.
 */
using System.CommandLine;
using Quml.Cli;
using Quml.Engine;
using Quml.Samples;

// The samples gallery: "Quml.Samples NAME" runs one sample in a window (or headless), "Quml.Samples list" names them.
var name = new Argument<string>("sample") { Description = "the sample to run, or \"list\"" };
var frames = ToolCommandLine.WholeNumber("--frames", "run this many frames, then end (default: until the window is closed; headless: the sample's own count)", "N", 0);
var screenshot = new Option<string?>("--screenshot") { Description = "save the picture after the last frame as a PNG file (windowed runs)", HelpName = "FILE" };
var root = ToolCommandLine.CreateRoot("The samples gallery: one small program per feature of the platform.");
root.Arguments.Add(name);
root.Options.Add(frames);
root.Options.Add(screenshot);
var (headless, window) = ToolCommandLine.AddBackendOptions(root);
root.SetAction(r =>
{
    var wanted = r.GetValue(name)!;
    if (wanted == "list")
    {
        foreach (var s in Sample.All) Console.WriteLine($"{s.Name,-20} {s.Summary}");
        return 0;
    }
    // The match is exact and case-sensitive, so "Ripple" does not find "ripple".
    var sample = Sample.All.FirstOrDefault(s => s.Name == wanted);
    if (sample is null)
    {
        Console.Error.WriteLine($"Quml.Samples: no sample '{wanted}'; there are: {string.Join(", ", Sample.All.Select(s => s.Name))}");
        return 2;
    }
    var kind = BackendChoice.Choose(r.GetValue(headless), r.GetValue(window), out _);
    IEngineBackend backend;
    try
    {
        backend = BackendChoice.Create(kind, new WindowOptions { Width = 960, Height = 540, Title = "Quml — " + sample.Name });
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    var audio = backend is WindowBackend ? RaylibAudioOutput.OpenOrSilent(out _) : null;
    // Frames at 60 a second on the real clock, which also drives the effects' timers; the tests step both by hand.
    using var engine = GameEngine.Create(new EngineOptions { Backend = backend, AudioOutput = audio, LogEcho = Console.Out });
    sample.Build(engine);
    // An explicit --frames wins in both modes, even 0; otherwise headless projector-light, for
    // example, stops at 75.
    var limit = r.GetValue(frames) ?? (backend is WindowBackend ? int.MaxValue : sample.Frames);
    var frame = 0;
    engine.RunFor(double.PositiveInfinity, () =>
    {
        // Tested before the sample acts, so a limit of 75 passes it frames 0 to 74 and a limit of
        // 0 passes none.
        if (frame >= limit) return true;
        sample.BeforeFrame(engine, frame++);
        return false;
    });
    if (r.GetValue(screenshot) is { } file && backend is WindowBackend w && !backend.CloseRequested)
    {
        w.TakeScreenshot(file);
        // Runs one more frame after the request, without calling BeforeFrame for it.
        engine.RunFrame();
        Console.WriteLine("screenshot: " + Path.GetFullPath(file));
    }
    Console.WriteLine($"{sample.Name}: {engine.Clock.FrameCount} frames");
    return 0;
});
return ToolCommandLine.Invoke(root, args, "Quml.Samples");
