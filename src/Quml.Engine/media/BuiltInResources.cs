namespace Quml.Engine;

/// <summary>
/// The resources shipped inside the app, found by a path without extension ("Video/intro" is the first file named
/// intro.* in the folder Video of <see cref="Root"/>).
/// </summary>
public static class BuiltInResources
{
    /// <summary>The folder that holds the resources; the folder Resources beside the app unless the host sets another.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The file at a resource path, or null. Paths that would leave <see cref="Root"/> find nothing.</summary>
    public static string? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0 || p == "." || p == ".." || p.Contains('\\'))) return null;
        var folder = Path.Combine([Root, .. parts[..^1]]);
        if (!Directory.Exists(folder)) return null;
        var name = parts[^1];
        return Directory.EnumerateFiles(folder)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>The video clip at a resource path, or null when there is none.</summary>
    public static VideoClip? LoadVideoClip(string path) => Find(path) is { } file ? VideoClip.FromFile(file) : null;
}
