namespace Quml.Packages;

/// <summary>Initialises a package in a play mode: checks the parameters and prepares the file systems.</summary>
public sealed class InitializationOperation : AsyncOperationBase, IPackageOperation
{
    readonly InitializeParameters _parameters;

    internal InitializationOperation(AssetPackage package, InitializeParameters parameters)
    {
        Package = package;
        _parameters = parameters;
    }

    public AssetPackage Package { get; }

    protected override void OnStart() => Package.Prepare(_parameters);

    protected override void OnUpdate() => Succeed();

    internal void FailWith(string error) => Fail(error);
}
