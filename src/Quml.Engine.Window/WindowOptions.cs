namespace Quml.Engine;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Quml";

    /// <summary>Whether the person may resize the window.</summary>
    public bool Resizable { get; init; } = true;
}
