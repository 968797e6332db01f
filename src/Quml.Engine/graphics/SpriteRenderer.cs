using System.Numerics;

namespace Quml.Engine;

/// <summary>Draws a texture as a quad, tinted by <see cref="Renderer.Color"/> and mixed by its alpha.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Texels per world unit when no <see cref="Size"/> is set.</summary>
    public const float DefaultPixelsPerUnit = 100;

    public Texture? Texture { get; set; }

    /// <summary>Size in local units; zero takes the texture's size at <see cref="DefaultPixelsPerUnit"/>.</summary>
    public Vector2 Size { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public override Vector2 LocalSize =>
        Size != Vector2.Zero ? Size : Texture is null ? Vector2.One : new Vector2(Texture.Width, Texture.Height) / DefaultPixelsPerUnit;

    internal override void Draw(Camera camera, GraphicsDevice device)
    {
        if (!Texture.Exists()) return;
        var (ll, lr, ur, ul) = Corners(camera, out var m);
        device.DrawQuad(new QuadDraw(ll, lr, ur, ul, Texture, Color, Blend, null, -1, default, m));
    }
}
