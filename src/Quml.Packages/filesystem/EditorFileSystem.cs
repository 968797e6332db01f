using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// The simulated mode's file system: the authoring folder itself, scanned with the packer's rules each time the
/// manifest is updated, so edits show without a build. Bundles are virtual: assets are read from their source files.
/// </summary>
internal sealed class EditorFileSystem
{
    Dictionary<string, AuthoringBundle> _bundles = new(StringComparer.Ordinal);

    public EditorFileSystem(string packageName, FileSystemParameters parameters)
    {
        if (parameters.Kind != FileSystemKind.Editor) throw new ArgumentException($"editor file system parameters expected, not {parameters.Kind}");
        PackageName = packageName;
        AuthoringFolder = parameters.RootDirectory ?? throw new ArgumentException("the editor file system needs the package root folder of a simulated build");
        if (!Directory.Exists(AuthoringFolder)) throw new DirectoryNotFoundException($"the simulated package root {AuthoringFolder} does not exist");
    }

    public string PackageName { get; }

    public string AuthoringFolder { get; }

    public PackageManifest BuildManifest(string version)
    {
        var assets = AuthoringScanner.Scan([AuthoringFolder]);
        var groups = AuthoringScanner.Group(assets);
        var ids = groups.Select((g, i) => (g.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
        var bundles = groups.Select(g => new ManifestBundle(g.Name, g.Name + PackageFileNames.BundleExtension, 0, 0, new byte[32], false,
            g.Dependencies.Select(d => ids[d]).ToArray())).ToList();
        var entries = groups.SelectMany(g => g.Assets.Select(a => new ManifestAsset(a.Location, a.Kind, ids[g.Name]))).ToList();
        var manifest = new PackageManifest(PackageName, version, bundles, entries);
        _bundles = groups.ToDictionary(g => g.Name, StringComparer.Ordinal);
        return manifest;
    }

    /// <summary>A bundle of the last built manifest, built in memory from its authoring files as the packer builds it.</summary>
    public byte[] BuildBundle(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var group)
            ? AuthoringBundleBuilder.Build(group, out _)
            : throw new FileNotFoundException($"no authoring folder for bundle '{bundleName}'");
}
