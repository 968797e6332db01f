namespace Quml.Engine;

/// <summary>An asset as a bundle stores it: a location, a kind and a payload encoding.</summary>
public abstract class BundleAsset
{
    protected BundleAsset(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        Location = location;
    }

    public string Location { get; }

    /// <summary>The last segment of the location without its extension ("Assets/aotdlls/System.dll.bytes" gives "System.dll").</summary>
    public string Name => NameOf(Location);

    public abstract AssetKind Kind { get; }

    /// <summary>The payload this asset is stored as; the decoder of its kind turns it back into an equal asset.</summary>
    public abstract byte[] EncodePayload();

    public static string NameOf(string location)
    {
        var slash = location.LastIndexOf('/');
        var file = slash < 0 ? location : location[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }
}
