namespace Quml.Engine;

/// <summary>A rectangle of UI filled with a texture tinted by its colour, or with the plain colour when no texture is set.</summary>
public class Image : UIElement
{
    public Texture? Texture { get; set; }

    internal override void Draw(GraphicsDevice device, (float X, float Y, float Width, float Height) rect) =>
        Fill(device, rect.X, rect.Y, rect.Width, rect.Height, Texture.Exists() ? Texture : null, Color);
}
