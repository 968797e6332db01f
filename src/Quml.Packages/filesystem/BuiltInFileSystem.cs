/*
 * Finds and reads one package's files in a folder fixed at construction, and never writes there.
 * The version from ReadVersion selects the manifest that LoadManifest opens, and Has and PathOf
 * take that manifest's bundles. No file content is kept: each check or read goes to disk again,
 * and the properties don't change after the constructor.
 */
namespace Quml.Packages;

using Quml.Engine;

/// <summary>
/// The package's files shipped with the app: {root}/{package}/ holds the version file, the manifest with its hash file
/// and the bundle files under their content-addressed names. Read-only.
/// </summary>
internal sealed class BuiltInFileSystem
{
    /// <summary>The folder under the streaming data folder that holds the built-in packages when no root is given.</summary>
    public const string DefaultFolderName = "packages";

    public BuiltInFileSystem(string packageName, FileSystemParameters parameters)
    {
        if (parameters.Kind != FileSystemKind.BuiltIn) throw new ArgumentException($"built-in file system parameters expected, not {parameters.Kind}");
        PackageName = packageName;
        var root = parameters.RootDirectory ?? Path.Combine(GameEngine.Facts.StreamingDataPath, DefaultFolderName);
        // GetFullPath ties a relative root to the working directory of this moment, so a later
        // change of directory can't move the package. Root "data" under /app with package "main"
        // gives /app/data/main.
        PackageFolder = Path.Combine(Path.GetFullPath(root), packageName);
        Restore = ServiceAdapters.ManifestRestore(parameters.Get(FileSystemParameterNames.ManifestServices));
        Decryption = ServiceAdapters.Decryption(parameters.Get(FileSystemParameterNames.DecryptionServices));
        Parameters = parameters;
    }

    public string PackageName { get; }
    public string PackageFolder { get; }
    public Func<byte[], byte[]>? Restore { get; }
    public IDecryptionServices? Decryption { get; }
    public FileSystemParameters Parameters { get; }

    public string VersionPath => Path.Combine(PackageFolder, PackageFileNames.VersionFile(PackageName));

    public bool HasVersion => File.Exists(VersionPath);

    public string ReadVersion()
    {
        string text;
        try
        {
            // Trimming drops a final line break, so "1.2\n" becomes "1.2" and can form part of the
            // manifest's file name.
            text = File.ReadAllText(VersionPath).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the built-in files have no package version ({e.Message})", e);
        }
        // The result is not used, so a bad version can only be stopped by an exception here,
        // outside the catch that reports a missing file.
        PackageFileNames.CheckVersion(text);
        return text;
    }

    public bool HasManifest(string version) => File.Exists(Path.Combine(PackageFolder, PackageFileNames.ManifestFile(PackageName, version)));

    public PackageManifest LoadManifest(string version)
    {
        byte[] file;
        string hash;
        try
        {
            file = File.ReadAllBytes(Path.Combine(PackageFolder, PackageFileNames.ManifestFile(PackageName, version)));
            hash = File.ReadAllText(Path.Combine(PackageFolder, PackageFileNames.HashFile(PackageName, version)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the built-in files have no manifest for version {version} ({e.Message})", e);
        }
        // Kept outside the try so that a hash, signature or version mismatch keeps its own
        // exception type instead of reading as a missing manifest.
        return ManifestFiles.Open(file, hash, Restore, ManifestFiles.PublicKeys(Parameters), PackageName, version);
    }

    public string PathOf(ManifestBundle bundle) => Path.Combine(PackageFolder, bundle.FileName);

    public bool Has(ManifestBundle bundle)
    {
        var info = new FileInfo(PathOf(bundle));
        // Exists must come first, because Length throws for a missing file. Only the size is
        // compared; the content is not read.
        return info.Exists && info.Length == bundle.Size;
    }
}
