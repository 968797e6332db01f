namespace Quml.Packages.Tests;

/// <summary>Remote addresses under a main and a fallback root, joined with '/'.</summary>
public sealed class TestRemote(string mainRoot, string fallbackRoot) : IRemoteServices
{
    public string GetMainUrl(string fileName) => mainRoot.TrimEnd('/') + "/" + fileName;

    public string GetFallbackUrl(string fileName) => fallbackRoot.TrimEnd('/') + "/" + fileName;
}

/// <summary>Restores manifests scrambled with a repeating XOR key; plain ones (starting with the file sign) pass.</summary>
public sealed class TestManifestRestore(string key) : IManifestRestoreServices
{
    public byte[] Restore(byte[] fileData) =>
        PackageManifest.IsPlain(fileData) ? fileData : RemoteVersion.Xor(fileData, key);
}
