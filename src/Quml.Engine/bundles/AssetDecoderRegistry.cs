namespace Quml.Engine;

/// <summary>
/// The decoders that turn asset payloads into objects, one per kind: bytes, textures, materials, audio, video, meshes,
/// and the JSON of object templates and scenes. A kind without a decoder comes back as <see cref="EncodedAsset"/>.
/// </summary>
public sealed class AssetDecoderRegistry
{
    readonly AssetDecoder?[] _decoders = new AssetDecoder?[byte.MaxValue + 1];

    /// <summary>The registry bundles use unless given another.</summary>
    public static AssetDecoderRegistry Default { get; } = new();

    public AssetDecoderRegistry()
    {
        _decoders[(int)AssetKind.Bytes] = (info, payload) => new BytesAsset(info.Location, payload);
        _decoders[(int)AssetKind.ObjectTemplate] = (_, payload) => ObjectTemplate.FromJson(payload);
        _decoders[(int)AssetKind.Scene] = (_, payload) => SceneTemplate.FromJson(payload);
        _decoders[(int)AssetKind.Texture] = TextureAsset.Decode;
        _decoders[(int)AssetKind.Material] = MaterialAsset.Decode;
        _decoders[(int)AssetKind.Audio] = AudioAsset.Decode;
        _decoders[(int)AssetKind.Video] = VideoAsset.Decode;
        _decoders[(int)AssetKind.Mesh] = MeshAsset.Decode;
    }

    /// <summary>Sets the decoder of a kind, replacing the one before. Safe while loads run on other threads.</summary>
    public void Register(AssetKind kind, AssetDecoder decoder)
    {
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        ArgumentNullException.ThrowIfNull(decoder);
        Volatile.Write(ref _decoders[(int)kind], decoder);
    }

    public object Decode(BundleAssetInfo info, byte[] payload)
    {
        var decoder = Volatile.Read(ref _decoders[(int)info.Kind]) ?? Encoded;
        return decoder(info, payload);
    }

    static object Encoded(BundleAssetInfo info, byte[] payload) => new EncodedAsset(info.Location, info.Kind, payload);
}
