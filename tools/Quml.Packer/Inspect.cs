/*
 * Prints what a manifest file holds and whether its signature passes. The bytes are unscrambled if
 * need be, parsed without verification, then verified in a separate step, so a manifest signed by
 * another key is still listed. An unreadable or malformed file ends in a PackerException, while a
 * failed signature only changes the verdict and the returned code.
 */
using Quml.Engine;
using Quml.Packages;
using Quml.Scrambler;

namespace Quml.Packer;

/// <summary>Prints a manifest file and whether the settings' public key verifies it.</summary>
public static class Inspect
{
    public static int Run(string file, string settingsFile, TextWriter output)
    {
        var settings = Program.LoadSettings(settingsFile);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerException($"cannot read {file}: {e.Message}");
        }
        // The builder scrambles with this same call, so applying it again with the same key
        // restores the plain bytes.
        var plain = PackageManifest.IsPlain(data) ? data : ScrambledManifest.Scramble(data, settings.ManifestKey);
        PackageManifest manifest;
        try
        {
            manifest = ManifestSerializer.DeserializeUnverified(plain);
        }
        catch (InvalidDataException e)
        {
            throw new PackerException($"{file} is not a manifest: {e.Message}");
        }
        string verdict;
        try
        {
            // The parsed result is dropped; only whether this throws matters.
            ManifestSerializer.Deserialize(plain, ManifestKeys.Parse(settings.ManifestPublicKey));
            verdict = $"signature verified with the settings' key {manifest.KeyId}".TrimEnd();
        }
        catch (ManifestSignatureException e)
        {
            verdict = "NOT VERIFIED: " + e.Message;
        }
        output.WriteLine($"{manifest.PackageName} {manifest.PackageVersion}: {manifest.Bundles.Count} bundles, {manifest.Assets.Count} assets; {verdict}");
        output.WriteLine($"  release {manifest.Release}, built {manifest.BuildTime:u}, signed by key {(manifest.KeyId.Length > 0 ? manifest.KeyId : "(not named)")}" +
            (manifest.ChunkSize > 0 ? $", chunk lists of {PackageBuilder.ChunkListBytes(manifest.Bundles)} bytes" : ", no chunk lists"));
        for (var i = 0; i < manifest.Bundles.Count; i++)
        {
            var b = manifest.Bundles[i];
            // Dependencies are indexes into the manifest's bundle list: 0 and 2 print the names of
            // the first and third bundles.
            var deps = b.Dependencies.Length == 0 ? "" : " depends on " + string.Join(", ", b.Dependencies.Select(d => manifest.Bundles[d].Name));
            output.WriteLine($"  {b.FileName}  {b.Size} bytes  crc {b.Crc:x8}{(b.Scrambled ? "  scrambled" : "")}{(b.Chunks.Count > 0 ? $"  {b.Chunks.Count} chunks of {b.ChunkSize} bytes on average" : "")}{deps}");
            foreach (var asset in manifest.AssetsOf(b)) output.WriteLine($"    {asset.Kind,-14} {asset.Location}");
        }
        // The code depends on the verdict's opening "NOT", so rewording that text changes it;
        // without bundles it is 0 whatever the verdict.
        return manifest.Bundles.Count > 0 && verdict.StartsWith("NOT", StringComparison.Ordinal) ? 1 : 0;
    }
}
