namespace Quml.Engine;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Quml";

    /// <summary>A PNG file shown as the window's and the taskbar's icon; none when null or missing.</summary>
    public string? IconPath { get; init; }

    /// <summary>Whether the person may resize the window.</summary>
    public bool Resizable { get; init; } = true;
}
