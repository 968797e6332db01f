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
    /// Keeps what an importer made from a file until it changes, so that rebuilding the manifest after an edit
    /// imports only the edited model. A file is taken as changed when its size or time, or the time of a file beside
    /// it, changed: a ".gltf" reads its buffers and images from its folder.
    /// </summary>
    sealed class RememberingImporter(IAuthoringImporter inner) : IAuthoringImporter
    {
        readonly Dictionary<string, (string Stamp, IReadOnlyList<ImportedAsset> Made)> _made = new(StringComparer.Ordinal);

        public bool Handles(string relativePath) => inner.Handles(relativePath);

        public IReadOnlyList<ImportedAsset> Import(string sourcePath, string location)
        {
            var key = sourcePath + "\n" + location;
            var stamp = StampOf(sourcePath);
            if (_made.TryGetValue(key, out var known) && known.Stamp == stamp) return known.Made;
            var made = inner.Import(sourcePath, location);
            _made[key] = (stamp, made);
            return made;
        }

        static string StampOf(string sourcePath)
        {
            var file = new FileInfo(sourcePath);
            var stamp = new StringBuilder().Append(file.Length).Append('/').Append(file.LastWriteTimeUtc.Ticks);
            if (sourcePath.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) && file.Directory is { Exists: true } folder)
                foreach (var beside in folder.EnumerateFiles().Where(f => f.FullName != file.FullName).OrderBy(f => f.Name, StringComparer.Ordinal))
                    stamp.Append('|').Append(beside.Name).Append('/').Append(beside.Length).Append('/').Append(beside.LastWriteTimeUtc.Ticks);
            return stamp.ToString();
        }
    }
}
