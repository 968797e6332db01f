using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>
/// Tells whether an X display can be opened, without opening a window. The first connection that succeeds stays
/// open for the life of the process: an X server resets when its last client leaves (Xvfb does by default), and a
/// window opened during that reset fails, so holding one connection keeps windows opened one after another working.
/// </summary>
public static class DisplayProbe
{
    static readonly object s_gate = new();
    static nint s_display;
    static string? s_displayName;

    /// <summary>True when <c>DISPLAY</c> names a display that accepts a connection; otherwise <paramref name="reason"/> says why not.</summary>
    public static unsafe bool CanOpenDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        lock (s_gate)
        {
            if (s_display != 0 && s_displayName == name) return true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                reason = "libX11 is not installed";
                return false;
            }
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            // A server in the middle of a reset refuses for a moment; try a few times before giving up.
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var display = open(0);
                if (display != 0)
                {
                    s_display = display;
                    s_displayName = name;
                    return true;
                }
                Thread.Sleep(100);
            }
            reason = $"the display {name} cannot be opened";
            return false;
        }
    }
}
