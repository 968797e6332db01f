using System.Runtime.InteropServices;
using Display = nint;
using Window = nuint;

namespace Quml.Engine;

/// <summary>
/// The X server's raw button events (XInput 2), read on a connection of our own. The window library keeps only
/// whether a button is down, so a press and release that arrive between two frames leave no trace there; the raw
/// events are a queue, so every press is counted. Null where X or its input extension is not there (the backend then
/// looks at the button's state alone).
/// </summary>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int PrimaryButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public Display display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>The start of an XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public Display display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    /// <summary>XEvent: a union 24 longs wide.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    struct XEvent
    {
        public XGenericEventCookie xcookie;
    }

    readonly nint _x11;
    readonly nint _xi;
    readonly Display _display;
    readonly int _opcode;
    readonly delegate* unmanaged[Cdecl]<Display, int> XCloseDisplay;
    readonly delegate* unmanaged[Cdecl]<Display, int> XPending;
    readonly delegate* unmanaged[Cdecl]<Display, XEvent*, int> XNextEvent;
    readonly delegate* unmanaged[Cdecl]<Display, XGenericEventCookie*, int> XGetEventData;
    readonly delegate* unmanaged[Cdecl]<Display, XGenericEventCookie*, void> XFreeEventData;
    bool _disposed;

    RawButtonEvents(nint x11, nint xi, Display display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        XCloseDisplay = (delegate* unmanaged[Cdecl]<Display, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        XPending = (delegate* unmanaged[Cdecl]<Display, int>)NativeLibrary.GetExport(x11, "XPending");
        XNextEvent = (delegate* unmanaged[Cdecl]<Display, XEvent*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        XGetEventData = (delegate* unmanaged[Cdecl]<Display, XGenericEventCookie*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        XFreeEventData = (delegate* unmanaged[Cdecl]<Display, XGenericEventCookie*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
    }

    /// <summary>Opens the connection and asks for the primary devices' raw button events; null when that cannot be done.</summary>
    public static RawButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, Display>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<Display, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var root = (delegate* unmanaged[Cdecl]<Display, Window>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var queryExtension = (delegate* unmanaged[Cdecl]<Display, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged[Cdecl]<Display, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<Display, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged[Cdecl]<Display, Window, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = open(null);
            if (display == 0) throw new EntryPointNotFoundException("no X display");
            // 2.1 or later: raw events also arrive while the pointer is grabbed (as it is between a press and its release).
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0)
                {
                    close(display);
                    throw new EntryPointNotFoundException("no XInput 2");
                }
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            // Raw events are only delivered to the root window; they say which button, not where.
            selectEvents(display, root(display), &mask, 1);
            flush(display);
            return new RawButtonEvents(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Takes every queued event: how many times the primary button went down and came up since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        if (_disposed) return (0, 0);
        int presses = 0, releases = 0;
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.xcookie.type != GenericEvent || e.xcookie.extension != _opcode) continue;
            var cookie = e.xcookie;
            if (XGetEventData(_display, &cookie) == 0) continue;
            var raw = (XIRawEventHead*)cookie.data;
            if (raw->detail == PrimaryButton)
            {
                if (cookie.evtype == XI_RawButtonPress) presses++;
                else if (cookie.evtype == XI_RawButtonRelease) releases++;
            }
            XFreeEventData(_display, &cookie);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
