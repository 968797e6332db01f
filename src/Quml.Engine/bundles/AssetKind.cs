namespace Quml.Engine;

/// <summary>The kinds of asset a bundle carries. The numbers are stored in bundle files: never renumber them.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes (code, metadata, text).</summary>
    Bytes = 1,
    /// <summary>An object template; its encoding belongs to the engine core, which plugs in a decoder.</summary>
    ObjectTemplate = 2,
    /// <summary>A scene; its encoding belongs to the engine core, which plugs in a decoder.</summary>
    Scene = 3,
    Texture = 4,
    Material = 5,
    Audio = 6,
    Video = 7,
    /// <summary>Triangles with their vertex attributes and sub-meshes (<see cref="MeshAsset"/>).</summary>
    Mesh = 8,
}
