namespace Quml.Engine;

/// <summary>
/// What the player can change about the window from inside the game (a settings menu): its size and full screen.
/// Changes take effect between frames; the screen size follows once the window system has made them.
/// </summary>
public interface IWindowControl
{
    /// <summary>The size of the screen (monitor) the window is on, in pixels.</summary>
    (int Width, int Height) MonitorSize { get; }

    /// <summary>True when the size was given on the command line, which then wins over a size kept in the preferences.</summary>
    bool SizeGivenByUser { get; }

    bool FullScreen { get; set; }

    /// <summary>Resizes the window (leaving full screen first).</summary>
    void Resize(int width, int height);
}
