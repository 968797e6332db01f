namespace Quml.Engine;

/// <summary>A bar filled from the left by <see cref="Value"/> (0 to 1), over a background.</summary>
public sealed class ProgressBar : UIElement
{
    float _value;

    public ProgressBar() => Color = new Color(0.2f, 0.75f, 0.35f, 1);

    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>The filled part of <paramref name="rect"/>.</summary>
    public (float X, float Y, float Width, float Height) FillRect((float X, float Y, float Width, float Height) rect) =>
        (rect.X, rect.Y, rect.Width * _value, rect.Height);

    internal override void Draw(GraphicsDevice device, (float X, float Y, float Width, float Height) rect)
    {
        Fill(device, rect.X, rect.Y, rect.Width, rect.Height, null, BackgroundColor);
        var fill = FillRect(rect);
        Fill(device, fill.X, fill.Y, fill.Width, fill.Height, null, Color);
    }
}
