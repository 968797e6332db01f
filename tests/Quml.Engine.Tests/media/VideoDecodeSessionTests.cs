namespace Quml.Engine.Tests.Media;

public sealed class VideoDecodeSessionTests(TestClips clips) : IClassFixture<TestClips>
{
    // Takes every picture of the clip in order as a player would, giving each buffer back after reading it.
    static List<PictureBuffer> PlayThrough(VideoDecodeSession session, List<Color32> firstTexels)
    {
        var seen = new List<PictureBuffer>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var time = 0.0;
        while (!session.Drained && DateTime.UtcNow < deadline)
        {
            Assert.Null(session.Error);
            var picture = session.TakeDuePicture(time, out _);
            if (picture is null)
            {
                if (!session.Starved) time += 0.05;
                Thread.Sleep(1);
                continue;
            }
            if (!seen.Contains(picture)) seen.Add(picture);
            firstTexels.Add(picture.Texels[0]);
            session.ReturnPicture(picture);
            session.TakeDueSound(time, []);
        }
        Assert.True(session.Drained, "the clip was not decoded in time");
        return seen;
    }

    [Fact]
    public void PicturesReuseAFewBuffersAndTheSessionFreesThemWhenItEnds()
    {
        var session = new VideoDecodeSession(clips.Clip);
        var texels = new List<Color32>();
        var buffers = PlayThrough(session, texels);

        Assert.Equal(10, texels.Count);
        // The clip's first picture is its red bar, bottom row first as the engine keeps texels.
        Assert.True(texels[0].r > 200 && texels[0].g < 60 && texels[0].b < 60, $"first texel {texels[0]}");
        // One buffer per queued picture and the one lent to the player, however long the clip.
        Assert.InRange(buffers.Count, 1, VideoDecodeSession.PictureLimit + 1);
        Assert.True(buffers.Count < texels.Count, $"{buffers.Count} buffers for {texels.Count} pictures");

        session.Dispose();
        // The worker has ended (the clip is drained), so disposing gives every buffer's memory back.
        Assert.All(buffers, b => Assert.Throws<ObjectDisposedException>(() => b.Texels.Length));
    }

    [Fact]
    public void DisposingWhileTheWorkerDecodesFreesTheBuffersWhenItStops()
    {
        var session = new VideoDecodeSession(clips.Clip);
        PictureBuffer? held = null;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (held is null && DateTime.UtcNow < deadline)
        {
            held = session.TakeDuePicture(0, out _);
            Thread.Sleep(1);
        }
        Assert.NotNull(held);
        session.Dispose();
        // A buffer given back after the end is not reused; the worker frees it with the rest as it stops.
        session.ReturnPicture(held);
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                _ = held.Texels.Length;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Thread.Sleep(5);
        }
        Assert.Fail("the session's buffers were not freed after it was disposed");
    }
}
