using System.Text;

namespace Quml.Engine;

/// <summary>
/// One open media file, decoded in file order. Pictures come in the decoder's format, for a
/// <see cref="PictureConverter"/> to write as texels; sound as interleaved float samples. Not thread-safe: one thread
/// uses a file at a time.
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
    /// Decodes the next piece: a picture, which the caller frees, or a block of sound. Returns false at the end of the
    /// file; throws <see cref="IOException"/> when decoding fails.
    /// </summary>
    public bool Next(out MediaUnit unit)
    {
        ObjectDisposedException.ThrowIf(_handle == IntPtr.Zero, this);
        var r = MediaNative.Next(_handle, out var kind, out var time);
        if (r < 0) throw new IOException($"decoding failed: {ErrorText(r)}");
        if (r == 0)
        {
            unit = default;
            return false;
        }
        if (kind == 1)
        {
            var frame = MediaNative.TakePicture(_handle);
            if (frame == IntPtr.Zero) throw new OutOfMemoryException("no memory for a decoded picture");
            unit = new MediaUnit(time, new DecodedPicture(frame, Info.Width, Info.Height), null);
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

    /// <summary>The decoder's words for one of its error codes.</summary>
    internal static string ErrorText(int code)
    {
        var text = stackalloc byte[256];
        MediaNative.ErrorText(code, text, 256);
        return Text(text);
    }

    static string Text(byte* text) => new((sbyte*)text);

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        MediaNative.Close(_handle);
        _handle = IntPtr.Zero;
    }
}
