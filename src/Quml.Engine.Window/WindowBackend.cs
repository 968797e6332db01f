using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Quml.Engine;

/// <summary>
/// A native desktop window: its size is the screen, the mouse is the pointer (origin at the lower left, touches
/// emulated from the primary button), and each frame draws the cameras and effects through OpenGL. One window per
/// process; it must be driven from the thread that opened it.
/// </summary>
public sealed class WindowBackend : IEngineBackend, IGraphicsBackend, IWindowControl
{
    static bool s_open;

    readonly RaylibGraphicsDevice _graphics;
    readonly PressRecorder _presses = new();
    readonly RawButtonEvents? _rawButtons;
    readonly HashSet<KeyCode> _keysHeld = [];
    readonly HashSet<KeyCode> _keysPressed = [];
    string? _screenshotPath;
    bool _captureNext;
    bool _disposed;

    public WindowBackend(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (s_open) throw new InvalidOperationException("a window is already open in this process");
        if (!DisplayProbe.CanOpenDisplay(out var reason)) throw new InvalidOperationException("no window can be opened: " + reason);
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = options.Resizable ? Raylib_cs.ConfigFlags.ResizableWindow : 0;
        // A window sized to the screen opens hidden: the screen's size is known only once the window library runs.
        if (options.FitScreen || options.Hidden) flags |= Raylib_cs.ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        SizeGivenByUser = options.SizeGivenByUser;
        if (options.IconPath is { } icon && File.Exists(icon))
        {
            var image = Rl.LoadImage(icon);
            if (image.Width > 0) Rl.SetWindowIcon(image);
            Rl.UnloadImage(image);
        }
        if (options.FitScreen) FitToScreen();
        if (!options.Hidden) Show();
        // Closing is the window's close button; Escape belongs to the game.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        s_open = true;
        _graphics = new RaylibGraphicsDevice();
        _rawButtons = RawButtonEvents.TryOpen();
    }

    public (int Width, int Height) MonitorSize
    {
        get
        {
            var m = Rl.GetCurrentMonitor();
            return (Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m));
        }
    }

    public bool SizeGivenByUser { get; }

    public bool FullScreen
    {
        get => !_disposed && Rl.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
        set
        {
            // Borderless full screen covers the monitor without changing its video mode.
            if (!_disposed && value != FullScreen) Rl.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// The largest window of the screen's own shape that leaves room for the desktop's bars and the window's frame:
    /// nine tenths of the screen each way, centred.
    /// </summary>
    public static (int Width, int Height) FitSize(int screenWidth, int screenHeight) =>
        (Math.Max(320, screenWidth * 9 / 10), Math.Max(240, screenHeight * 9 / 10));

    void FitToScreen()
    {
        var (mw, mh) = MonitorSize;
        if (mw > 0 && mh > 0)
        {
            var (w, h) = FitSize(mw, mh);
            Rl.SetWindowSize(w, h);
            var m = Rl.GetCurrentMonitor();
            var at = Rl.GetMonitorPosition(m);
            Rl.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        }
    }

    /// <summary>Shows a window that opened hidden; nothing when it is shown already.</summary>
    public void Show()
    {
        if (!_disposed && Rl.IsWindowState(Raylib_cs.ConfigFlags.HiddenWindow)) Rl.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
    }

    public int ScreenWidth => _disposed ? 0 : Rl.GetScreenWidth();

    public int ScreenHeight => _disposed ? 0 : Rl.GetScreenHeight();

    public bool CloseRequested => _disposed || Rl.WindowShouldClose();

    public GraphicsDevice Graphics => _graphics;

    /// <summary>Frames drawn so far.</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>The window's upper-left corner on the desktop, in desktop pixels.</summary>
    public Vector2 Position => Rl.GetWindowPosition();

    /// <summary>The picture of the last frame for which <see cref="CaptureNextFrame"/> or <see cref="TakeScreenshot"/> was asked.</summary>
    public ScreenCapture? LastCapture { get; private set; }

    /// <summary>Resizes the window (leaving full screen first); the screen size follows once the window system has done it.</summary>
    public void Resize(int width, int height)
    {
        if (_disposed) return;
        FullScreen = false;
        Rl.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Keeps a picture of the next frame in <see cref="LastCapture"/>, read before it is shown.</summary>
    public void CaptureNextFrame() => _captureNext = true;

    /// <summary>Writes the next frame to <paramref name="path"/> as a PNG file (and keeps it in <see cref="LastCapture"/>).</summary>
    public void TakeScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        _captureNext = true;
    }

    /// <summary>
    /// Reads what the window's events left when the last frame was shown. Showing a frame is the one place the
    /// window's events are polled: a second poll here would start the window library's queue of key presses and its
    /// close request afresh, so a tap or a close that came in with the first would be lost.
    /// </summary>
    public void PollInput(InputState input)
    {
        ObserveButton();
        var mouse = Rl.GetMousePosition();
        // The window reports the pointer from the upper-left corner; the engine counts pixel rows from the bottom.
        var pointer = new Vector2(mouse.X, ScreenHeight - 1 - mouse.Y);
        _presses.SampleInto(input, pointer);
        _keysPressed.Clear();
        // The window queues each key that went down since the last poll, so a quick tap is never lost.
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
            if (RaylibKeys.ToKeyCode((Raylib_cs.KeyboardKey)key) is { } code) _keysPressed.Add(code);
        _keysHeld.Clear();
        foreach (var (code, key) in RaylibKeys.All)
            if (Rl.IsKeyDown(key)) _keysHeld.Add(code);
        input.SampleKeys(_keysHeld, _keysPressed);
    }

    /// <summary>
    /// The window library keeps only the button's state: a press and release between two looks leave no trace. The
    /// backend counts the X server's raw button events as well, which queue every press, and looks at the state both
    /// at the frame's poll and when the frame is shown (which takes in the window's events too). No extra poll is
    /// made: each poll starts the window library's queue of key presses and its close request afresh.
    /// </summary>
    void ObserveButton()
    {
        if (_rawButtons is { } raw)
        {
            var (presses, releases) = raw.Drain();
            // Raw events say which button, not where: they count while the pointer is over this window.
            if (Rl.IsCursorOnScreen()) _presses.Record(presses, releases);
        }
        _presses.Observe(Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
    }

    public void Render(GameEngine engine)
    {
        if (_disposed) return;
        Rl.BeginDrawing();
        FrameRenderer.RenderFrame(engine, _graphics);
        if (_captureNext)
        {
            _captureNext = false;
            LastCapture = _graphics.CaptureScreen();
            if (_screenshotPath is not null)
            {
                var path = _screenshotPath;
                _screenshotPath = null;
                try
                {
                    LastCapture.SavePng(path);
                }
                catch (IOException e)
                {
                    engine.LogStream.Error($"the screenshot {path} could not be written: {e.Message}");
                }
            }
        }
        _graphics.EndFrame();
        // Showing the frame also takes in the window's events.
        Rl.EndDrawing();
        ObserveButton();
        RenderedFrames++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _rawButtons?.Dispose();
        _graphics.Dispose();
        Rl.CloseWindow();
        _disposed = true;
        s_open = false;
    }
}
