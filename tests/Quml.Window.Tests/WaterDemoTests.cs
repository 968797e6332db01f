/*
 * Drives the water demo scene in a real window, and once more as a separate process. The in-window
 * tests build the scene, let it settle, capture a picture, cause a ripple, move the fake timers on
 * and capture again, then count the changed texels near the ripple's point and far from it. Frames
 * step game time by zero, so the ripple advances only when a test advances the timers. Settling
 * must come before the first capture, or the light's first tick would count as a change.
 */
using System.Diagnostics;
using Quml.Engine;
using Quml.WaterDemo;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;
using Shader = Quml.Engine.Shader;

[Collection("window")]
public sealed class WaterDemoTests : WindowTest
{
    /// <summary>Texels that differ clearly between two pictures, within or beyond a radius around a point.</summary>
    static (int Near, int Far) Differences(ScreenCapture before, ScreenCapture after, int cx, int cy, int nearRadius, int farRadius)
    {
        int near = 0, far = 0;
        for (var y = 0; y < before.Height; y++)
        {
            for (var x = 0; x < before.Width; x++)
            {
                Color32 a = before[x, y], b = after[x, y];
                // Sum of the red, green and blue differences, from 0 to 765; alpha is ignored.
                var diff = Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
                if (diff == 0) continue;
                var d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                // Near texels need a sum above 12, while a far texel counts at any difference.
                // With radii 120 and 320, a texel 200 away counts as neither, which leaves room
                // for the ripple's fading edge.
                if (d2 <= nearRadius * nearRadius && diff > 12) near++;
                else if (d2 > farRadius * farRadius) far++;
            }
        }
        return (near, far);
    }

    void Settle()
    {
        Frames(2);
        AdvanceTimers(1000); // the projector light's first tick; the ripple steps over still water meanwhile
        Frames(2);
    }

    void AdvanceTimers(double ms) => Timers.Advance(TimeSpan.FromMilliseconds(ms));

    [WindowFact]
    public void ASplashRipplesThePictureAroundItsPointAndNowhereFarFromIt() => InWindow(() =>
    {
        Open(1280, 720);
        var demo = WaterScene.Build();
        Settle();
        var before = Capture();

        demo.Ripple.splashAtDead(400, 300);
        AdvanceTimers(25 * 6);
        var after = Capture();

        var (near, far) = Differences(before, after, 400, 300, 120, 320);
        Assert.True(near > 500, $"only {near} texels changed near the splash");
        // No tolerance here: one texel beyond 320 that is off by a single level fails the test.
        Assert.Equal(0, far);
    });

    [WindowFact]
    public void HoldingTheButtonOverTheWaterMakesRipplesUnderThePointer() => InWindow(() =>
    {
        Open(1280, 720);
        WaterScene.Build();
        Settle();
        var before = Capture();
        var corner = Window.Position;

        XDoTool("mousemove", ((int)corner.X + 900).ToString(), ((int)corner.Y + 200).ToString());
        XDoTool("mousedown", "1");
        try
        {
            // The button event arrives in real time and is seen only when a frame runs, so this
            // polls for at least a second before giving up.
            for (var i = 0; i < 200 && !Engine.Input.PrimaryHeld; i++)
            {
                Frames();
                Thread.Sleep(5);
            }
            Assert.True(Engine.Input.PrimaryHeld);
            AdvanceTimers(25 * 4);
        }
        finally
        {
            XDoTool("mouseup", "1");
        }
        // The release also has to reach the engine, so that the capture is taken with the button
        // up.
        for (var i = 0; i < 200 && Engine.Input.PrimaryHeld; i++)
        {
            Frames();
            Thread.Sleep(5);
        }
        var after = Capture();

        // xdotool counts rows from the top and captures from the bottom, so row 200 becomes 720 -
        // 1 - 200 = 519.
        var (near, far) = Differences(before, after, 900, 720 - 1 - 200, 120, 320);
        Assert.True(near > 500, $"only {near} texels changed under the pointer");
        Assert.Equal(0, far);
    });

    [WindowFact]
    public async Task TheSampleShowsTheWaterInAWindowAndSavesAScreenshot()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Quml.WaterDemo.dll");
        var shot = Path.Combine(Dir, "demo.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Dir };
        foreach (var a in new[] { app, "--window", "--frames", "10", "--size", "480x270", "--screenshot", shot }) info.ArgumentList.Add(a);

        using var process = Process.Start(info)!;
        // Both pipes are drained while the process runs; a full pipe would block the child and it
        // would never exit.
        var reading = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        var texts = await reading;

        Assert.True(process.ExitCode == 0, texts[0] + texts[1]);
        Assert.Contains("water demo on Window, 480x270", texts[0]);
        var png = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(480, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(270, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
