using System.Reflection;

namespace Quml.Engine;

/// <summary>
/// The hot-update runtime: supplementary metadata for the assemblies the app was built with, and downloaded
/// assemblies loaded from bytes. A loaded assembly is found by the engine's <see cref="TypeResolver"/> like any other,
/// so scenes and templates can name its component types, and a downloaded assembly that refers to another one loaded
/// here finds it by name.
/// </summary>
public static class HotCodeRuntime
{
    static readonly object s_gate = new();
    static readonly Dictionary<string, Assembly> s_loaded = new(StringComparer.Ordinal);

    static HotCodeRuntime()
    {
        // Each assembly loaded from bytes lives in a load context of its own, whose references fall back to the app's
        // assemblies; a reference to another downloaded assembly arrives here.
        AppDomain.CurrentDomain.AssemblyResolve += (_, args) => Resolve(new AssemblyName(args.Name));
    }

    /// <summary>The process's supplementary metadata.</summary>
    public static SupplementaryMetadata Metadata { get; } = new();

    /// <summary>Checks metadata bytes and registers them for their assembly; see <see cref="MetadataLoadResult"/>.</summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[] bytes, MetadataMode mode) => Metadata.Load(bytes, mode);

    /// <summary>
    /// Loads a downloaded assembly from its bytes. The same image (by module version id) loaded again gives the
    /// assembly loaded first: code is never unloaded, and a second copy would split its types in two.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not an assembly image.</exception>
    /// <exception cref="FileLoadException">The assembly has the name of one the app was built with.</exception>
    public static Assembly LoadAssembly(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var image = MetadataImage.Read(bytes, out var failure)
            ?? throw new BadImageFormatException(failure == MetadataLoadResult.NotAnAssembly ? "the image is a module without an assembly manifest" : "the bytes are not an assembly image");
        // A downloaded file must not stand in for a part of the app: both copies would be loaded, each with its own types.
        if (AppAssemblies.Contains(image.Name)) throw new FileLoadException($"{image.Name} is an assembly of the app and is not loaded from downloaded bytes", image.Name);
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(image.Name, out var earlier) && earlier.ManifestModule.ModuleVersionId == image.ModuleVersionId) return earlier;
            var assembly = Assembly.Load(bytes);
            s_loaded[image.Name] = assembly;
            return assembly;
        }
    }

    /// <summary>The downloaded assemblies by name; a later build of a name replaces the earlier one here.</summary>
    public static IReadOnlyDictionary<string, Assembly> LoadedAssemblies
    {
        get
        {
            lock (s_gate) return new Dictionary<string, Assembly>(s_loaded, StringComparer.Ordinal);
        }
    }

    static Assembly? Resolve(AssemblyName name)
    {
        if (name.Name is null) return null;
        lock (s_gate) return s_loaded.GetValueOrDefault(name.Name);
    }
}
