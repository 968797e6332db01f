using System.Diagnostics;
using Quml.Engine;
using Quml.Importers;
using Quml.Samples;

namespace Quml.Window.Tests;

/// <summary>
/// Every sample of the gallery, headless and in a window: headless it runs its frames without an error; in the
/// window its picture after its frames (game time and the effects' timers stepped 1/60 s a frame) matches its stored
/// reference image, samples/Gallery/reference/NAME.png, at a tolerance. On a mismatch the picture and a diff image
/// (differing pixels in red) are written and named in the failure. QUML_UPDATE_REFERENCES=1 writes the references.
/// </summary>
[Collection("window")]
public sealed class SamplesGalleryTests : WindowTest
{
    const int Width = 480, Height = 270;

    /// <summary>A pixel differs when its channels differ by more than this in all.</summary>
    const int PixelTolerance = 48;

    /// <summary>The share of pixels that may differ (edges rasterised a little apart, the last bits of shading).</summary>
    const double ImageTolerance = 0.015;

    public static TheoryData<string> Names() => [.. Sample.All.Select(s => s.Name)];

    static Sample Named(string name) => Sample.All.Single(s => s.Name == name);

    void RunFrames(GameEngine engine, Sample sample)
    {
        // Work the sample waits for on a worker (a video's preparation) gets real time, without moving the clocks.
        var waited = Stopwatch.StartNew();
        while (!sample.Ready && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            engine.Step(0);
            Thread.Sleep(5);
        }
        Assert.True(sample.Ready, $"{sample.Name} was not ready within 20 s");
        for (var frame = 0; frame < sample.Frames; frame++)
        {
            sample.BeforeFrame(engine, frame);
            Timers.Advance(TimeSpan.FromSeconds(1.0 / 60));
            engine.Step(1.0 / 60);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachSampleRunsHeadlessWithoutAnError(string name)
    {
        var sample = Named(name);
        var errors = new List<string>();
        var backend = new HeadlessBackend(Width, Height);
        using var engine = GameEngine.Create(new EngineOptions
        {
            Backend = backend,
            TimeProvider = Timers,
            FixedTimeStep = TimeSpan.Zero,
            PersistentDataPath = Dir,
        });
        engine.LogStream.MessageReceivedThreaded += (text, _, level) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception || text.Contains("LogError:", StringComparison.Ordinal)) lock (errors) errors.Add(text);
        };
        sample.Build(engine);
        RunFrames(engine, sample);
        Assert.Empty(errors);
        Assert.True(backend.RenderedFrames >= sample.Frames);
        LuaGame.CloseAll();
    }

    [WindowTheory]
    [MemberData(nameof(Names))]
    public void EachSampleDrawsItsReferencePictureInAWindow(string name)
    {
        var sample = Named(name);
        ScreenCapture? shot = null;
        InWindow(() =>
        {
            Open(Width, Height);
            sample.Build(Engine);
            RunFrames(Engine, sample);
            shot = Capture();
            LuaGame.CloseAll();
        });
        var reference = Path.Combine(Checkout(), "samples", "Gallery", "reference", name + ".png");
        if (Environment.GetEnvironmentVariable("QUML_UPDATE_REFERENCES") == "1")
        {
            shot!.SavePng(reference);
            return;
        }
        Assert.True(File.Exists(reference), $"no reference image {reference}; QUML_UPDATE_REFERENCES=1 writes it");
        var (w, h, expected) = TextureDecoder.Decode(File.ReadAllBytes(reference));
        Assert.Equal((Width, Height), (w, h));
        var diff = new Color32[Width * Height];
        var differing = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = shot![x, y];
                var e = (Height - 1 - y) * Width + x; // the reference's rows run from the top
                var d = Math.Abs(a.r - expected[e * 4]) + Math.Abs(a.g - expected[e * 4 + 1]) + Math.Abs(a.b - expected[e * 4 + 2]);
                var bad = d > PixelTolerance;
                if (bad) differing++;
                diff[y * Width + x] = bad ? new Color32(255, 0, 0, 255) : new Color32((byte)(a.r / 3), (byte)(a.g / 3), (byte)(a.b / 3), 255);
            }
        }
        if (differing <= ImageTolerance * Width * Height) return;
        var folder = Environment.GetEnvironmentVariable("QUML_SAMPLE_DIFFS") is { Length: > 0 } given ? given : Path.Combine(Path.GetTempPath(), "quml-sample-diffs");
        Directory.CreateDirectory(folder);
        var actualFile = Path.Combine(folder, name + ".actual.png");
        var diffFile = Path.Combine(folder, name + ".diff.png");
        shot!.SavePng(actualFile);
        new ScreenCapture(Width, Height, diff).SavePng(diffFile);
        Assert.Fail($"{name}: {differing} of {Width * Height} pixels differ from {reference} (at most {ImageTolerance:P1} may); the picture is {actualFile}, the difference {diffFile}");
    }

    static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }
}
