using System.Text;

namespace Quml.Engine;

/// <summary>An asset of raw bytes: code, metadata or text.</summary>
public sealed class BytesAsset(string location, byte[] bytes) : BundleAsset(location)
{
    public byte[] Bytes { get; } = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The bytes read as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public override AssetKind Kind => AssetKind.Bytes;

    public override byte[] EncodePayload() => Bytes;
}
