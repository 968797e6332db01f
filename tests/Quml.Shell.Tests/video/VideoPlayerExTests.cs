/*
 * Tests VideoPlayerEx, which plays built-in clips and streaming files through a VideoPlayer on the
 * same object and returns a Routine that is done when playback ends, fails or is cancelled; a
 * refused request returns null and logs an error. The Clip fixture makes one short file for the
 * class, and Resource or a plain copy puts it where a test needs it. Place builds the component
 * and normally runs its first frame, then StepUntil advances until a state is reached. Private
 * flags are read by reflection through Field, and Errors picks the error messages out of Logged.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class VideoPlayerExTests : ShellTest, IClassFixture<VideoPlayerExTests.Clip>
{
    /// <summary>A one-second clip (64 × 48, 10 pictures a second, a 440 Hz tone) made with the system's ffmpeg.</summary>
    public sealed class Clip : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("quml-videoex-").FullName;

        public Clip()
        {
            File = Path.Combine(Dir, "clip.mp4");
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10",
                         "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000", "-t", "1", "-c:v", "mpeg4", "-pix_fmt", "yuv420p",
                         "-c:a", "aac", "-ac", "1", File])
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Standard error is read to its end before the wait, so ffmpeg cannot stall on a full
            // error pipe.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
        }

        public string File { get; }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    readonly Clip _clip;
    readonly string _savedRoot = BuiltInResources.Root;

    public VideoPlayerExTests(Clip clip)
    {
        _clip = clip;
        Array.Fill(GameLogger.s_logToggleArr, true);
        // Tests add the clips they need through Resource, and the missing-clip cases depend on
        // finding none here.
        BuiltInResources.Root = Path.Combine(Dir, "resources");
        // File.Copy creates no folders, so the streaming folder must exist before a test copies a
        // file into it.
        Directory.CreateDirectory(Engine.AppFacts.StreamingDataPath);
    }

    public override void Dispose()
    {
        BuiltInResources.Root = _savedRoot;
        base.Dispose();
    }

    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    string Resource(string relative)
    {
        var path = Path.Combine(BuiltInResources.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(_clip.File, path, true);
        return path;
    }

    (VideoPlayerEx Ex, VideoPlayer Player) Place(Action<VideoPlayerEx, VideoPlayer>? beforeStart = null, bool start = true)
    {
        // Adding VideoPlayerEx also brings a VideoPlayer when the object has none, so the lookup
        // below finds one.
        var obj = new SceneObject("video");
        var ex = obj.AddComponent<VideoPlayerEx>();
        var player = obj.GetComponent<VideoPlayer>()!;
        // Runs before the first frame, so the component meets these settings when it starts up;
        // with start false, that frame is left to the test.
        beforeStart?.Invoke(ex, player);
        if (start) RunFrames(1);
        return (ex, player);
    }

    /// <summary>
    /// Reads a private instance field by name; if the field is renamed, GetField returns null and
    /// the test fails with a NullReferenceException.
    /// </summary>
    static T Field<T>(VideoPlayerEx ex, string name) =>
        (T)typeof(VideoPlayerEx).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(ex)!;

    // Frames of 50 ms until the condition holds; decoding runs on a worker, so each frame may wait a little in real time.
    void StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        // At 50 ms a frame the default limit is 100 seconds of game time, and the sleeps give the
        // worker about two seconds of real time or more.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            RunFrames(1, 0.05);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the playback did not get there in time");
    }

    List<string> Errors()
    {
        // On the phone the log facade writes errors as marked-up information lines.
        const string head = "<color=#ff0000>LogError: ", tail = "</color>";
        // The list is locked while it is read, since a line added meanwhile from another thread
        // would break the enumeration.
        lock (Logged)
            return Logged.Where(l => l.Text.StartsWith(head, StringComparison.Ordinal) && l.Text.EndsWith(tail, StringComparison.Ordinal))
                .Select(l => l.Text[head.Length..^tail.Length]).ToList();
    }

    [Theory]
    [InlineData("intro.mp4", "Video/intro.mp4")]
    [InlineData("intro", "Video/intro.mp4")]
    [InlineData("clips.hd/intro.mp4", "Video/clips.hd/intro.mp4")]
    [InlineData("clips.hd/intro", "Video/clips.webm")] // the cut is made at the last dot of the whole path, a folder's too
    public void TheNameLosesWhatFollowsTheLastDotOfThePath(string name, string played)
    {
        // All three files exist in every case, so a cut at the wrong dot shows up as another path
        // or an error. The name without its extension then finds the file: Video/intro gives
        // intro.mp4, Video/clips gives clips.webm.
        Resource("Video/intro.mp4");
        Resource("Video/clips.hd/intro.mp4");
        Resource("Video/clips.webm");
        var (ex, player) = Place();
        var handle = ex.PlayVideoClip(name);
        Assert.NotNull(handle);
        Assert.Equal(Path.Combine(BuiltInResources.Root, played), player.Clip!.OriginalPath);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Each request is a function because the component it acts on is made only inside the test.
    /// The destroyed clip is a reference that is not null, yet it is refused with the null clip's
    /// message.
    /// </summary>
    public static TheoryData<string, Func<VideoPlayerEx, Routine?>, string> Refused => new()
    {
        { "empty name", ex => ex.PlayVideoClip(""), "VideoPlayerEx.PlayVideoClip filename cannot be empty" },
        { "null name", ex => ex.PlayVideoClip((string?)null), "VideoPlayerEx.PlayVideoClip filename cannot be empty" },
        { "missing clip", ex => ex.PlayVideoClip("intro.mp4"), "VideoPlayerEx.PlayVideoClip video clip does not exist: Video/intro" },
        { "missing in a dotted folder", ex => ex.PlayVideoClip("a.b/intro"), "VideoPlayerEx.PlayVideoClip video clip does not exist: Video/a" },
        { "null clip", ex => ex.PlayVideoClip((VideoClip?)null), "VideoPlayerEx.PlayVideoClip video clip cannot be null" },
        { "destroyed clip", ex => { var c = VideoClip.FromFile("x.mp4"); GameEngine.DestroyImmediate(c); return ex.PlayVideoClip(c); }, "VideoPlayerEx.PlayVideoClip video clip cannot be null" },
        { "empty streaming name", ex => ex.PlayStreamingAssets(""), "VideoPlayerEx.PlayStreamingAssets filename cannot be empty" },
        { "null streaming name", ex => ex.PlayStreamingAssets(null), "VideoPlayerEx.PlayStreamingAssets filename cannot be empty" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedRequestLogsItsErrorAndChangesNothing(string why, Func<VideoPlayerEx, Routine?> request, string logged)
    {
        var (ex, player) = Place();
        // Starting disabled shows that a refusal comes before anything is switched on: a request
        // that enabled the component first and checked its argument afterwards would fail here.
        ex.SetEnabled(false);
        var routines = Engine.Routines.Count;
        Assert.Null(request(ex));
        Assert.Equal([logged], Errors());
        Assert.False(ex.Enabled, why);
        Assert.False(player.Enabled);
        Assert.Equal(routines, Engine.Routines.Count);
        Assert.Null(player.Clip);
        Assert.Equal("", player.Url);
    }

    /// <summary>
    /// A second routine that waits on the handle: it gets past the yield only once the handle is
    /// done, so the list shows that waiting code resumes.
    /// </summary>
    IEnumerator WaitOn(Routine handle, List<string> done)
    {
        yield return handle;
        done.Add("resumed");
    }

    [Fact]
    public void AStreamingFilePlaysToItsEndAndCompletesTheHandle()
    {
        File.Copy(_clip.File, Path.Combine(Engine.AppFacts.StreamingDataPath, "intro.mp4"));
        // Cancelling is allowed though no press comes, so the cancelled flag checked below must
        // stay false on a natural finish.
        var (ex, player) = Place((ex, _) => ex.cancelOnInput = true);
        var handle = ex.PlayStreamingAssets("intro.mp4")!;
        Assert.Equal(Engine.AppFacts.StreamingDataPath + "/intro.mp4", player.Url);
        Assert.Equal(VideoSource.Url, player.Source);
        var done = new List<string>();
        Engine.Routines.Start(WaitOn(handle, done));
        StepUntil(() => player.IsPlaying);
        StepUntil(() => handle.IsDone);
        Assert.False(player.IsPlaying);
        // The waiting routine gets one more frame to go on after the handle is done.
        RunFrames(1);
        Assert.Equal(["resumed"], done);
        Assert.Empty(Errors());
        Assert.False(Field<bool>(ex, "m_hasError"));
        Assert.False(Field<bool>(ex, "m_isCancelled"));
        Assert.True(ex.Enabled && player.Enabled); // nothing switches them off afterwards
    }

    [Fact]
    public void AnErrorEndsPlaybackAndTheNextRequestClearsTheFlag()
    {
        var (ex, player) = Place();
        // The request itself is accepted; the missing file shows up only after the handle has been
        // returned.
        var handle = ex.PlayStreamingAssets("missing.mp4")!;
        Assert.NotNull(handle);
        StepUntil(() => handle.IsDone, 400);
        Assert.True(Field<bool>(ex, "m_hasError"));
        Assert.False(player.IsPrepared || player.IsPlaying);
        var error = Assert.Single(Errors());
        Assert.StartsWith("VideoPlayer error: ", error);
        Assert.Contains("missing.mp4", error);

        // The second request uses the same component, whose error flag must be cleared when the
        // request is made, not when its playback ends.
        Resource("Video/intro.mp4");
        var next = ex.PlayVideoClip("intro");
        Assert.NotNull(next);
        Assert.False(Field<bool>(ex, "m_hasError"));
        StepUntil(() => player.IsPlaying);
        StepUntil(() => next.IsDone);
        Assert.Single(Errors());
    }

    [Fact]
    public void AnErrorWhileTheSourceIsSetStartsNoRoutine()
    {
        var (ex, player) = Place();
        // With a web address as the streaming path the player reports its error during the call,
        // unlike the missing local file above, so no handle comes back and the routine count stays
        // the same.
        Engine.AppFacts.StreamingDataPath = "http://example.invalid/streaming";
        var routines = Engine.Routines.Count;
        Assert.Null(ex.PlayStreamingAssets("intro.mp4"));
        Assert.Equal(routines, Engine.Routines.Count);
        Assert.True(Field<bool>(ex, "m_hasError"));
        Assert.StartsWith("VideoPlayer error: ", Assert.Single(Errors()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressCancelsOnlyWhenAskedAndOnlyWhilePlaying(bool cancelOnInput)
    {
        Resource("Video/intro.mp4");
        var (ex, player) = Place((ex, _) => ex.cancelOnInput = cancelOnInput);
        var handle = ex.PlayVideoClip("intro")!;
        // The frame after the request: the player is at most prepared, not playing, so the press counts for nothing.
        Backend.SetPointer(Vector2.Zero, true);
        RunFrames(1, 0.05);
        Assert.False(Field<bool>(ex, "m_isCancelled"));
        Backend.SetPointer(Vector2.Zero, false);
        StepUntil(() => player.IsPlaying);
        // This is well inside the one-second clip, so the press 0.05 seconds later meets a running
        // playback and not its natural end.
        StepUntil(() => player.Time >= 0.3);

        Backend.SetPointer(Vector2.Zero, true);
        RunFrames(1, 0.05);
        Backend.SetPointer(Vector2.Zero, false);
        if (cancelOnInput)
        {
            Assert.True(Field<bool>(ex, "m_isCancelled"));
            Assert.True(handle.IsDone); // stopped at the end of the frame of the press
            Assert.False(player.IsPlaying || player.IsPrepared);
        }
        else
        {
            Assert.False(Field<bool>(ex, "m_isCancelled"));
            Assert.True(player.IsPlaying);
            StepUntil(() => handle.IsDone);
        }
        Assert.Empty(Errors()); // a cancelled playback logs nothing
    }

    [Fact]
    public void TheSoundGoesToTheAudioSourceWhenOneIsSet()
    {
        Resource("Video/intro.mp4");
        AudioSource? sound = null;
        var (ex, player) = Place((ex, p) =>
        {
            sound = ex.SceneObject.AddComponent<AudioSource>();
            ex.audioSource = sound;
            // These values are the opposite of what is expected below, three tracks with the first
            // one off, so the checks prove that start-up sets one track and turns it on.
            p.ControlledAudioTrackCount = 3;
            p.EnableAudioTrack(0, false);
        });
        Assert.Equal(VideoAudioOutputMode.AudioSource, player.AudioOutputMode);
        Assert.Equal(1, player.ControlledAudioTrackCount);
        Assert.True(player.IsAudioTrackEnabled(0));
        Assert.Same(sound, player.GetTargetAudioSource(0));
        var handle = ex.PlayVideoClip("intro")!;
        StepUntil(() => handle.IsDone);
        // One second at 8,000 samples a second gives about 8,000. AAC works in blocks of 1,024, so
        // padding can raise that to 8 × 1,024 = 8,192, and one priming block more to 9,216, still
        // in range.
        Assert.InRange(sound!.FramesReceived, 7500, 9300);
    }

    [Fact]
    public void WithoutAnAudioSourceTheSceneSettingsStay()
    {
        var (_, player) = Place((_, p) =>
        {
            // With no audioSource set, start-up must leave the player's sound settings alone, so
            // the values set here have to come out unchanged.
            p.AudioOutputMode = VideoAudioOutputMode.None;
            p.ControlledAudioTrackCount = 2;
            p.EnableAudioTrack(0, false);
        });
        Assert.Equal(VideoAudioOutputMode.None, player.AudioOutputMode);
        Assert.Equal(2, player.ControlledAudioTrackCount);
        Assert.False(player.IsAudioTrackEnabled(0));
        Assert.Null(player.GetTargetAudioSource(0));
    }

    [Fact]
    public void AspectRatioPassesThroughOnlyOnceThePlayerIsFound()
    {
        // No frame has run, so the component does not have its player yet: reading gives
        // NoScaling, and the value set is dropped, not kept for later.
        var (ex, player) = Place(start: false);
        player.AspectRatio = VideoAspectRatio.FitInside;
        Assert.Equal(VideoAspectRatio.NoScaling, ex.aspectRatio);
        ex.aspectRatio = VideoAspectRatio.Stretch;
        Assert.Equal(VideoAspectRatio.FitInside, player.AspectRatio);
        RunFrames(1);
        Assert.Equal(VideoAspectRatio.FitInside, ex.aspectRatio);
        ex.aspectRatio = VideoAspectRatio.FitOutside;
        Assert.Equal(VideoAspectRatio.FitOutside, player.AspectRatio);
    }

    [Fact]
    public void TheComponentAddsAPlayerOnlyWhenTheObjectHasNone()
    {
        // An object that already has a player must keep that same one, while the bare object must
        // get exactly one.
        var obj = new SceneObject("video");
        var own = obj.AddComponent<VideoPlayer>();
        obj.AddComponent<VideoPlayerEx>();
        Assert.Same(own, Assert.Single(obj.GetComponents<VideoPlayer>()));
        Assert.Single(new SceneObject("bare").AddComponent<VideoPlayerEx>().SceneObject.GetComponents<VideoPlayer>());
    }

    [Fact]
    public void SetEnabledSwitchesTheComponentAndThePlayerAndStopsPlayback()
    {
        Resource("Video/intro.mp4");
        var (ex, player) = Place();
        var handle = ex.PlayVideoClip("intro")!;
        StepUntil(() => player.IsPlaying);
        ex.SetEnabled(false);
        Assert.False(ex.Enabled);
        Assert.False(player.Enabled);
        Assert.False(player.IsPlaying); // a disabled player stops
        // The routine gets one frame to notice that playback has stopped and to finish the handle.
        RunFrames(1);
        Assert.True(handle.IsDone);
        ex.SetEnabled(true);
        Assert.True(ex.Enabled && player.Enabled);
    }
}
