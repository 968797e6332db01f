namespace Quml.Engine;

/// <summary>
/// What differs between running in a window and running headless: the screen, input sampling and drawing.
/// Everything else the engine does is the same in both.
/// </summary>
public interface IEngineBackend : IDisposable
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the person has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Called at the start of each frame, after the clocks advance.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame: cameras, screen effects and UI.</summary>
    void Render(GameEngine engine);
}
