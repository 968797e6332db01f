namespace Quml.Engine;

/// <summary>A video clip as its encoded file (the media layer decodes it): the container format, such as "mp4", and its bytes.</summary>
public sealed class VideoAsset(string location, string format, byte[] data) : BundleAsset(location)
{
    public string Format { get; } = string.IsNullOrEmpty(format) ? throw new ArgumentException("the format is required", nameof(format)) : format;
    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public override AssetKind Kind => AssetKind.Video;

    public override byte[] EncodePayload() => AssetPayload.Write(w => { w.Write(Format); w.Write(Data); });

    internal static VideoAsset Decode(BundleAssetInfo info, byte[] payload) =>
        AssetPayload.Read(info, payload, r => new VideoAsset(info.Location, r.ReadString(), AssetPayload.ReadRest(r)));
}
