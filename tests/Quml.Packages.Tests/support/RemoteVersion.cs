/*
 * Builds a served package version straight from byte arrays, without the packer. Write stores each
 * bundle, collects the matching manifest entries, then writes the signed manifest, its hash and
 * the version file into one folder. RandomBytes supplies repeatable contents, and Xor can serve as
 * the scramble step.
 */
using Quml.Engine;
using System.Security.Cryptography;
using System.Text;

namespace Quml.Packages.Tests;

/// <summary>
/// Writes a package version the way a download host serves it ({root}/{version}/: version file, hash file, manifest
/// and bundle files), with bundles of given contents, a manifest signed with the given key and optionally scrambled.
/// </summary>
public static class RemoteVersion
{
    public static PackageManifest Write(string root, string package, string version, ECDsa key, IReadOnlyDictionary<string, byte[]> bundles, Func<byte[], byte[]>? scramble = null)
    {
        var folder = Path.Combine(root, version);
        Directory.CreateDirectory(folder);
        var entries = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        foreach (var (name, data) in bundles)
        {
            var sha = SHA256.HashData(data);
            var bundle = new ManifestBundle(name, PackageFileNames.BundleFile(name, sha), data.Length, Crc32C.Compute(data), sha, false, []);
            File.WriteAllBytes(Path.Combine(folder, bundle.FileName), data);
            // The index is read before the bundle is added, so it names the entry added on the
            // next line: 0 for the first bundle, 1 for the second. Swapping the two lines would
            // shift each asset by one.
            assets.Add(new ManifestAsset($"Assets/{name}.bytes", AssetKind.Bytes, entries.Count));
            entries.Add(bundle);
        }
        var manifest = new PackageManifest(package, version, entries, assets);
        var plain = ManifestSerializer.Serialize(manifest, key);
        var file = scramble is null ? plain : scramble(plain);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(package, version)), file);
        // The hash covers the manifest as stored, after scrambling, while the signature is made
        // earlier, over the plain form.
        File.WriteAllText(Path.Combine(folder, PackageFileNames.HashFile(package, version)), Convert.ToHexStringLower(SHA256.HashData(file)));
        File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(package)), version);
        return manifest;
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static byte[] Xor(byte[] data, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var result = new byte[data.Length];
        // The key repeats: with three key bytes, data byte 4 uses k[1]. A second pass with the
        // same key restores the data; non-empty data needs a non-empty key.
        for (var i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ k[i % k.Length]);
        return result;
    }
}
