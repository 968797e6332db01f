namespace Quml.Packages;

/// <summary>Asks for the package's current version: the server's version file in host-play mode, the built-in one offline.</summary>
public sealed class RequestPackageVersionOperation : AsyncOperationBase, IPackageOperation
{
    readonly BackgroundWork<string> _work = new();
    readonly Func<CancellationToken, Task<string>> _request;

    internal RequestPackageVersionOperation(AssetPackage package, Func<CancellationToken, Task<string>> request)
    {
        Package = package;
        _request = request;
    }

    public AssetPackage Package { get; }

    /// <summary>The version text once succeeded; empty otherwise.</summary>
    public string PackageVersion { get; private set; } = "";

    protected override void OnStart() => _work.Start(_request);

    protected override void OnUpdate()
    {
        if (!_work.TryTake(out var version, out var error)) return;
        if (error is not null)
        {
            Fail(error);
            return;
        }
        PackageVersion = version!;
        Succeed();
    }

    protected override void OnAbort() => _work.Cancel();
}
