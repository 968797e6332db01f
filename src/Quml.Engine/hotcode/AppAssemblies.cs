using System.Collections.Concurrent;

namespace Quml.Engine;

/// <summary>The assemblies the app was built with: the runtime's trusted platform assemblies (the framework and the app's own files).</summary>
public static class AppAssemblies
{
    static readonly Lazy<Dictionary<string, string>> s_paths = new(ReadTrustedPlatformAssemblies);
    static readonly ConcurrentDictionary<string, MetadataImage?> s_images = new(StringComparer.Ordinal);

    /// <summary>True when the app carries an assembly of this simple name.</summary>
    public static bool Contains(string name) => s_paths.Value.ContainsKey(name);

    /// <summary>The image of the app's assembly of this simple name, or null.</summary>
    public static MetadataImage? Find(string name) =>
        s_images.GetOrAdd(name, static n => s_paths.Value.TryGetValue(n, out var path) ? MetadataImage.ReadFile(path) : null);

    static Dictionary<string, string> ReadTrustedPlatformAssemblies()
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var list = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "";
        foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            paths.TryAdd(Path.GetFileNameWithoutExtension(path), path);
        return paths;
    }
}
