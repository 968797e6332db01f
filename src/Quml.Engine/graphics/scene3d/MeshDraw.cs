namespace Quml.Engine;

/// <summary>One sub-mesh for the device to draw with a material at a place in the world.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Material Material, Matrix4 ObjectToWorld, Component? Renderer);
