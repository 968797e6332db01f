/*
 * Binds the native decoder's C functions, which work on opaque handles to an open file, a picture
 * and a converter. MediaFile drives the file handle, looping over Next and fetching each piece by
 * its kind. Pictures and converters have their own free calls, made by DecodedPicture and
 * PictureConverter.
 */
using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>The entries of the native media decoder (native/qumlmedia, over the system's FFmpeg libraries).</summary>
internal static unsafe class MediaNative
{
    const string Lib = "qumlmedia";

    /// <summary>
    /// GetInfo fills this in place, so field order and widths must match the native struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Info
    {
        public int Width, Height;
        public double FrameRate;
        public double Duration;
        public long FrameCount;
        public int HasVideo, HasAudio;
        public int SampleRate, Channels;
    }

    [DllImport(Lib, EntryPoint = "qm_open")]
    internal static extern IntPtr Open(byte* path, byte* error, int errorLength);

    [DllImport(Lib, EntryPoint = "qm_close")]
    internal static extern void Close(IntPtr media);

    [DllImport(Lib, EntryPoint = "qm_get_info")]
    internal static extern void GetInfo(IntPtr media, out Info info);

    /// <summary>
    /// Negative is a code for ErrorText, 0 the end of the file; otherwise kind 1 calls for
    /// TakePicture, any other for Samples.
    /// </summary>
    [DllImport(Lib, EntryPoint = "qm_next")]
    internal static extern int Next(IntPtr media, out int kind, out double time);

    [DllImport(Lib, EntryPoint = "qm_take_picture")]
    internal static extern IntPtr TakePicture(IntPtr media);

    [DllImport(Lib, EntryPoint = "qm_picture_free")]
    internal static extern void FreePicture(IntPtr picture);

    [DllImport(Lib, EntryPoint = "qm_converter_new")]
    internal static extern IntPtr NewConverter();

    [DllImport(Lib, EntryPoint = "qm_converter_free")]
    internal static extern void FreeConverter(IntPtr converter);

    /// <summary>
    /// A negative stride writes rows upwards: width 1280 passes -5120, with rgba at the last row.
    /// </summary>
    [DllImport(Lib, EntryPoint = "qm_convert")]
    internal static extern int Convert(IntPtr converter, IntPtr picture, int width, int height, byte* rgba, int stride);

    /// <summary>
    /// Counts frames, not floats: 1024 stereo frames are 2048 floats.
    /// </summary>
    [DllImport(Lib, EntryPoint = "qm_samples")]
    internal static extern float* Samples(IntPtr media, out int frames);

    [DllImport(Lib, EntryPoint = "qm_error_text")]
    internal static extern void ErrorText(int code, byte* buffer, int length);
}
