using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// Turns the assets of an authoring bundle into a plain engine bundle, the same bytes for the same files: the packer
/// writes them to disk and the simulated mode loads them from memory. Templates and scenes are checked by parsing them.
/// </summary>
public static class AuthoringBundleBuilder
{
    /// <summary>
    /// Payloads start at multiples of 64 bytes: a changed asset then moves the later ones by whole multiples of the
    /// scramble key's length (8 bytes for packed bundles), so their scrambled bytes, and the chunks a delta download
    /// reuses, stay the same.
    /// </summary>
    public const int PayloadAlignment = 64;

    /// <summary>The plain bundle and its CRC (the value the manifest records and a load checks).</summary>
    public static byte[] Build(AuthoringBundle bundle, out uint crc)
    {
        var writer = new BundleWriter(bundle.Name) { Alignment = PayloadAlignment };
        foreach (var asset in bundle.Assets.OrderBy(a => a.Location, StringComparer.Ordinal))
            writer.Add(asset.Location, asset.Kind, Payload(asset));
        return writer.ToArray(out crc);
    }

    /// <summary>The payload of one asset as its bundle stores it.</summary>
    public static byte[] Payload(AuthoringAsset asset)
    {
        if (asset.ImportedPayload is { } imported) return imported;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(asset.SourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"cannot read {asset.SourcePath}: {e.Message}", e);
        }
        try
        {
            switch (asset.Kind)
            {
                case AssetKind.ObjectTemplate:
                    ObjectTemplate.FromJson(data);
                    return data;
                case AssetKind.Scene:
                    SceneTemplate.FromJson(data);
                    return data;
                case AssetKind.Audio:
                    return new AudioAsset(asset.Location, Format(asset), data).EncodePayload();
                case AssetKind.Video:
                    return new VideoAsset(asset.Location, Format(asset), data).EncodePayload();
                default:
                    return data;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or NotSupportedException)
        {
            throw new AuthoringException($"{asset.SourcePath} is not a valid {asset.Kind}: {e.Message}", e);
        }
    }

    static string Format(AuthoringAsset asset) => Path.GetExtension(asset.SourcePath).TrimStart('.').ToLowerInvariant();
}
