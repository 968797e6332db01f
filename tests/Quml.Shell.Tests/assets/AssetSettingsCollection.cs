namespace Quml.Shell.Tests.assets;

/// <summary>
/// Tests that read the process-wide build settings (the key secret, the manifest key) or the process environment
/// seen by native code share the one non-parallel collection of process-wide state, so no test changes either beside them.
/// </summary>
public static class AssetSettingsCollection
{
    public const string Name = "engine";
}
