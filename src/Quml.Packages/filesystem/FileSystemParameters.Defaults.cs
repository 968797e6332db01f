namespace Quml.Packages;

public sealed partial class FileSystemParameters
{
    /// <summary>Parameters of a cache file system: where files come from, how bundles open, and the cache root (none for the default).</summary>
    public static FileSystemParameters CreateDefaultCacheFileSystemParameters(IRemoteServices remoteServices, IDecryptionServices? decryptionServices = null, string? rootDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(remoteServices);
        var p = new FileSystemParameters(FileSystemKind.Cache, rootDirectory);
        p.AddParameter(FileSystemParameterNames.RemoteServices, remoteServices);
        if (decryptionServices is not null) p.AddParameter(FileSystemParameterNames.DecryptionServices, decryptionServices);
        return p;
    }

    /// <summary>Parameters of the built-in file system: how bundles open, and the built-in root (none for the default).</summary>
    public static FileSystemParameters CreateDefaultBuiltInFileSystemParameters(IDecryptionServices? decryptionServices = null, string? rootDirectory = null)
    {
        var p = new FileSystemParameters(FileSystemKind.BuiltIn, rootDirectory);
        if (decryptionServices is not null) p.AddParameter(FileSystemParameterNames.DecryptionServices, decryptionServices);
        return p;
    }

    /// <summary>Parameters of the simulated mode's file system, from the package root folder a simulated build gave.</summary>
    public static FileSystemParameters CreateDefaultEditorFileSystemParameters(string packageRoot, IReadOnlyList<IAuthoringImporter>? importers = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageRoot);
        var p = new FileSystemParameters(FileSystemKind.Editor, packageRoot);
        if (importers is not null) p.AddParameter(FileSystemParameterNames.AuthoringImporters, importers);
        return p;
    }
}
