using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// No window: the screen size is set, input is what the test sets, and drawing goes to a
/// <see cref="MemoryGraphicsDevice"/> that keeps textures, render textures and the frame's commands in memory.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend, IGraphicsBackend, IWindowControl
{
    readonly MemoryGraphicsDevice _graphics;
    readonly PressRecorder _presses = new();
    readonly HashSet<KeyCode> _keys = [];
    readonly HashSet<KeyCode> _keysPressed = [];
    Vector2 _pointer;
    IReadOnlyList<Touch>? _touches;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _graphics = new MemoryGraphicsDevice(() => (ScreenWidth, ScreenHeight));
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool CloseRequested { get; set; }

    /// <summary>The screen a full-screen window would fill.</summary>
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    public bool SizeGivenByUser { get; set; }

    (int Width, int Height) _windowed;
    bool _fullScreen;

    /// <summary>Full screen makes the screen the monitor's size; leaving it goes back to the size before.</summary>
    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == _fullScreen) return;
            _fullScreen = value;
            if (value) _windowed = (ScreenWidth, ScreenHeight);
            (ScreenWidth, ScreenHeight) = value ? MonitorSize : _windowed;
        }
    }

    public void Resize(int width, int height)
    {
        _fullScreen = false;
        (ScreenWidth, ScreenHeight) = (Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Render passes run so far (each frame renders once).</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>Extra drawing for headless runs, after the cameras.</summary>
    public Action<GameEngine>? OnRender { get; set; }

    /// <summary>The in-memory device: textures, render textures, and the commands of each frame.</summary>
    public MemoryGraphicsDevice Graphics => _graphics;

    GraphicsDevice IGraphicsBackend.Graphics => _graphics;

    /// <summary>
    /// Sets the pointer and primary button as the next frame will sample them. A press and a release set between two
    /// frames both reach the next one, as a quick click on a slow frame does.
    /// </summary>
    public void SetPointer(Vector2 position, bool primaryHeld)
    {
        _pointer = position;
        _presses.Observe(primaryHeld);
    }

    /// <summary>A press and release at a point, both before the next frame.</summary>
    public void Click(Vector2 position)
    {
        SetPointer(position, true);
        SetPointer(position, false);
    }

    /// <summary>Sets the touches the following frames report; null goes back to touches emulated from the mouse.</summary>
    public void SetTouches(IReadOnlyList<Touch>? touches) => _touches = touches;

    /// <summary>Holds or lets go of a key; a key held and let go between two frames still counts as pressed once.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (held && _keys.Add(key)) _keysPressed.Add(key);
        if (!held) _keys.Remove(key);
    }

    public void PollInput(InputState input)
    {
        _presses.SampleInto(input, _pointer, _touches);
        input.SampleKeys(_keys, _keysPressed);
        _keysPressed.Clear();
    }

    public void Render(GameEngine engine)
    {
        RenderedFrames++;
        FrameRenderer.RenderFrame(engine, _graphics);
        OnRender?.Invoke(engine);
        _graphics.EndFrame();
    }

    public void Dispose() => _graphics.Dispose();
}
