using System.Security.Cryptography;
using System.Text;
using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// Turns a manifest file as stored (maybe scrambled) and its hash file into a trusted manifest: the file's SHA-256 must
/// equal the hash file, the restored bytes must carry a signature that the manifest public key verifies, and the
/// manifest must be the package and version that was asked for. Anything else is refused with the reason.
/// </summary>
internal static class ManifestFiles
{
    /// <summary>Largest manifest file accepted, so a wrong address cannot make the app read a huge body into memory.</summary>
    public const int MaxSize = 64 << 20;

    public static PackageManifest Open(byte[] file, string hashText, Func<byte[], byte[]>? restore, ManifestKeys keys, string packageName, string version)
    {
        var actual = Convert.ToHexStringLower(SHA256.HashData(file));
        if (!string.Equals(actual, hashText.Trim().TrimStart('\uFEFF').Trim(), StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"manifest {PackageFileNames.ManifestFile(packageName, version)} does not match its hash file");
        var plain = restore is null ? file : restore(file);
        var manifest = ManifestSerializer.Deserialize(plain, keys);
        if (manifest.PackageName != packageName || manifest.PackageVersion != version)
            throw new InvalidDataException($"manifest {PackageFileNames.ManifestFile(packageName, version)} holds {manifest.PackageName} {manifest.PackageVersion}");
        return manifest;
    }

    public static string HashText(byte[] file) => Convert.ToHexStringLower(SHA256.HashData(file));

    /// <summary>The keys that verify manifests: the file system's MANIFEST_PUBLIC_KEY parameter, else the build setting.</summary>
    public static ManifestKeys PublicKeys(FileSystemParameters parameters)
    {
        var text = parameters.GetText(FileSystemParameterNames.ManifestPublicKey);
        if (text is null)
        {
            try
            {
                text = BuildSettings.Current.ManifestPublicKey;
            }
            catch (SettingsException e)
            {
                throw new ManifestSignatureException($"the manifest public key cannot be read: {e.Message}");
            }
        }
        return ManifestKeys.Parse(text);
    }

    /// <summary>A version or hash file as text, without a byte-order mark or surrounding white space (hand-edited files have both).</summary>
    public static string ReadText(byte[] data) => Encoding.UTF8.GetString(data).Trim().TrimStart('\uFEFF').Trim();
}
