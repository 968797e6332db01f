namespace Quml.Engine;

/// <summary>
/// The supplementary metadata registered for the assemblies the app was built with, by assembly name. An image is
/// checked before it is registered: it must be an assembly image, the app must carry an assembly of that name, and it
/// must match that assembly as the mode asks (the same build in Consistent mode, the same or a later version in
/// SuperSet mode).
/// </summary>
/// <remarks>
/// This runtime compiles generic code on demand, so nothing is missing for downloaded code to call; the registry is
/// where downloaded code and diagnostics find which metadata was applied, and its checks keep a damaged or foreign
/// file from passing as applied.
/// </remarks>
public sealed class SupplementaryMetadata
{
    readonly object _gate = new();
    readonly Dictionary<string, Entry> _registered = new(StringComparer.Ordinal);
    readonly Func<string, MetadataImage?> _appAssembly;

    /// <param name="appAssembly">The app's own assembly of a name, or null when the app has none; default: the runtime's trusted platform assemblies.</param>
    public SupplementaryMetadata(Func<string, MetadataImage?>? appAssembly = null) => _appAssembly = appAssembly ?? AppAssemblies.Find;

    /// <summary>One registered image and the mode it was registered in.</summary>
    public sealed record Entry(MetadataImage Image, MetadataMode Mode, int Length);

    /// <summary>Checks the image and registers it under its assembly name.</summary>
    public MetadataLoadResult Load(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet)) return MetadataLoadResult.InvalidMode;
        var image = MetadataImage.Read(bytes, out var failure);
        if (image is null) return failure;
        var app = _appAssembly(image.Name);
        if (app is null) return MetadataLoadResult.NotInApp;
        if (mode == MetadataMode.Consistent && image.ModuleVersionId != app.ModuleVersionId) return MetadataLoadResult.ImageMismatch;
        if (mode == MetadataMode.SuperSet && image.Version < app.Version) return MetadataLoadResult.OlderThanApp;
        lock (_gate)
        {
            if (mode == MetadataMode.Consistent && _registered.ContainsKey(image.Name)) return MetadataLoadResult.AlreadyRegistered;
            _registered[image.Name] = new Entry(image, mode, bytes.Length);
        }
        return MetadataLoadResult.OK;
    }

    /// <summary>The metadata registered for an assembly name, if any.</summary>
    public bool TryGet(string assemblyName, out Entry entry)
    {
        lock (_gate) return _registered.TryGetValue(assemblyName, out entry!);
    }

    /// <summary>Every registration, by assembly name.</summary>
    public IReadOnlyDictionary<string, Entry> Registered
    {
        get
        {
            lock (_gate) return new Dictionary<string, Entry>(_registered, StringComparer.Ordinal);
        }
    }
}
