namespace Quml.Packages;

/// <summary>
/// Initialises a package in a play mode: checks the parameters and prepares the file systems. The preparation is
/// local and quick, so the operation is done when it is started; a package that is initialised already refuses the
/// operation without touching its file systems.
/// </summary>
public sealed class InitializationOperation : AsyncOperationBase, IPackageOperation
{
    readonly InitializeParameters _parameters;
    readonly string? _refusal;

    internal InitializationOperation(AssetPackage package, InitializeParameters parameters, string? refusal = null)
    {
        Package = package;
        _parameters = parameters;
        _refusal = refusal;
    }

    public AssetPackage Package { get; }

    protected override void OnStart()
    {
        if (_refusal is not null)
        {
            Fail(_refusal);
            return;
        }
        Package.Prepare(_parameters);
        Succeed();
    }
}
