namespace Quml.Engine;

/// <summary>One line of text in a rectangle of UI. Chinese and Latin letters mix freely; the device picks a font for each.</summary>
public sealed class Text : UIElement
{
    public string Value { get; set; } = "";

    /// <summary>Line height in pixels.</summary>
    public float FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    internal override void Draw(GraphicsDevice device, (float X, float Y, float Width, float Height) rect)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var width = device.MeasureText(Value, FontSize);
        var x = Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) / 2,
        };
        device.DrawText(Value, new System.Numerics.Vector2(x, rect.Y + (rect.Height - FontSize) / 2), FontSize, Color);
    }
}
