namespace Quml.Engine;

/// <summary>An audio clip as its encoded file (the media layer decodes it): the container format, such as "wav" or "ogg", and its bytes.</summary>
public sealed class AudioAsset(string location, string format, byte[] data) : BundleAsset(location)
{
    public string Format { get; } = string.IsNullOrEmpty(format) ? throw new ArgumentException("the format is required", nameof(format)) : format;
    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public override AssetKind Kind => AssetKind.Audio;

    public override byte[] EncodePayload() => AssetPayload.Write(w => { w.Write(Format); w.Write(Data); });

    internal static AudioAsset Decode(BundleAssetInfo info, byte[] payload) =>
        AssetPayload.Read(info, payload, r => new AudioAsset(info.Location, r.ReadString(), AssetPayload.ReadRest(r)));
}
