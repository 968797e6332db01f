using System.Text;

namespace Quml.Engine;

/// <summary>
/// One open media file, decoded in file order. Pictures come as RGBA rows with the top row first; sound as
/// interleaved float samples. Not thread-safe: one thread uses a file at a time.
/// </summary>
internal sealed unsafe class MediaFile : IDisposable
{
    IntPtr _handle;

    MediaFile(IntPtr handle)
    {
        _handle = handle;
        MediaNative.GetInfo(handle, out var i);
        Info = new MediaInfo(i.Width, i.Height, i.FrameRate, i.Duration, i.FrameCount, i.HasAudio != 0, i.SampleRate, i.Channels);
    }

    public MediaInfo Info { get; }

    /// <summary>Opens a file and reads its stream facts; throws <see cref="IOException"/> with the decoder's reason.</summary>
    public static MediaFile Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"no such file: {path}", path);
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        var error = stackalloc byte[512];
        error[0] = 0;
        IntPtr handle;
        fixed (byte* p = bytes) handle = MediaNative.Open(p, error, 512);
        if (handle == IntPtr.Zero) throw new IOException($"{Text(error)} ({path})");
        return new MediaFile(handle);
    }

    /// <summary>
    /// Decodes up to the next picture or sound block. Returns false at the end of the file; throws
    /// <see cref="IOException"/> when decoding fails.
    /// </summary>
    /// <summary>
    /// Decodes the next piece. A picture is written into a buffer from <paramref name="pictureBuffer"/>, which is
    /// asked for one of the picture's texel count only when the piece is a picture.
    /// </summary>
    public bool Next(out MediaUnit unit, Func<int, PictureBuffer> pictureBuffer)
    {
        ObjectDisposedException.ThrowIf(_handle == IntPtr.Zero, this);
        var r = MediaNative.Next(_handle, out var kind, out var time);
        if (r < 0)
        {
            var text = stackalloc byte[256];
            MediaNative.ErrorText(r, text, 256);
            throw new IOException($"decoding failed: {Text(text)}");
        }
        if (r == 0)
        {
            unit = default;
            return false;
        }
        if (kind == 1)
        {
            int w = Info.Width, h = Info.Height;
            var src = MediaNative.Picture(_handle);
            var picture = pictureBuffer(w * h);
            var pixels = picture.Texels;
            // The engine keeps texels bottom row first; the decoder gives the top row first, in the same RGBA byte
            // order as a Color32, so each row is one copy.
            for (var y = 0; y < h; y++)
                new ReadOnlySpan<Color32>(src + (long)(h - 1 - y) * w * 4, w).CopyTo(pixels.Slice(y * w, w));
            unit = new MediaUnit(time, picture, null);
        }
        else
        {
            var src = MediaNative.Samples(_handle, out var frames);
            var samples = new float[frames * Info.Channels];
            new ReadOnlySpan<float>(src, samples.Length).CopyTo(samples);
            unit = new MediaUnit(time, null, samples);
        }
        return true;
    }

    static string Text(byte* text) => new((sbyte*)text);

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        MediaNative.Close(_handle);
        _handle = IntPtr.Zero;
    }
}
