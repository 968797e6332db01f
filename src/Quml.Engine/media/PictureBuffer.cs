using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>
/// One decoded picture's texels (bottom row first) in native memory. A decode session reuses a few of these for the
/// whole clip instead of making a new large array per picture, and frees them when it closes, so a clip's pictures
/// neither churn the managed heap nor stay resident after playback.
/// </summary>
internal sealed unsafe class PictureBuffer
{
    Color32* _texels;

    public PictureBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        _texels = (Color32*)NativeMemory.Alloc((nuint)length, (nuint)sizeof(Color32));
        Length = length;
    }

    public int Length { get; }

    public Span<Color32> Texels
    {
        get
        {
            ObjectDisposedException.ThrowIf(_texels == null, this);
            return new(_texels, Length);
        }
    }

    /// <summary>Gives the memory back; only the owner calls it, once nothing reads the texels any more.</summary>
    public void Free()
    {
        if (_texels == null) return;
        NativeMemory.Free(_texels);
        _texels = null;
    }
}
