using System.Diagnostics;
using System.Runtime.InteropServices;
using Quml.Engine;

namespace Quml.Window.Tests;

/// <summary>
/// The window's events are polled once a frame, so nothing one poll brings in is reset by another: every quick key
/// tap and every close request sent while frames run reaches the frame after it, whenever in the frame it arrives.
/// </summary>
[Collection("window")]
public sealed class WindowEventTests : WindowTest
{
    const string Title = "Quml window events";

    /// <summary>Runs frames with a short pause between them, as a frame's work would, until <paramref name="seen"/> or the limit.</summary>
    bool FramesUntil(Func<bool> seen, int limit = 120)
    {
        for (var i = 0; i < limit; i++)
        {
            Frames();
            if (seen()) return true;
            Thread.Sleep(4);
        }
        return false;
    }

    /// <summary>Runs frames until the sending task is done (the window keeps taking its events), then rethrows its failure.</summary>
    void Finish(Task sending)
    {
        for (var i = 0; i < 2500 && !sending.IsCompleted; i++)
        {
            Frames();
            Thread.Sleep(4);
        }
        Assert.True(sending.IsCompleted, "the events were not sent");
        if (sending.Exception is { } e) throw e.InnerException ?? e;
    }

    void OpenTitled()
    {
        Open(480, 270);
        Frames(3);
    }

    static string WindowId()
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "search", "--sync", "--name", "^Quml window test$" }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var id = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        process.WaitForExit(10_000);
        return id;
    }

    [WindowFact]
    public void EveryQuickKeyTapReachesAFrame() => InWindow(() =>
    {
        OpenTitled();
        var id = WindowId();
        var seen = 0;
        const int taps = 8;
        for (var i = 0; i < taps; i++)
        {
            // Down and up in one go, while frames run on this thread.
            var tap = Task.Run(() => XDoTool("key", "--window", id, "Escape"));
            if (FramesUntil(() => Engine.Input.GetKeyDown(KeyCode.Escape))) seen++;
            Finish(tap);
            Frames(2);
        }
        Assert.Equal(taps, seen);
    });

    [WindowFact]
    public void EveryCloseRequestReachesAFrame() => InWindow(() =>
    {
        OpenTitled();
        var window = ulong.Parse(WindowId(), System.Globalization.CultureInfo.InvariantCulture);
        var seen = 0;
        const int requests = 6;
        for (var i = 0; i < requests; i++)
        {
            var send = Task.Run(() => DeleteWindowMessage.Send(window));
            if (FramesUntil(() => Window.CloseRequested)) seen++;
            Finish(send);
            // The request is the player's to act on once; the next frames start afresh.
            Frames(2);
        }
        Assert.Equal(requests, seen);
    });

    /// <summary>What a window manager sends when the window's close button is pressed: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
    static unsafe class DeleteWindowMessage
    {
        const int ClientMessage = 33;

        [StructLayout(LayoutKind.Sequential)]
        struct XClientMessageEvent
        {
            public int type;
            public nuint serial;
            public int send_event;
            public nint display;
            public nuint window;
            public nuint message_type;
            public int format;
            public fixed long data[5];
        }

        [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
        struct XEvent
        {
            [FieldOffset(0)] public XClientMessageEvent client;
        }

        [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, nuint window, int propagate, long mask, XEvent* e);
        [DllImport("libX11.so.6")] static extern int XFlush(nint display);

        public static void Send(ulong window)
        {
            var display = XOpenDisplay(0);
            Assert.NotEqual(0, display);
            try
            {
                var e = new XEvent();
                e.client.type = ClientMessage;
                e.client.display = display;
                e.client.window = (nuint)window;
                e.client.message_type = XInternAtom(display, "WM_PROTOCOLS", 0);
                e.client.format = 32;
                e.client.data[0] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
                XSendEvent(display, (nuint)window, 0, 0, &e);
                XFlush(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
    }
}

/// <summary>The window the settings change: full screen covers the monitor and leaving it gives the size back; a resize takes effect.</summary>
[Collection("window")]
public sealed class WindowControlTests : WindowTest
{
    [WindowFact]
    public void FullScreenCoversTheMonitorAndAResizeTakesEffect() => InWindow(() =>
    {
        Open(640, 360);
        Frames(2);
        IWindowControl control = Window;
        var (mw, mh) = control.MonitorSize;
        Assert.True(mw >= 640 && mh >= 360, $"monitor {mw}x{mh}");
        control.FullScreen = true;
        for (var i = 0; i < 100 && Window.ScreenWidth != mw; i++) Frames();
        Assert.Equal((mw, mh), (Window.ScreenWidth, Window.ScreenHeight));
        Assert.True(control.FullScreen);
        control.Resize(800, 450);
        for (var i = 0; i < 100 && Window.ScreenWidth != 800; i++) Frames();
        Assert.False(control.FullScreen);
        Assert.Equal((800, 450), (Window.ScreenWidth, Window.ScreenHeight));
    });
}
