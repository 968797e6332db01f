namespace Quml.Packages;

/// <summary>
/// Opens the bundles of a file system. A file system configured with these services loads every bundle through
/// them, so they decide how a stored file becomes a bundle (for example by unscrambling it on the fly).
/// </summary>
public interface IDecryptionServices
{
    /// <summary>Loads the bundle synchronously. The result carries the bundle and the stream it reads from, if any.</summary>
    DecryptResult LoadBundle(DecryptFileInfo fileInfo);

    /// <summary>Starts an asynchronous load. The result carries the pending request and the stream it reads from, if any.</summary>
    DecryptResult LoadBundleAsync(DecryptFileInfo fileInfo);

    /// <summary>
    /// The last resort for a cached file that passed the manager's integrity check but gave no bundle through
    /// <see cref="LoadBundle"/>: loads it another way (typically from memory, without a CRC check).
    /// </summary>
    DecryptResult LoadBundleFallback(DecryptFileInfo fileInfo);

    /// <summary>Reads a raw (non-bundle) file whole.</summary>
    byte[] ReadFileData(DecryptFileInfo fileInfo);

    /// <summary>Reads a raw (non-bundle) file as text.</summary>
    string ReadFileText(DecryptFileInfo fileInfo);
}
