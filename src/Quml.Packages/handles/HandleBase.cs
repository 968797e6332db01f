namespace Quml.Packages;

/// <summary>
/// A load of a package: an operation a routine can yield, holding its bundles until <see cref="Release"/>. Whoever
/// loads releases; a handle that is never released keeps its bundles loaded. Destroying the system or removing the
/// package invalidates every handle.
/// </summary>
public abstract class HandleBase : AsyncOperationBase, IPackageOperation
{
    readonly List<LoadedBundle> _held = [];

    internal HandleBase(AssetPackage package, string location)
    {
        Package = package;
        Location = location;
    }

    public AssetPackage Package { get; }

    /// <summary>The location asked for.</summary>
    public string Location { get; }

    /// <summary>False once released, or once the package or the system has gone.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Lets go of the loaded bundles (they unload when no other handle holds them); later calls do nothing.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        Abort("the handle was released");
        foreach (var b in _held) Package.Release(b);
        _held.Clear();
        OnReleased();
        Package.Forget(this);
    }

    internal void Invalidate()
    {
        if (!IsValid) return;
        IsValid = false;
        Abort($"package {Package.PackageName} was shut down");
        _held.Clear();
        OnReleased();
    }

    protected virtual void OnReleased() { }

    /// <summary>The asset of the location in the active manifest; fails the handle when there is none.</summary>
    internal ManifestAsset? Resolve()
    {
        var manifest = Package.ActiveManifest;
        if (manifest is null)
        {
            Fail($"package {Package.PackageName} has no manifest; update the manifest first");
            return null;
        }
        if (!manifest.TryGetAsset(Location, out var asset))
        {
            Fail($"package {Package.PackageName} has no asset at location '{Location}'");
            return null;
        }
        return asset;
    }

    /// <summary>Takes the asset's bundle and its dependencies; the first one held is the asset's own.</summary>
    internal void Hold(ManifestAsset asset, bool synchronous)
    {
        foreach (var b in Package.ActiveManifest!.BundlesFor(asset)) _held.Add(Package.Acquire(b, synchronous));
    }

    internal LoadedBundle MainBundle => _held[0];

    // Opening bundles and reading assets is local work; a bundle that is being downloaded first is paced by the network.
    internal override bool SettlesWithinFrame => !_held.Exists(b => b.Download is not null);

    /// <summary>True when every held bundle is open; fails the handle when one cannot be.</summary>
    internal bool BundlesReady()
    {
        var ready = true;
        foreach (var b in _held)
        {
            Package.Advance(b);
            if (b.IsFailed)
            {
                Fail(b.Error!);
                return false;
            }
            ready &= b.IsReady;
        }
        return ready;
    }
}
