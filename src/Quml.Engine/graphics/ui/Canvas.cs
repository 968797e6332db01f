namespace Quml.Engine;

/// <summary>
/// The root of a piece of screen UI: the UI elements on this object and under it are drawn over the cameras' images,
/// parents before children, canvases in order of <see cref="SortingOrder"/>. Rectangles are in screen pixels with the
/// origin at the lower left; put the canvas on an object made with a rectangle transform.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
}
