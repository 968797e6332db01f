/*
 * Plays small generated clips through VideoPlayer and checks pictures, timing, sound, errors and
 * clean-up. Tests drive the engine by hand: StepUntil advances it in frames of 50 ms and pauses
 * briefly so that the decoding worker can keep up. TestClips is a class fixture, so ffmpeg makes
 * the files once and the tests share them. The expected numbers follow from that clip: 64 × 48,
 * ten pictures in one second, lime over red and then blue, with a 440 Hz tone.
 */
namespace Quml.Engine.Tests.Media;

[Collection("engine")]
public sealed class VideoPlayerTests(TestClips clips) : EngineTest, IClassFixture<TestClips>
{
    static readonly Color32 Red = new(255, 0, 0, 255), Lime = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Both components sit on one object, but the player still has to be given the source through
    /// SetTargetAudioSource before sound is expected in it.
    /// </summary>
    VideoPlayer NewPlayer(out AudioSource sound)
    {
        var obj = new SceneObject("screen");
        sound = obj.AddComponent<AudioSource>();
        return obj.AddComponent<VideoPlayer>();
    }

    // Frames of 50 ms until the condition holds; decoding runs on a worker, so each frame may wait a little in real time.
    void StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        // The condition is tested before a frame runs, so one that already holds costs no engine
        // time. The default limit of 2000 frames is 100 s of engine time.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            RunFrames(1, 0.05);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the player did not get there in time");
    }

    /// <summary>
    /// Lossy video coding shifts colours, so a channel may be off by up to 39. Red, lime and blue
    /// differ by 255 in two channels and cannot be mistaken for each other. Alpha is not compared.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.r - actual.r) < 40 && Math.Abs(expected.g - actual.g) < 40 && Math.Abs(expected.b - actual.b) < 40,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void AGeneratedClipGivesItsSizeFrameCountAndLength()
    {
        using var clip = VideoClip.FromFile(clips.Clip);
        Assert.Equal((64, 48, 10L), (clip.Width, clip.Height, clip.FrameCount));
        Assert.Equal(10, clip.FrameRate, 3);
        Assert.InRange(clip.Length, 0.95, 1.1);
        Assert.True(clip.Info.HasAudio);
        Assert.Equal((8000, 1), (clip.Info.SampleRate, clip.Info.Channels));
    }

    [Fact]
    public void PicturesArriveInTheTextureAtTheirTimesAndTheEndStopsPlaying()
    {
        var player = NewPlayer(out _);
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Clip = VideoClip.FromFile(clips.Clip);
        player.Prepare();
        // Prepare returns before the source is ready; readiness shows up while frames run.
        Assert.False(player.IsPrepared);
        StepUntil(() => player.IsPrepared);
        Assert.Equal((64, 48, 10L), (player.Width, player.Height, player.FrameCount));
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);

        // The small allowance is for steps of 0.05, which binary floating point cannot hold
        // exactly: their sum may fall just short of 0.25.
        StepUntil(() => player.Time >= 0.25 - 1e-9);
        // At ten pictures a second, 0.25 s falls in the picture shown from 0.2 to 0.3 s, which is
        // number 2 counting from 0. Likewise 0.75 s gives number 7, in the blue half.
        Assert.Equal(2, player.Frame);
        var texture = player.Texture!;
        // Rows are kept bottom row first: the clip's top half is lime, its bottom half red.
        AssertNear(Red, texture.GetPixels32()[11 * 64 + 32]);
        // Index is row × 64 + column. Row 11 is in the lower 24 rows and row 36 in the upper 24,
        // both well away from the colour border, where coding blurs the edge.
        AssertNear(Lime, texture.GetPixels32()[36 * 64 + 32]);

        StepUntil(() => player.Time >= 0.75 - 1e-9);
        Assert.Equal(7, player.Frame);
        AssertNear(Blue, texture.GetPixels32()[11 * 64 + 32]);
        AssertNear(Blue, texture.GetPixels32()[36 * 64 + 32]);
        Assert.Equal(0, ends);

        StepUntil(() => !player.IsPlaying);
        Assert.Equal(1, ends);
        Assert.False(player.IsPrepared);
        // The player has let go of its source by now, yet the texture fetched earlier still holds
        // the last picture.
        AssertNear(Blue, texture.GetPixels32()[0]);
    }

    [Theory]
    [InlineData(VideoAudioOutputMode.AudioSource, true)]
    [InlineData(VideoAudioOutputMode.Direct, false)]
    public void TheSoundReachesTheTargetAudioSourceOnlyInAudioSourceMode(VideoAudioOutputMode mode, bool reaches)
    {
        var player = NewPlayer(out var sound);
        player.AudioOutputMode = mode;
        player.EnableAudioTrack(0, true);
        player.SetTargetAudioSource(0, sound);
        player.Url = "file://" + clips.Clip;
        player.Source = VideoSource.Url;
        player.Play();
        // Play was called without Prepare, so playing starts some frames later, once the source
        // has been opened.
        StepUntil(() => player.IsPlaying);
        StepUntil(() => player.Time >= 0.5);
        if (reaches)
        {
            Assert.True(sound.IsPlaying);
            Assert.InRange(sound.Time, 0.3, 0.7); // sound comes in blocks of 1024 samples (0.128 s)
            Assert.True(((SilentAudioOutput)Engine.Audio.Output).AudibleFrames > 0, "the sound reached the mixer's output");
        }
        StepUntil(() => !player.IsPlaying);
        Assert.False(sound.IsPlaying);
        // In Direct mode the target is set and the track enabled, but no frames may pass through
        // the AudioSource.
        if (!reaches)
        {
            Assert.Equal(0, sound.FramesReceived);
            return;
        }
        Assert.Equal((8000, 1), (sound.SampleRate, sound.Channels));
        // One second is 8000 samples. Whole blocks of 1024 make that 8 × 1024 = 8192, or 9216 with
        // one block more, and the range admits both.
        Assert.InRange(sound.FramesReceived, 7500, 9300);
        // A 440 Hz tone crosses zero upwards about 440 times a second.
        var samples = sound.GetReceivedSamples();
        var rising = 0;
        for (var i = 1; i < samples.Length; i++) if (samples[i - 1] < 0 && samples[i] >= 0) rising++;
        // Dividing by the source's own time gives a rate, so extra padding samples matter little.
        // Sound played at the wrong speed or with samples dropped would leave the range.
        Assert.InRange(rising / sound.Time, 420, 460);
        // Rules out a signal that crosses zero at the right rate but is nearly silent.
        Assert.True(samples.Max() > 0.05f);
    }

    [Fact]
    public void ADisabledTrackOrMissingTargetGetsNoSound()
    {
        var player = NewPlayer(out var sound);
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        player.SetTargetAudioSource(0, sound);
        player.EnableAudioTrack(0, false);
        player.Clip = VideoClip.FromFile(clips.Clip);
        player.Play();
        StepUntil(() => player.IsPlaying);
        StepUntil(() => !player.IsPlaying);
        Assert.Equal(0, sound.FramesReceived);
    }

    public static TheoryData<string> Unplayable => new() { "corrupt", "missing", "http" };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AnUnplayableSourceRaisesTheErrorEventOnTheMainThread(string kind)
    {
        var player = NewPlayer(out _);
        var errors = new List<(VideoPlayer, string, bool)>();
        // The thread is noted inside the handler, because afterwards there is no telling where the
        // event was raised.
        player.ErrorReceived += (p, m) => errors.Add((p, m, Engine.IsMainThread));
        player.Source = VideoSource.Url;
        player.Url = kind switch
        {
            "corrupt" => clips.Corrupt,
            "missing" => Path.Combine(clips.Dir, "none.mp4"),
            _ => "http://example.invalid/a.mp4",
        };
        // Source is already Url at this point, so the address is judged on assignment. Clearing
        // the list lets the checks below ask for exactly one error from Play, as for the other
        // kinds.
        if (kind == "http")
        {
            Assert.Single(errors); // raised as the address is set
            errors.Clear();
        }
        player.Play();
        StepUntil(() => errors.Count > 0, 400);
        Assert.Single(errors);
        Assert.Same(player, errors[0].Item1);
        Assert.False(string.IsNullOrWhiteSpace(errors[0].Item2));
        Assert.True(errors[0].Item3);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void StopClosesTheSourceAndAClipFromABundleAssetPlays()
    {
        var asset = new VideoAsset("Assets/Video/bars", "mp4", File.ReadAllBytes(clips.Clip));
        var clip = VideoClip.FromAsset(asset);
        var player = NewPlayer(out _);
        player.Clip = clip;
        player.Play();
        StepUntil(() => player.Time >= 0.3 - 1e-9);
        player.Stop();
        // After Stop no picture is current, which Frame reports as -1, and the time is back at 0.
        Assert.Equal((false, false, -1L, 0.0), (player.IsPlaying, player.IsPrepared, player.Frame, player.Time));
        // Further frames give work still under way on the decoder a chance to arrive; it must not
        // start the player again.
        RunFrames(3);
        Assert.False(player.IsPlaying);
        // The clip came from bytes in memory, and destroying it must leave no file at its path.
        GameEngine.DestroyImmediate(clip);
        Assert.False(File.Exists(clip.OriginalPath));
    }
}
