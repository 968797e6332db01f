namespace Quml.Engine;

/// <summary>
/// An asset whose payload this layer does not interpret: object templates and scenes, whose encoding belongs to the
/// engine core, arrive as this until a decoder for their kind is registered in an <see cref="AssetDecoderRegistry"/>.
/// </summary>
public sealed class EncodedAsset : BundleAsset
{
    public EncodedAsset(string location, AssetKind kind, byte[] payload) : base(location)
    {
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        Kind = kind;
        Payload = payload ?? throw new ArgumentNullException(nameof(payload));
    }

    public override AssetKind Kind { get; }

    public byte[] Payload { get; }

    public override byte[] EncodePayload() => Payload;
}
