namespace Quml.Engine;

/// <summary>
/// One decoded picture in the decoder's own format (for the usual 4:2:0 video a third of the bytes of its RGBA texels),
/// holding the decoder's buffers until it is freed. A <see cref="PictureConverter"/> writes it as texels where they are
/// wanted, so a picture decoded ahead costs little and its texels are written once, into the texture itself.
/// </summary>
internal sealed class DecodedPicture
{
    IntPtr _frame;

    internal DecodedPicture(IntPtr frame, int width, int height)
    {
        _frame = frame;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The bytes of its planes as decoded, for bounding how many wait ahead of playback.</summary>
    public long Bytes => (long)Width * Height * 3 / 2;

    public bool IsFreed => _frame == IntPtr.Zero;

    internal IntPtr Frame
    {
        get
        {
            ObjectDisposedException.ThrowIf(_frame == IntPtr.Zero, this);
            return _frame;
        }
    }

    /// <summary>Gives the decoder's buffers back; only the owner calls it, once nothing converts the picture any more.</summary>
    public void Free()
    {
        if (_frame == IntPtr.Zero) return;
        MediaNative.FreePicture(_frame);
        _frame = IntPtr.Zero;
    }
}

/// <summary>Writes decoded pictures as RGBA texels, bottom row first as the engine keeps them. Used by one thread at a time.</summary>
internal sealed unsafe class PictureConverter : IDisposable
{
    IntPtr _handle = MediaNative.NewConverter();

    public PictureConverter()
    {
        if (_handle == IntPtr.Zero) throw new OutOfMemoryException("no memory for a picture converter");
    }

    /// <summary>Writes every texel of <paramref name="picture"/> into <paramref name="texels"/>, which holds exactly its width × height.</summary>
    public void Convert(DecodedPicture picture, Span<Color32> texels)
    {
        ObjectDisposedException.ThrowIf(_handle == IntPtr.Zero, this);
        int w = picture.Width, h = picture.Height;
        if (texels.Length != w * h) throw new ArgumentException($"a {w} × {h} picture needs {w * h} texels, not {texels.Length}", nameof(texels));
        int r;
        // The decoder gives the top row first: written from the last row upwards, the rows land bottom row first.
        fixed (Color32* p = texels) r = MediaNative.Convert(_handle, picture.Frame, w, h, (byte*)(p + (long)(h - 1) * w), -w * 4);
        if (r < 0) throw new IOException("the picture could not be converted: " + MediaFile.ErrorText(r));
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        MediaNative.FreeConverter(_handle);
        _handle = IntPtr.Zero;
    }
}
