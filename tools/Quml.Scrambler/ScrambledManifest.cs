using System.Text;
using Quml.Engine;

namespace Quml.Scrambler;

/// <summary>
/// Scrambles manifest files: byte i XOR-ed with byte (i mod key length) of the manifest key's UTF-8 bytes. XOR is its
/// own inverse, so the same call restores them. Without an explicit key the manifestKey setting is used.
/// </summary>
public static class ScrambledManifest
{
    public static byte[] Scramble(ReadOnlySpan<byte> manifest) => Scramble(manifest, BuildSettings.Current.ManifestKey);

    public static byte[] Scramble(ReadOnlySpan<byte> manifest, string manifestKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestKey);
        var key = Encoding.UTF8.GetBytes(manifestKey);
        var result = new byte[manifest.Length];
        XorKeyPattern.Apply(key, manifest, result);
        return result;
    }
}
