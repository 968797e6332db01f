using System.CommandLine;
using System.Diagnostics;
using Quml.Engine;
using Quml.WaterDemo;

namespace Quml.Bench;

/// <summary>
/// The windowed frame at 1920 × 1080 with and without the ripple pass, in one run and one window: the game's lake
/// picture alone, then with the ripple effect; the same again with the lake's projected caustics (the water sample's
/// whole scene); and an empty frame (clear and present) for scale. Configurations alternate in blocks so that drift hits all alike.
/// Run it under a display (xvfb-run on machines without one).
/// </summary>
public sealed class RippleFrameBenchmark : IBenchmark
{
    public string Name => "ripple-frame";

    public Command CreateCommand()
    {
        var arguments = new BenchArguments();
        arguments.Add("--frames", "frames per round and case", 1, 120);
        return arguments.CreateCommand(Name, "the windowed 1920 x 1080 frame with and without the ripple pass (needs a display)", v => Run(v[0]));
    }

    static int Run(int frames)
    {
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine("ripple-frame needs a display: " + why + " (run it under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 1;
        }
        const int rounds = 5;
        var window = new WindowBackend(new WindowOptions { Width = 1920, Height = 1080, Title = "ripple-frame", Resizable = false });
        using var engine = Quml.Engine.GameEngine.Create(new EngineOptions { Backend = window, TargetFrameRate = 1000 });
        if ((engine.ScreenWidth, engine.ScreenHeight) != (1920, 1080))
        {
            Console.Error.WriteLine($"the window came out {engine.ScreenWidth}x{engine.ScreenHeight}; the screen must hold 1920x1080");
            return 1;
        }
        var demo = WaterScene.Build();
        var caustics = engine.Lifecycle.Find("Caustics")!;
        var camera = demo.Lake.Camera;
        demo.Ui.SetActive(false);

        // The ripple cases keep the water moving (a splash every 20 frames), which is what the effect costs while it
        // shows anything; the case at rest waits until the rings have died down and the effect idles.
        var cases = new (string Name, bool Camera, bool Caustics, bool Ripple)[]
        {
            ("empty frame (clear + present)", false, false, false),
            ("lake, no ripple", true, false, false),
            ("lake + ripple, moving", true, false, true),
            ("lake with caustics, no ripple", true, true, false),
            ("lake with caustics + ripple", true, true, true),
            ("lake + ripple at rest", true, false, true),
        };
        const int AtRest = 5;
        var samples = cases.Select(_ => new List<double>()).ToArray();
        void Apply((string, bool Camera, bool Caustics, bool Ripple) c)
        {
            camera.Enabled = c.Camera;
            caustics.SetActive(c.Caustics);
            demo.Ripple.Enabled = c.Ripple;
        }

        for (var i = 0; i < cases.Length; i++)
        {
            Apply(cases[i]);
            for (var k = 0; k < 30; k++) engine.RunFrame();
        }
        var clock = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < cases.Length; i++)
            {
                Apply(cases[i]);
                for (var k = 0; k < 10; k++) engine.RunFrame();
                if (i == AtRest)
                {
                    var settling = Stopwatch.StartNew();
                    while (!demo.Ripple.Idle && settling.Elapsed < TimeSpan.FromSeconds(60)) engine.RunFrame();
                }
                for (var k = 0; k < frames; k++)
                {
                    if (cases[i].Ripple && i != AtRest && k % 20 == 0) demo.Ripple.splashAtDead(480 + 960 * ((k / 20) % 2), 540);
                    clock.Restart();
                    engine.RunFrame();
                    samples[i].Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        }

        Console.WriteLine($"ripple-frame: 1920x1080 window on {SystemInfo.GraphicsDeviceName}, {rounds} rounds of {frames} frames per case");
        var medians = new double[cases.Length];
        for (var i = 0; i < cases.Length; i++)
        {
            var sorted = samples[i].Order().ToArray();
            medians[i] = sorted[sorted.Length / 2];
            Console.WriteLine($"  {cases[i].Name,-32} median {medians[i],7:F2} ms   mean {sorted.Average(),7:F2} ms   p90 {sorted[(int)(sorted.Length * 0.9)],7:F2} ms");
        }
        Console.WriteLine($"  ratio lake + ripple (moving) / lake: {medians[2] / medians[1]:F2}");
        Console.WriteLine($"  ratio lake + ripple at rest / lake:  {medians[AtRest] / medians[1]:F2}");
        Console.WriteLine($"  ratio caustics + ripple / caustics:  {medians[4] / medians[3]:F2}");
        Console.WriteLine($"  moving ripple adds:                  {medians[2] - medians[1]:F2} ms (one full-screen textured pass: {medians[1] - medians[0]:F2} ms)");
        return 0;
    }
}
