namespace Quml.Engine;

/// <summary>
/// A mesh draw as the memory device saw it: what was drawn, with which matrices, under which render state, and the
/// shared view of the camera that drew it.
/// </summary>
public sealed record MeshDrawRecord(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    Matrix4 ObjectToWorld,
    Component? Renderer,
    BlendMode Blend,
    CullMode Cull,
    bool DepthTest,
    bool DepthWrite,
    SceneView View)
{
    /// <summary>Projection × view × object-to-world, as the vertex stage gets it.</summary>
    public Matrix4 ModelViewProjection => View.ViewProjection * ObjectToWorld;

    public int TriangleCount => Mesh.GetTriangles(SubMesh).Length / 3;
}
