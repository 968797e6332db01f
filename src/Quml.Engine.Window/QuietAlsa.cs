using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>
/// Keeps the system's sound layer from printing its errors on the console while the sound device is looked for: it
/// writes each failed probe (no card, no mixer, no plugin) to standard error itself. Its error handler is set to one
/// that drops them; it stays while the device is open, since the layer reports later trouble (an underrun) the same
/// way and the mixer goes on. Where the layer is not installed nothing is done.
/// </summary>
internal static unsafe class QuietAlsa
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
        {
            NativeLibrary.Free(alsa);
            return;
        }
        var setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
    }

    // The real handler is variadic; the arguments after the format are left where the caller put them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
