namespace Quml.Engine;

/// <summary>One entry of a bundle's table of contents.</summary>
/// <param name="Location">The asset's location, such as "Assets/StartDll/Start.dll"; unique in its bundle, ignoring case.</param>
/// <param name="Kind">What the payload holds.</param>
/// <param name="Length">The payload's size in bytes.</param>
/// <param name="Crc">CRC-32C of the payload.</param>
public sealed record BundleAssetInfo(string Location, AssetKind Kind, long Length, uint Crc)
{
    /// <summary>Where the payload starts, counted from the start of the bundle's data section.</summary>
    internal long Offset { get; init; }

    /// <summary>The asset's short name: the last segment of the location without its extension.</summary>
    public string Name => BundleAsset.NameOf(Location);
}
