namespace Quml.Engine;

/// <summary>
/// Draws a mesh at its object's place: sub-mesh i with material i (sub-meshes beyond the last material take the last
/// one). Cameras leave it out when its bounds lie outside their view.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material[] Materials { get; set; } = [];

    /// <summary>
    /// Drawn over the camera's picture after its screen effects rather than into it, so that a distortion of the
    /// picture (the water's ripples) never moves it; depth-tested only against the others drawn so. Without screen
    /// effects it makes no difference.
    /// </summary>
    public bool AfterScreenEffects { get; set; }

    /// <summary>The first material; setting it makes it the only one.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    /// <summary>The box around the mesh in world space.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The material sub-mesh <paramref name="subMesh"/> draws with, or null.</summary>
    public Material? MaterialFor(int subMesh)
    {
        var materials = Materials;
        if (materials is null || materials.Length == 0) return null;
        var m = materials[Math.Min(subMesh, materials.Length - 1)];
        return m.Exists() ? m : null;
    }
}
