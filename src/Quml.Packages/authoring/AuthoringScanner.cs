using Quml.Engine;
using System.Text.Json;

namespace Quml.Packages;

/// <summary>
/// Reads authoring folders into assets by location, the one rule the packer and the simulated mode share, so that a
/// package behaves the same built or simulated.
/// <list type="bullet">
/// <item>The location is the path below the authoring folder with '/' separators. "X.template.json" is the object
/// template at "X", "X.scene.json" the scene at "X"; audio (.wav, .ogg, .mp3) and video (.mp4, .webm, .ogv) files
/// are clips at their full path; any other file is a byte asset at its full path (extension included, as in
/// "Assets/StartDll/Start.dll").</item>
/// <item>Files and folders whose name starts with '.' are skipped.</item>
/// <item>Assets are grouped into one bundle per folder, named after the folder path ("Assets/aotdlls" gives
/// "assets_aotdlls"), so that loading every asset of a bundle means every asset of a folder.</item>
/// <item>Two assets at one location, also when they differ only in letter case (they would clash on a file system
/// that ignores case), are refused.</item>
/// </list>
/// </summary>
public static class AuthoringScanner
{
    public const string TemplateSuffix = ".template.json";
    public const string SceneSuffix = ".scene.json";

    /// <summary>Scans one or more authoring folders; locations from all of them share one space.</summary>
    /// <param name="importers">Readers of source files that become several assets (3D models); other files are classified as below.</param>
    public static IReadOnlyList<AuthoringAsset> Scan(IEnumerable<string> folders, IReadOnlyList<IAuthoringImporter>? importers = null)
    {
        var assets = new List<AuthoringAsset>();
        var byLocation = new Dictionary<string, AuthoringAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in folders)
        {
            var root = Path.GetFullPath(folder);
            if (!Directory.Exists(root)) throw new AuthoringException($"authoring folder {folder} does not exist");
            foreach (var file in Enumerate(root))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                var slash = relative.LastIndexOf('/');
                var bundle = BundleNameFor(slash < 0 ? "" : relative[..slash]);
                var importer = importers?.FirstOrDefault(i => i.Handles(relative));
                IEnumerable<AuthoringAsset> found;
                if (importer is null)
                {
                    var (location, kind) = Classify(relative);
                    found = [new AuthoringAsset(location, kind, file, bundle)];
                }
                else
                {
                    found = Import(importer, file, relative, bundle);
                }
                foreach (var asset in found)
                {
                    if (byLocation.TryGetValue(asset.Location, out var other))
                        throw new AuthoringException($"two assets at location '{asset.Location}': {other.SourcePath} and {file}");
                    byLocation.Add(asset.Location, asset);
                    assets.Add(asset);
                }
            }
        }
        assets.Sort((a, b) => string.CompareOrdinal(a.Location, b.Location));
        return assets;
    }

    /// <summary>
    /// Groups scanned assets into bundles (by <see cref="AuthoringAsset.BundleName"/>, in name order) and finds their
    /// dependencies from the {"asset": ...} references of templates and scenes. A reference to a location that no asset
    /// has is refused, since loading the template would fail later on a player's device.
    /// </summary>
    public static IReadOnlyList<AuthoringBundle> Group(IReadOnlyList<AuthoringAsset> assets)
    {
        var byLocation = assets.ToDictionary(a => a.Location, StringComparer.Ordinal);
        var result = new List<AuthoringBundle>();
        foreach (var group in assets.GroupBy(a => a.BundleName).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in group.Where(a => a.Kind is AssetKind.ObjectTemplate or AssetKind.Scene))
            {
                byte[] json;
                try
                {
                    json = asset.ImportedPayload ?? File.ReadAllBytes(asset.SourcePath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new AuthoringException($"cannot read {asset.SourcePath}: {e.Message}", e);
                }
                IEnumerable<string> references;
                try
                {
                    references = AssetReferences(json);
                }
                catch (AuthoringException e)
                {
                    throw new AuthoringException($"{asset.SourcePath}: {e.Message}", e);
                }
                foreach (var reference in references)
                {
                    if (!byLocation.TryGetValue(reference, out var target))
                        throw new AuthoringException($"{asset.SourcePath} refers to asset '{reference}', which is not in the authoring folders");
                    if (target.BundleName != group.Key) deps.Add(target.BundleName);
                }
            }
            result.Add(new AuthoringBundle(group.Key, group.ToList(), deps.ToList()));
        }
        return result;
    }

    static IEnumerable<AuthoringAsset> Import(IAuthoringImporter importer, string file, string relative, string bundle)
    {
        var dot = relative.LastIndexOf('.');
        var location = dot > relative.LastIndexOf('/') + 1 ? relative[..dot] : relative;
        IReadOnlyList<ImportedAsset> made;
        try
        {
            made = importer.Import(file, location);
        }
        catch (AuthoringImportException e)
        {
            throw new AuthoringException($"{file}: {e.Message}", e);
        }
        return made.Select(a => new AuthoringAsset(a.Location, a.Kind, file, bundle) { ImportedPayload = a.Payload });
    }

    /// <summary>The location and kind of a file, from its path below the authoring folder.</summary>
    public static (string Location, AssetKind Kind) Classify(string relativePath)
    {
        if (relativePath.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase) && relativePath.Length > TemplateSuffix.Length)
            return (relativePath[..^TemplateSuffix.Length], AssetKind.ObjectTemplate);
        if (relativePath.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase) && relativePath.Length > SceneSuffix.Length)
            return (relativePath[..^SceneSuffix.Length], AssetKind.Scene);
        return Path.GetExtension(relativePath).ToLowerInvariant() switch
        {
            ".wav" or ".ogg" or ".mp3" => (relativePath, AssetKind.Audio),
            ".mp4" or ".webm" or ".ogv" => (relativePath, AssetKind.Video),
            _ => (relativePath, AssetKind.Bytes),
        };
    }

    /// <summary>The bundle name of a folder path: lower case, '/' and other characters unsafe in file names become '_'.</summary>
    public static string BundleNameFor(string folderPath)
    {
        if (folderPath.Length == 0) return "root";
        var chars = folderPath.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray();
        if (chars[0] == '.') chars[0] = '_';
        return new string(chars);
    }

    /// <summary>
    /// Locations named by {"asset": "location"} values anywhere in a template or scene, which make the bundles that hold
    /// them dependencies of the bundle that holds the template.
    /// </summary>
    public static IEnumerable<string> AssetReferences(ReadOnlySpan<byte> json)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            Walk(doc.RootElement, found);
        }
        catch (JsonException e)
        {
            throw new AuthoringException($"not valid JSON: {e.Message}", e);
        }
        return found;
    }

    static void Walk(JsonElement e, SortedSet<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, found);
                break;
        }
    }

    static IEnumerable<string> Enumerate(string root)
    {
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            IEnumerable<string> files, dirs;
            try
            {
                files = Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).ToArray();
                dirs = Directory.GetDirectories(dir).OrderByDescending(d => d, StringComparer.Ordinal).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AuthoringException($"cannot read folder {dir}: {e.Message}", e);
            }
            foreach (var f in files)
                if (!Path.GetFileName(f).StartsWith('.')) yield return f;
            foreach (var d in dirs)
                if (!Path.GetFileName(d).StartsWith('.')) pending.Push(d);
        }
    }
}
