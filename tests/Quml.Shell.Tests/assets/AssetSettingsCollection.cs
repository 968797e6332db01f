namespace Quml.Shell.Tests.assets;

/// <summary>
/// Tests that read the process-wide build settings (the key secret, the manifest key) or the process environment
/// seen by native code; they run on their own, never beside a test that changes either.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetSettingsCollection
{
    public const string Name = "Asset settings and environment";
}
