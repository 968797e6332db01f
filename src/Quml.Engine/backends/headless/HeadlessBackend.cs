using System.Numerics;

namespace Quml.Engine;

/// <summary>No window: the screen size is set, input is what the test sets, and nothing is drawn.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    Vector2 _pointer;
    bool _held;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool CloseRequested { get; set; }

    /// <summary>Render passes run so far (each frame renders once).</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>Extra drawing for headless runs; the graphics layer can plug in here.</summary>
    public Action<Engine>? OnRender { get; set; }

    /// <summary>Sets the pointer and primary button as the next frame will sample them.</summary>
    public void SetPointer(Vector2 position, bool primaryHeld)
    {
        _pointer = position;
        _held = primaryHeld;
    }

    public void PollInput(InputState input) => input.Sample(_pointer, _held);

    public void Render(Engine engine)
    {
        RenderedFrames++;
        OnRender?.Invoke(engine);
    }

    public void Dispose() { }
}
