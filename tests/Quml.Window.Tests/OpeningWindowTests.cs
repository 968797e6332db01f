/*
 * Plays the opening clip in a real window and judges one captured frame by counting its pixels in
 * two colour ranges. MakeClip first has a bash script write the clip under a temporary resource
 * root, which must be set before the opening is added. That root is static state, so the test puts
 * the old value back in finally.
 */
using System.Diagnostics;
using Quml.App;
using Quml.Engine;

namespace Quml.Window.Tests;

[Collection("window")]
public sealed class OpeningWindowTests : WindowTest
{
    [WindowFact]
    public void TheOpeningLogoShowsTheClipOverTheWholeWindow() => InWindow(() =>
    {
        var saved = BuiltInResources.Root;
        BuiltInResources.Root = Path.Combine(Dir, "resources");
        try
        {
            MakeClip(Path.Combine(BuiltInResources.Root, "Video", Opening.ClipName));
            CGPlayer.s_isCGPlayerScene = true;
            Open(1280, 720);
            var opening = Opening.Add();
            var player = opening.GetComponent<VideoPlayer>()!;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!player.IsPlaying || player.Time < 1.4)
            {
                Assert.True(DateTime.UtcNow < until, "the clip did not reach its middle");
                Engine.Step(1.0 / 30);
            }
            var shot = Capture();
            int gold = 0, lake = 0;
            foreach (var p in shot.Pixels)
            {
                if (p.r > 200 && p.g is > 170 and < 235 && p.b is > 100 and < 170) gold++; // the logo's letters
                if (p.r < 40 && p.g is > 40 and < 100 && p.b is > 60 and < 120) lake++; // the dark lake colour
            }
            Assert.True(gold > 10_000, $"{gold} gold pixels of the logo");
            // At 1280 × 720 there are 921,600 pixels, so more than 460,800 must be background: a
            // clip filling only a small part of the window fails.
            Assert.True(lake > shot.Pixels.Length / 2, $"{lake} of {shot.Pixels.Length} pixels in the background colour");
        }
        finally
        {
            BuiltInResources.Root = saved;
        }
    });

    static void MakeClip(string path)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
        var info = new ProcessStartInfo("bash") { UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(dir!.FullName, "scripts", "make-opening-clip.sh"));
        info.ArgumentList.Add(path);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        // Success is judged by the file being there, not by the script's exit code.
        Assert.True(File.Exists(path), "the opening clip was not made");
    }
}
