using Quml.Engine;
using Quml.Packages;

/// <summary>Restores manifest files that are stored XOR-ed with the build's manifest key; plain manifests pass unchanged.</summary>
public class ManifestDecryption : IManifestRestoreServices
{
    /// <summary>A plain manifest begins with the manager's file sign, whose first bytes are "OOY".</summary>
    public byte[] Restore(byte[] fileData)
    {
        if (fileData is { Length: >= 4 } && fileData[0] == 0x4F && fileData[1] == 0x4F && fileData[2] == 0x59)
            return fileData;
        return XorCrypto.Crypto(fileData, BuildSettings.Current.ManifestKey);
    }
}
