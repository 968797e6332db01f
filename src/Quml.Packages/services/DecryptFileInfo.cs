namespace Quml.Packages;

/// <summary>What the manager tells <see cref="IDecryptionServices"/> about the bundle file to open.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="LocalFilePath">The file to load from (in the built-in files or the cache).</param>
/// <param name="ExpectedCrc">The CRC of the bundle's plain content as the manifest records it; 0 skips the check.</param>
public sealed record DecryptFileInfo(string BundleName, string LocalFilePath, uint ExpectedCrc);
