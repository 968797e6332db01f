namespace Quml.Packages;

public sealed partial class AssetPackage
{
    void OnManifestChanged()
    {
    }

    void UnloadAll()
    {
    }
}
