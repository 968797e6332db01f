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

    protected override void OnStart() => _work.Start(_load);

    protected override void OnUpdate()
    {
        if (!_work.TryTake(out var manifest, out var error)) return;
        if (error is not null)
        {
            Fail(error);
            return;
        }
        Package.Activate(manifest!);
        Succeed();
    }

    protected override void OnAbort() => _work.Cancel();
}
