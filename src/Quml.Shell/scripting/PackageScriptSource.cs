using System.Runtime.CompilerServices;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// Scripts as byte assets of an asset package: a verified downloaded or built-in bundle, or in simulated mode the
/// authoring folder (read anew on every load, so a changed script can be reloaded while the game runs).
/// </summary>
public sealed class PackageScriptSource : ILuaScriptSource
{
    readonly Func<AssetPackage?> _package;

    /// <summary>Reads from the package the function gives at each load (the default package when null).</summary>
    public PackageScriptSource(Func<AssetPackage?>? package = null) => _package = package ?? (() => AssetSystem.DefaultPackage);

    public PackageScriptSource(AssetPackage package) : this(() => package) { }

    public string Description => _package() is { } p ? "package " + p.PackageName : "no package";

    public byte[]? Read(string location, out string? error)
    {
        error = null;
        var package = _package();
        if (package is null || !package.IsInitialized || !package.CheckLocationValid(location)) return null;
        var handle = package.LoadAssetSync<BytesAsset>(location);
        try
        {
            if (handle.GetAssetObject<BytesAsset>() is { } asset) return asset.Bytes;
            error = handle.Error;
            return null;
        }
        finally
        {
            // The bytes are copied into Lua at once; holding the bundle would also keep a simulated script from changing.
            handle.Release();
        }
    }
}
