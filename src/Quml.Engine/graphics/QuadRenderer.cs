using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A textured quad drawn through a material: the material's main texture is the quad's texture, and the shader
/// also receives the matrix <c>_ObjectToWorld</c> (the quad's local x-y plane, with texture coordinate (0, 0) at
/// local (−width/2, −height/2)) so that it can work in world space.
/// </summary>
public sealed class QuadRenderer : Renderer
{
    public Material? Material { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public override Vector2 LocalSize => Size;

    internal override void Draw(Camera camera, GraphicsDevice device)
    {
        if (!Material.Exists()) return;
        var (ll, lr, ur, ul) = Corners(camera, out var m);
        device.DrawQuad(new QuadDraw(ll, lr, ur, ul, Material.MainTexture, Color, Blend, Material, -1, default, m));
    }
}
