using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Light from far away, like the sun: it shines along its object's local +z. The lit shader takes the first enabled
/// one; without any, surfaces get only the ambient light of <see cref="RenderSettings"/>.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
}
