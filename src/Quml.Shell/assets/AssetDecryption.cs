using Quml.Engine;
using Quml.Packages;

/// <summary>
/// Opens the package's bundles through <see cref="XorDecryptStream"/>, so scrambled and plain bundle files load
/// alike. The stream in each result belongs to the manager from then on.
/// </summary>
public class AssetDecryption : IDecryptionServices
{
    public DecryptResult LoadBundle(DecryptFileInfo fileInfo)
    {
        var stream = new XorDecryptStream(fileInfo.LocalFilePath, FileMode.Open);
        var bundle = Bundle.LoadFromStream(stream, fileInfo.ExpectedCrc, GetManagedReadBufferSize());
        return new DecryptResult { Bundle = bundle, Stream = stream };
    }

    public DecryptResult LoadBundleAsync(DecryptFileInfo fileInfo)
    {
        var stream = new XorDecryptStream(fileInfo.LocalFilePath, FileMode.Open);
        var request = Bundle.LoadFromStreamAsync(stream, fileInfo.ExpectedCrc, GetManagedReadBufferSize());
        return new DecryptResult { Request = request, Stream = stream };
    }

    /// <summary>Loads the file from memory with no CRC check and no unscrambling, so it only succeeds for a plain file.</summary>
    public DecryptResult LoadBundleFallback(DecryptFileInfo fileInfo)
    {
        var data = File.ReadAllBytes(fileInfo.LocalFilePath);
        return new DecryptResult { Bundle = Bundle.LoadFromMemory(data) };
    }

    public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    static uint GetManagedReadBufferSize() => 4096;
}
