/*
 * Runs the opening logo in a headless engine with really decoded clips: a full play, a press that
 * skips it, a missing clip and a clip longer than the timing. The Clip fixture makes its file once
 * for the class, and the constructor points the static BuiltInResources.Root at it until Dispose
 * puts the old value back. The picture is followed through OpeningLogo.Ended and the timing
 * through CGPlayer's static flag, which can outlast the picture. Decoding takes real time while
 * game time moves only by frames, so the tests mostly wait on conditions.
 */
using System.Diagnostics;
using System.Numerics;
using Quml.App;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>The app's opening logo over the start scene, with the clip the app's build makes.</summary>
public sealed class OpeningTests : ShellTest, IClassFixture<OpeningTests.Clip>
{
    /// <summary>The opening clip, made by the same script as the app's build.</summary>
    public sealed class Clip : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("quml-opening-").FullName;

        public Clip()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
            File = Path.Combine(Dir, "Video", Opening.ClipName);
            var info = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(dir!.FullName, "scripts", "make-opening-clip.sh"));
            info.ArgumentList.Add(File);
            using var p = Process.Start(info)!;
            // Standard error is drained before the wait: a script that filled the pipe would
            // otherwise block, and WaitForExit with it.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !System.IO.File.Exists(File)) throw new InvalidOperationException("the opening clip was not made: " + err);
        }

        public string File { get; }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// clip's folder replaces it.
    /// </summary>
    readonly string _savedRoot = BuiltInResources.Root;

    public OpeningTests(Clip clip)
    {
        // Switches all the log toggles on, since one test looks for a logged line and for the
        // absence of errors.
        Array.Fill(GameLogger.s_logToggleArr, true);
        CGPlayer.s_isCGPlayerScene = true;
        BuiltInResources.Root = clip.Dir;
    }

    public override void Dispose()
    {
        BuiltInResources.Root = _savedRoot;
        base.Dispose();
    }

    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    static SceneObject? Find(string name) => GameEngine.Current.Lifecycle.Find(name);

    // The clip is prepared on a worker: frames without game time until it plays, so the clip and the timing start
    // together as they do when preparing takes a frame or two.
    void UntilPlaying(SceneObject opening) => FramesUntil(() => opening.GetComponent<VideoPlayer>()!.IsPlaying, 0);

    void FramesUntil(Func<bool> condition, double step = 1.0 / 30)
    {
        // The limit is 30 seconds of real time, because with a step of 0 the game time does not
        // advance.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the opening did not get there");
            RunFrames(1, step);
        }
    }

    [Fact]
    public void TheLogoFillsTheScreenInFrontOfTheStartSceneThenGoesWithTheOpeningsTime()
    {
        var opening = Opening.Add();
        var sequence = opening.GetComponent<OpeningLogo>()!;
        var logo = Find("ovlogo")!.GetComponent<Image>()!;
        UntilPlaying(opening);
        // Playing does not yet mean that a picture has reached the logo, and the rectangle checked
        // below depends on the picture's size.
        FramesUntil(() => logo.Texture.Exists());
        Assert.Equal(Opening.SortingOrder, opening.GetComponent<Canvas>()!.SortingOrder);
        // 1280 × 720 pictures on a 1280 × 720 screen: the whole screen.
        Assert.Equal((0f, 0f, 1280f, 720f), logo.ScreenRect);
        Backend.ScreenWidth = 720;
        Backend.ScreenHeight = 1280;
        RunFrames(1, 1.0 / 30);
        // The scale is 720 / 1280 = 0.5625, so the height is 720 × 0.5625 = 405, and half of the
        // space left, (1280 − 405) / 2, puts y at 437.5.
        var (_, y, w, h) = logo.ScreenRect;
        Assert.Equal((720f, 405f), (w, h)); // portrait: fitted to the width, centred
        Assert.Equal(437.5f, y);

        FramesUntil(() => sequence.Ended);
        Assert.Null(Find("ovlogo"));
        FramesUntil(() => !CGPlayer.s_isCGPlayerScene);
        // The opening object goes only after the flag has cleared, so it gets two more frames.
        RunFrames(2, 1.0 / 30);
        Assert.False(opening.Exists());
    }

    [Fact]
    public void APressSkipsTheClipWhileTheOpeningsTimingRuns()
    {
        var opening = Opening.Add();
        var sequence = opening.GetComponent<OpeningLogo>()!;
        var logo = Find("ovlogo")!.GetComponent<Image>()!;
        UntilPlaying(opening);
        FramesUntil(() => logo.Texture.Exists());
        RunFrames(15, 1.0 / 30); // half a second into the clip
        Backend.SetPointer(new Vector2(100, 100), true);
        RunFrames(1, 1.0 / 30);
        Backend.SetPointer(new Vector2(100, 100), false);
        RunFrames(2, 1.0 / 30);
        Assert.True(sequence.Ended);
        Assert.False(logo.Exists());
        Assert.False(opening.GetComponent<Canvas>()!.Enabled);
        Assert.True(CGPlayer.s_isCGPlayerScene); // the logo was there at 0.2 s: the long timing applies
        FramesUntil(() => !opening.Exists());
        Assert.False(CGPlayer.s_isCGPlayerScene);
    }

    [Fact]
    public void WithoutTheClipTheOpeningKeepsOnlyItsTiming()
    {
        BuiltInResources.Root = Path.Combine(Dir, "no-resources");
        var opening = Opening.Add();
        var sequence = opening.GetComponent<OpeningLogo>()!;
        RunFrames(1, 0.1);
        Assert.True(sequence.Ended);
        Assert.Contains(Logged, l => l.Text.Contains("opening: no built-in clip"));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
        // Game time reaches 0.6 seconds here, past the short timing of 0.2 but far from the long
        // 3.2, so a cleared flag tells the two apart.
        RunFrames(5, 0.1);
        Assert.False(CGPlayer.s_isCGPlayerScene); // the logo object was gone at 0.2 s: the short timing
        RunFrames(1, 0.1);
        Assert.False(opening.Exists());
    }

    [Fact]
    public void AClipLongerThanTheOpeningsTimingIsCutWhenTheTimingEnds()
    {
        BuiltInResources.Root = Path.Combine(Dir, "long");
        var clip = Path.Combine(BuiltInResources.Root, "Video", Opening.ClipName);
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        // Eight seconds of plain colour at 64 × 36 and 10 pictures a second: cheap to make, and
        // well beyond the timing's 3.2 seconds.
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=navy:s=64x36:r=10:d=8", "-c:v", "mpeg4", "-pix_fmt", "yuv420p", clip])
            info.ArgumentList.Add(a);
        using (var p = Process.Start(info)!) p.WaitForExit();
        var opening = Opening.Add();
        var sequence = opening.GetComponent<OpeningLogo>()!;
        var player = opening.GetComponent<VideoPlayer>()!;
        UntilPlaying(opening);
        var played = 0.0;
        // The position is sampled before each frame, so the furthest point reached is known even
        // if the player resets its time when it stops.
        FramesUntil(() =>
        {
            played = Math.Max(played, player.Time);
            return !CGPlayer.s_isCGPlayerScene;
        });
        RunFrames(1, 1.0 / 30);
        Assert.True(sequence.Ended);
        Assert.False(player.IsPlaying);
        Assert.InRange(played, 0.01, 3.5); // cut at the sequence's 3.2 s (less on a machine too busy to decode on time), long before the clip's 8 s
        RunFrames(1, 1.0 / 30);
        Assert.False(opening.Exists());
    }
}
