using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// The manifest of one package version: its name, its version, its bundles and its assets by location.
/// Built by the packer, read back by <see cref="ManifestSerializer"/>; the constructor checks that every reference
/// points inside the manifest and that every name is safe to use as a file name.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The 32-bit little-endian sign every plain manifest begins with: the bytes 4F 4F 59 00.</summary>
    public const uint FileSign = 0x00594F4F;

    /// <summary>
    /// Whether a manifest file is stored plain rather than scrambled: it holds at least the sign's four bytes and
    /// begins with the sign's first three, "OOY". Anything else is taken for a scrambled manifest and restored first.
    /// </summary>
    public static bool IsPlain(ReadOnlySpan<byte> fileData) =>
        fileData.Length >= 4 && fileData[..3].SequenceEqual(PlainSign);

    // The sign's first three bytes, little-endian: "OOY".
    static ReadOnlySpan<byte> PlainSign => [(byte)(FileSign & 0xFF), (byte)((FileSign >> 8) & 0xFF), (byte)((FileSign >> 16) & 0xFF)];

    /// <summary>The layout version this code writes; it also reads the earlier ones, down to <see cref="FirstFormatVersion"/>.</summary>
    public const ushort FormatVersion = 3;

    /// <summary>The first layout: no release, build time, key id or chunks (read as release 0, no key named).</summary>
    public const ushort FirstFormatVersion = 1;

    readonly Dictionary<string, ManifestAsset> _assets;
    readonly Dictionary<string, int> _bundleIds;

    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets)
    {
        if (!PackageFileNames.IsSafeFileName(packageName)) throw new InvalidDataException($"manifest: package name '{packageName}' is not a plain name");
        PackageFileNames.CheckVersion(packageVersion);
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        Assets = assets;
        _bundleIds = new Dictionary<string, int>(bundles.Count, StringComparer.Ordinal);
        var fileNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            if (!_bundleIds.TryAdd(b.Name, i)) throw new InvalidDataException($"manifest: bundle '{b.Name}' is listed twice");
            if (!PackageFileNames.IsSafeFileName(b.FileName)) throw new InvalidDataException($"manifest: bundle '{b.Name}' has an unsafe file name '{b.FileName}'");
            if (!fileNames.Add(b.FileName)) throw new InvalidDataException($"manifest: file name '{b.FileName}' is used by two bundles");
            if (b.Size < 0) throw new InvalidDataException($"manifest: bundle '{b.Name}' has a negative size");
            if (b.Sha256.Length != 32) throw new InvalidDataException($"manifest: bundle '{b.Name}' has a SHA-256 of {b.Sha256.Length} bytes");
            if (b.Chunks.Count > 0)
            {
                long sum = 0;
                foreach (var c in b.Chunks)
                {
                    if (c.Length <= 0 || c.Sha256.Length is not (BundleChunk.HashLength or 32)) throw new InvalidDataException($"manifest: bundle '{b.Name}' has a malformed chunk");
                    sum += c.Length;
                }
                if (sum != b.Size) throw new InvalidDataException($"manifest: the chunks of bundle '{b.Name}' add up to {sum} bytes, not its {b.Size}");
            }
            foreach (var d in b.Dependencies)
                if (d < 0 || d >= bundles.Count || d == i) throw new InvalidDataException($"manifest: bundle '{b.Name}' has a bad dependency {d}");
        }
        _assets = new Dictionary<string, ManifestAsset>(assets.Count, StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (a.BundleId < 0 || a.BundleId >= bundles.Count) throw new InvalidDataException($"manifest: asset '{a.Location}' names bundle {a.BundleId}, which does not exist");
            if (!Enum.IsDefined(a.Kind)) throw new InvalidDataException($"manifest: asset '{a.Location}' has an unknown kind {(byte)a.Kind}");
            if (!_assets.TryAdd(a.Location, a)) throw new InvalidDataException($"manifest: two assets at location '{a.Location}'");
        }
    }

    public string PackageName { get; }

    public string PackageVersion { get; }

    /// <summary>
    /// The release number: the packer increases it with every build of the package, and an app refuses a manifest whose
    /// release is lower than the highest it has verified (0 for the first format).
    /// </summary>
    public long Release { get; init; }

    /// <summary>When the packer built this release (the Unix epoch for the first format).</summary>
    public DateTimeOffset BuildTime { get; init; } = DateTimeOffset.UnixEpoch;

    /// <summary>The id of the key that signed the manifest (<see cref="ManifestKeys.KeyId(ReadOnlySpan{byte})"/>); empty for the first format.</summary>
    public string KeyId { get; init; } = "";

    /// <summary>
    /// The largest average chunk size of the bundles' chunk lists (each bundle names its own, <see cref="ManifestBundle.ChunkSize"/>);
    /// 0 when they list none.
    /// </summary>
    public int ChunkSize { get; init; }

    public IReadOnlyList<ManifestBundle> Bundles { get; }

    public IReadOnlyList<ManifestAsset> Assets { get; }

    public bool TryGetAsset(string location, out ManifestAsset asset) => _assets.TryGetValue(location, out asset!);

    public ManifestBundle? FindBundle(string name) => _bundleIds.TryGetValue(name, out var id) ? Bundles[id] : null;

    /// <summary>The bundle that holds an asset, followed by every bundle it depends on (directly or not), each once.</summary>
    public IReadOnlyList<ManifestBundle> BundlesFor(ManifestAsset asset)
    {
        var order = new List<ManifestBundle>();
        var seen = new HashSet<int>();
        var stack = new Stack<int>();
        stack.Push(asset.BundleId);
        while (stack.Count > 0)
        {
            var id = stack.Pop();
            if (!seen.Add(id)) continue;
            order.Add(Bundles[id]);
            foreach (var d in Bundles[id].Dependencies) stack.Push(d);
        }
        return order;
    }

    /// <summary>The assets held by a bundle, in manifest order.</summary>
    public IEnumerable<ManifestAsset> AssetsOf(ManifestBundle bundle)
    {
        var id = _bundleIds[bundle.Name];
        return Assets.Where(a => a.BundleId == id);
    }
}
