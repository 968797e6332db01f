using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// The transform of a screen UI element: a rectangle placed between anchors on its parent's rectangle, with offsets of
/// its lower-left and upper-right corners from those anchors (in pixels, origin at the lower left). Under a canvas
/// that scales with the screen the offsets are in the canvas's reference pixels and grow or shrink with its scale.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin { get; set; }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>The rectangle in screen pixels (x, y of the lower-left corner, width, height), given the screen size.</summary>
    public (float X, float Y, float Width, float Height) ScreenRect(float screenWidth, float screenHeight)
    {
        var (px, py, pw, ph) = Parent is RectTransform p ? p.ScreenRect(screenWidth, screenHeight) : (0f, 0f, screenWidth, screenHeight);
        var scale = Canvas.ScaleAt(this, screenWidth, screenHeight);
        var x0 = px + AnchorMin.X * pw + OffsetMin.X * scale;
        var y0 = py + AnchorMin.Y * ph + OffsetMin.Y * scale;
        var x1 = px + AnchorMax.X * pw + OffsetMax.X * scale;
        var y1 = py + AnchorMax.Y * ph + OffsetMax.Y * scale;
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
