namespace Quml.Packages;

/// <summary>Brings the package's manifest to a version; on success the package's assets are that version's.</summary>
public sealed class UpdatePackageManifestOperation : AsyncOperationBase, IPackageOperation
{
    readonly BackgroundWork<PackageManifest> _work = new();
    readonly Func<CancellationToken, Task<PackageManifest>> _load;

    internal UpdatePackageManifestOperation(AssetPackage package, Func<CancellationToken, Task<PackageManifest>> load)
    {
        Package = package;
        _load = load;
    }

    public AssetPackage Package { get; }

    /// <summary>True when the manifest was refused because its release is older than one already verified.</summary>
    public bool RollbackRefused { get; private set; }

    /// <summary>
    /// True when a manifest came but was refused: it does not match its hash file, its signature does not verify, it
    /// names another package or version, or it is an older release. The server (or something on the way) serves a
    /// wrong file, which the team must hear of; the player can only wait for it to be mended.
    /// </summary>
    public bool Refused { get; private set; }

    /// <summary>True when the manifest could not be fetched at all (no network, no answer, an HTTP error).</summary>
    public bool NetworkFailed { get; private set; }

    /// <summary>Set when the manifest is older than the allowed age (possibly a frozen host); the update still succeeded.</summary>
    public string? StaleWarning { get; private set; }

    // A manifest from the cache or the built-in files is read and checked on a worker thread in a few milliseconds;
    // one from the server is one request, waited for within the budget like the rest.
    internal override bool SettlesWithinFrame => true;

    protected override void OnStart() => _work.Start(_load);

    protected override void OnUpdate()
    {
        if (!_work.TryTake(out var manifest, out var error)) return;
        if (error is not null)
        {
            RollbackRefused = _work.Error is ManifestRollbackException;
            Refused = _work.Error is ManifestRollbackException or ManifestSignatureException or InvalidDataException;
            NetworkFailed = _work.Error is ManifestFetchException;
            Fail(error);
            return;
        }
        StaleWarning = Package.CheckFreshness(manifest!, Package.Clock.GetUtcNow());
        if (StaleWarning is not null) AssetSystem.Log.Error(StaleWarning);
        Package.Activate(manifest!);
        Succeed();
    }

    protected override void OnAbort() => _work.Cancel();
}
