using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>Tells whether an X display can be opened, without opening a window.</summary>
public static class DisplayProbe
{
    /// <summary>True when <c>DISPLAY</c> names a display that accepts a connection; otherwise <paramref name="reason"/> says why not.</summary>
    public static unsafe bool CanOpenDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(0);
            if (display == 0)
            {
                reason = $"the display {name} cannot be opened";
                return false;
            }
            close(display);
            reason = "";
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
