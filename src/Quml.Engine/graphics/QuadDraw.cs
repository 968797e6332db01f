using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// One textured quad for the device: corners in pixels of the current target with the origin at its lower left
/// (lower-left, lower-right, upper-right, upper-left, which take texture coordinates (u0, v0), (u1, v0), (u1, v1),
/// (u0, v1)), a texture, a tint and a blend, optionally through a material.
/// </summary>
public readonly record struct QuadDraw(
    Vector2 LowerLeft,
    Vector2 LowerRight,
    Vector2 UpperRight,
    Vector2 UpperLeft,
    Texture? Texture,
    Color Tint,
    BlendMode Blend,
    Material? Material = null,
    int Pass = -1,
    Vector4 UV = default,
    Matrix4 ObjectToWorld = default)
{
    /// <summary>Texture coordinates (u0, v0, u1, v1); the default draws the whole texture.</summary>
    public Vector4 TexCoords => UV == default ? new Vector4(0, 0, 1, 1) : UV;

    /// <summary>A quad covering a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static QuadDraw FullTarget(int width, int height, Texture? texture, Material? material, int pass) =>
        new(new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, height), new Vector2(0, height),
            texture, Color.White, BlendMode.Opaque, material, pass, default, Matrix4.Identity);
}
