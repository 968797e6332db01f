using Quml.Engine;

namespace Quml.Packages;

/// <summary>Which asset kind a requested type stands for, and the objects loads hand out for each kind.</summary>
internal static class KindMap
{
    public static AssetKind? KindOf(Type type) =>
        type == typeof(BytesAsset) ? AssetKind.Bytes
        : type == typeof(ObjectTemplate) ? AssetKind.ObjectTemplate
        : type == typeof(SceneTemplate) ? AssetKind.Scene
        : type == typeof(TextureAsset) ? AssetKind.Texture
        : type == typeof(MaterialAsset) ? AssetKind.Material
        : type == typeof(AudioAsset) ? AssetKind.Audio
        : type == typeof(VideoAsset) ? AssetKind.Video
        : type == typeof(MeshAsset) ? AssetKind.Mesh
        : null;

    public static bool Accepts(Type type, AssetKind kind) => KindOf(type) is not { } k || k == kind;

    /// <summary>The type to load for a template field of type <paramref name="fieldType"/>.</summary>
    public static Type AssetTypeFor(Type fieldType) => KindOf(fieldType) is null ? typeof(object) : fieldType;

    /// <summary>Templates and scenes come out of bundles as encoded JSON unless the engine registered decoders for them.</summary>
    public static object Decode(object loaded) => loaded switch
    {
        EncodedAsset { Kind: AssetKind.ObjectTemplate } e => ObjectTemplate.FromJson(e.Payload),
        EncodedAsset { Kind: AssetKind.Scene } e => SceneTemplate.FromJson(e.Payload),
        _ => loaded,
    };
}
