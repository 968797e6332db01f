using Quml.Engine;
using Quml.Packages;

/// <summary>Restores manifest files that are stored XOR-ed with the build's manifest key; plain manifests pass unchanged.</summary>
public class ManifestDecryption : IManifestRestoreServices
{
    /// <summary>A plain manifest (see <see cref="PackageManifest.IsPlain"/>) is given back as it is.</summary>
    public byte[] Restore(byte[] fileData) =>
        PackageManifest.IsPlain(fileData) ? fileData : XorCrypto.Crypto(fileData, BuildSettings.Current.ManifestKey);
}
