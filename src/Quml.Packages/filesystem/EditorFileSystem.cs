using System.Security.Cryptography;
using System.Text;
using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// The simulated mode's file system: the authoring folder itself, scanned with the packer's rules (and its importers,
/// when given) each time the manifest is updated, so edits show without a build. Bundles are virtual: assets are read
/// from their source files. A bundle's file name carries a stamp of its source files (paths, sizes, times), so after
/// an edit the next manifest names a new file and loads under it build the bundle afresh, while unchanged bundles
/// keep their name and stay loaded.
/// </summary>
internal sealed class EditorFileSystem
{
    Dictionary<string, AuthoringBundle> _bundles = new(StringComparer.Ordinal);
    readonly IReadOnlyList<IAuthoringImporter>? _importers;

    public EditorFileSystem(string packageName, FileSystemParameters parameters)
    {
        if (parameters.Kind != FileSystemKind.Editor) throw new ArgumentException($"editor file system parameters expected, not {parameters.Kind}");
        PackageName = packageName;
        AuthoringFolder = parameters.RootDirectory ?? throw new ArgumentException("the editor file system needs the package root folder of a simulated build");
        if (!Directory.Exists(AuthoringFolder)) throw new DirectoryNotFoundException($"the simulated package root {AuthoringFolder} does not exist");
        _importers = (parameters.Get(FileSystemParameterNames.AuthoringImporters) ?? EditorSimulateModeHelper.Importers) switch
        {
            null => null,
            IReadOnlyList<IAuthoringImporter> list => list.Select(i => (IAuthoringImporter)new RememberingImporter(i)).ToList(),
            var other => throw new ArgumentException($"parameter {FileSystemParameterNames.AuthoringImporters} must be a list of importers, not {other.GetType().Name}"),
        };
    }

    public string PackageName { get; }

    public string AuthoringFolder { get; }

    public PackageManifest BuildManifest(string version)
    {
        var assets = AuthoringScanner.Scan([AuthoringFolder], _importers);
        var groups = AuthoringScanner.Group(assets);
        var ids = groups.Select((g, i) => (g.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
        var bundles = groups.Select(g => new ManifestBundle(g.Name, $"{g.Name}_{Stamp(g)}{PackageFileNames.BundleExtension}", 0, 0, new byte[32], false,
            g.Dependencies.Select(d => ids[d]).ToArray())).ToList();
        var entries = groups.SelectMany(g => g.Assets.Select(a => new ManifestAsset(a.Location, a.Kind, ids[g.Name]))).ToList();
        var manifest = new PackageManifest(PackageName, version, bundles, entries);
        _bundles = bundles.Zip(groups).ToDictionary(x => x.First.FileName, x => x.Second, StringComparer.Ordinal);
        return manifest;
    }

    /// <summary>A bundle of the last built manifest (by its file name), built in memory from its authoring files as the packer builds it.</summary>
    public byte[] BuildBundle(string fileName) =>
        _bundles.TryGetValue(fileName, out var group)
            ? AuthoringBundleBuilder.Build(group, out _)
            : throw new FileNotFoundException($"no authoring folder for bundle file '{fileName}'");

    static string Stamp(AuthoringBundle bundle)
    {
        var text = new StringBuilder();
        foreach (var source in bundle.Assets.Select(a => a.SourcePath).Distinct().Order(StringComparer.Ordinal))
        {
            var file = new FileInfo(source);
            text.Append(source).Append('|').Append(file.Exists ? file.Length : -1).Append('|').Append(file.Exists ? file.LastWriteTimeUtc.Ticks : 0).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    }

    /// <summary>
    /// Keeps what an importer made from a file until the file changes (size or time), so that rebuilding the manifest
    /// after an edit imports only the edited model.
    /// </summary>
    sealed class RememberingImporter(IAuthoringImporter inner) : IAuthoringImporter
    {
        readonly Dictionary<string, (long Length, long Ticks, IReadOnlyList<ImportedAsset> Made)> _made = new(StringComparer.Ordinal);

        public bool Handles(string relativePath) => inner.Handles(relativePath);

        public IReadOnlyList<ImportedAsset> Import(string sourcePath, string location)
        {
            var file = new FileInfo(sourcePath);
            var key = sourcePath + "\n" + location;
            if (_made.TryGetValue(key, out var known) && known.Length == file.Length && known.Ticks == file.LastWriteTimeUtc.Ticks) return known.Made;
            var made = inner.Import(sourcePath, location);
            _made[key] = (file.Length, file.LastWriteTimeUtc.Ticks, made);
            return made;
        }
    }
}
