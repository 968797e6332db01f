using System.Security.Cryptography;

namespace Quml.Packages;

/// <summary>
/// The downloaded files of one package on disk:
/// <code>
/// {package folder}/bundles/    verified bundle files, by content-addressed name
/// {package folder}/manifests/  verified manifests and their hash files, by version
/// {package folder}/temp/       downloads in progress ({file}.part), kept across launches for resuming
/// </code>
/// A file only reaches bundles/ or manifests/ after its size and SHA-256 matched the manifest, by a rename inside the
/// same folder tree (atomic on one file system). A process killed at any point therefore leaves either a verified file
/// or a partial one in temp/, which is never loaded, only resumed and verified again.
/// </summary>
public sealed class BundleCache
{
    public BundleCache(string packageFolder)
    {
        PackageFolder = Path.GetFullPath(packageFolder);
        BundlesFolder = Path.Combine(PackageFolder, "bundles");
        ManifestsFolder = Path.Combine(PackageFolder, "manifests");
        TempFolder = Path.Combine(PackageFolder, "temp");
    }

    public string PackageFolder { get; }
    public string BundlesFolder { get; }
    public string ManifestsFolder { get; }
    public string TempFolder { get; }

    /// <summary>The record of the highest verified release (<see cref="ReleaseRecord"/>).</summary>
    public string ReleasePath => Path.Combine(PackageFolder, ReleaseRecord.FileName);

    public void CreateFolders()
    {
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
    }

    public string BundlePath(ManifestBundle bundle) => Path.Combine(BundlesFolder, bundle.FileName);

    public string PartialPath(ManifestBundle bundle) => Path.Combine(TempFolder, bundle.FileName + ".part");

    /// <summary>
    /// True when the verified file is in the cache. Files get here only through <see cref="CommitVerified"/> and their
    /// names carry their hash, so a file of the right name and size is the right file; the bundle loader's CRC check and
    /// <see cref="Verify"/> guard against later damage on disk.
    /// </summary>
    public bool Contains(ManifestBundle bundle)
    {
        var info = new FileInfo(BundlePath(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>Bytes of a kept partial download, or 0.</summary>
    public long PartialLength(ManifestBundle bundle)
    {
        var info = new FileInfo(PartialPath(bundle));
        return info.Exists ? info.Length : 0;
    }

    /// <summary>Moves a verified partial file into the cache under its final name.</summary>
    public void CommitVerified(ManifestBundle bundle, string partialPath) => File.Move(partialPath, BundlePath(bundle), overwrite: true);

    /// <summary>Reads a whole file and compares its size and SHA-256 with the manifest.</summary>
    public static bool Verify(string path, ManifestBundle bundle)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (stream.Length != bundle.Size) return false;
            return SHA256.HashData(stream).AsSpan().SequenceEqual(bundle.Sha256);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes a cached file that failed a check, so that it is downloaded again.</summary>
    public void Evict(ManifestBundle bundle)
    {
        TryDelete(BundlePath(bundle));
        TryDelete(PartialPath(bundle));
    }

    /// <summary>Stores a verified manifest file and its hash file, each through a temporary name.</summary>
    public void StoreManifest(string packageName, string version, byte[] manifestFile, string hashText)
    {
        Directory.CreateDirectory(ManifestsFolder);
        WriteAtomic(Path.Combine(ManifestsFolder, PackageFileNames.ManifestFile(packageName, version)), manifestFile);
        WriteAtomic(Path.Combine(ManifestsFolder, PackageFileNames.HashFile(packageName, version)), System.Text.Encoding.UTF8.GetBytes(hashText));
    }

    /// <summary>The stored manifest file and hash text of a version, or null when either is missing.</summary>
    public (byte[] Manifest, string Hash)? TryReadManifest(string packageName, string version)
    {
        var manifest = Path.Combine(ManifestsFolder, PackageFileNames.ManifestFile(packageName, version));
        var hash = Path.Combine(ManifestsFolder, PackageFileNames.HashFile(packageName, version));
        try
        {
            return (File.ReadAllBytes(manifest), File.ReadAllText(hash));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void DeleteManifest(string packageName, string version)
    {
        TryDelete(Path.Combine(ManifestsFolder, PackageFileNames.ManifestFile(packageName, version)));
        TryDelete(Path.Combine(ManifestsFolder, PackageFileNames.HashFile(packageName, version)));
    }

    /// <summary>
    /// Deletes bundle files and partial downloads that no listed manifest uses, and stray temporary files. Only a
    /// caller that has the files of the version it keeps should ask for this; older versions' files go with it.
    /// </summary>
    public int RemoveUnused(IEnumerable<ManifestBundle> keep)
    {
        var names = keep.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        if (Directory.Exists(BundlesFolder))
            foreach (var file in Directory.EnumerateFiles(BundlesFolder))
                if (!names.Contains(Path.GetFileName(file)) && TryDelete(file)) removed++;
        if (Directory.Exists(TempFolder))
            foreach (var file in Directory.EnumerateFiles(TempFolder))
            {
                var name = Path.GetFileName(file);
                if (!(name.EndsWith(".part", StringComparison.Ordinal) && names.Contains(name[..^5])) && TryDelete(file)) removed++;
            }
        return removed;
    }

    /// <summary>Deletes stored manifests and hash files of every version not listed; returns how many files went.</summary>
    public int RemoveManifestsExcept(string packageName, IReadOnlySet<string> versions)
    {
        if (!Directory.Exists(ManifestsFolder)) return 0;
        var keep = versions.SelectMany(v => new[] { PackageFileNames.ManifestFile(packageName, v), PackageFileNames.HashFile(packageName, v) })
            .ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(ManifestsFolder))
            if (!keep.Contains(Path.GetFileName(file)) && TryDelete(file)) removed++;
        return removed;
    }

    internal static void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
