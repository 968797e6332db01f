namespace Quml.Engine;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Sizes the first window to the screen it opens on instead of <see cref="Width"/> × <see cref="Height"/>: most of
    /// the screen, in the screen's own shape (a portrait screen gets a portrait window).
    /// </summary>
    public bool FitScreen { get; init; }

    /// <summary>
    /// Opens the window hidden until <see cref="WindowBackend.Show"/>: the app opens it while it still checks whether
    /// it may run at all, and shows nothing when it may not.
    /// </summary>
    public bool Hidden { get; init; }

    /// <summary>True when the size was chosen by the person starting the app (a command-line option).</summary>
    public bool SizeGivenByUser { get; init; }

    public string Title { get; init; } = "Quml";

    /// <summary>A PNG file shown as the window's and the taskbar's icon; none when null or missing.</summary>
    public string? IconPath { get; init; }

    /// <summary>Whether the person may resize the window.</summary>
    public bool Resizable { get; init; } = true;
}
