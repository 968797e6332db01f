namespace Quml.Engine;

/// <summary>Something drawn in screen UI, in the rectangle of its object's <see cref="RectTransform"/>.</summary>
public abstract class UIElement : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The element's rectangle in screen pixels (lower-left corner, width, height).</summary>
    public (float X, float Y, float Width, float Height) ScreenRect
    {
        get
        {
            var device = GraphicsDevice.Current;
            return Transform is RectTransform rt ? rt.ScreenRect(device.ScreenWidth, device.ScreenHeight) : (0, 0, device.ScreenWidth, device.ScreenHeight);
        }
    }

    /// <summary>Whether a screen point (pixels from the lower left) lies inside the element.</summary>
    public bool Contains(System.Numerics.Vector2 point)
    {
        var (x, y, w, h) = ScreenRect;
        return point.X >= x && point.X < x + w && point.Y >= y && point.Y < y + h;
    }

    internal abstract void Draw(GraphicsDevice device, (float X, float Y, float Width, float Height) rect);

    internal static void Fill(GraphicsDevice device, float x, float y, float w, float h, Texture? texture, Color color)
    {
        if (w <= 0 || h <= 0) return;
        device.DrawQuad(new QuadDraw(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), texture, color, BlendMode.Alpha));
    }
}
