namespace Quml.Engine.Tests.Media;

public sealed class VideoDecodeSessionTests(TestClips clips) : IClassFixture<TestClips>
{
    // Takes every picture of the clip in order as a player would, writing each as texels and freeing it. Gives the
    // texels of each picture's bottom-left and top-left corners, and the most pictures alive at a take.
    static (List<(Color32 Bottom, Color32 Top)> Corners, int MostAlive) PlayThrough(VideoDecodeSession session)
    {
        var corners = new List<(Color32, Color32)>();
        var mostAlive = 0;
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
            mostAlive = Math.Max(mostAlive, session.LivePictures);
            var texels = new Color32[picture.Width * picture.Height];
            session.CopyPicture(picture, texels);
            corners.Add((texels[0], texels[(picture.Height - 1) * picture.Width]));
            session.ReturnPicture(picture);
            Assert.True(picture.IsFreed);
            session.TakeDueSound(time, []);
        }
        Assert.True(session.Drained, "the clip was not decoded in time");
        return (corners, mostAlive);
    }

    [Fact]
    public void PicturesWaitAheadWithinTheirLimitAndAreWrittenBottomRowFirst()
    {
        using var session = new VideoDecodeSession(clips.Clip);
        var (corners, mostAlive) = PlayThrough(session);

        Assert.Equal(10, corners.Count);
        // The clip's first picture is lime over red; the engine keeps texels bottom row first.
        var (bottom, top) = corners[0];
        Assert.True(bottom.r > 200 && bottom.g < 60 && bottom.b < 60 && bottom.a == 255, $"bottom-left texel {bottom}");
        Assert.True(top.g > 200 && top.r < 60 && top.b < 60, $"top-left texel {top}");
        Assert.True(corners[^1].Bottom.b > 200 && corners[^1].Bottom.r < 60, $"last picture's texel {corners[^1].Bottom}");
        // The queue ahead and the one taken, however long the clip; nothing is left once it is drained.
        Assert.InRange(mostAlive, 1, session.QueuedPictureLimit + 1);
        Assert.InRange(session.QueuedPictureLimit, 2, VideoDecodeSession.PictureLimit);
        Assert.Equal(0, session.LivePictures);
    }

    [Fact]
    public void DisposingWhileTheWorkerDecodesFreesEveryPicture()
    {
        var session = new VideoDecodeSession(clips.Clip);
        DecodedPicture? held = null;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (held is null && DateTime.UtcNow < deadline)
        {
            held = session.TakeDuePicture(0, out _);
            Thread.Sleep(1);
        }
        Assert.NotNull(held);
        // Let the worker fill its queue ahead, so there is something queued to free.
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (session.LivePictures < 2 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        session.Dispose();
        Assert.Throws<ObjectDisposedException>(() => session.CopyPicture(held, new Color32[held.Width * held.Height]));
        // The picture taken is still the caller's, and freed when it is given back; a picture the worker was decoding
        // as the session ended is freed by the worker.
        Assert.False(held.IsFreed);
        session.ReturnPicture(held);
        Assert.True(held.IsFreed);
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (session.LivePictures > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(0, session.LivePictures);
    }

    [Fact]
    public void ConvertingNeedsRoomForExactlyThePicture()
    {
        using var session = new VideoDecodeSession(clips.Clip);
        DecodedPicture? picture = null;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (picture is null && DateTime.UtcNow < deadline)
        {
            picture = session.TakeDuePicture(0, out _);
            Thread.Sleep(1);
        }
        Assert.NotNull(picture);
        Assert.Throws<ArgumentException>(() => session.CopyPicture(picture, new Color32[picture.Width * picture.Height - 1]));
        session.ReturnPicture(picture);
        Assert.Throws<ObjectDisposedException>(() => session.CopyPicture(picture, new Color32[picture.Width * picture.Height]));
    }
}
