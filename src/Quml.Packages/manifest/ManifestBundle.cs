namespace Quml.Packages;

/// <summary>
/// A bundle of a package. <see cref="Size"/> and <see cref="Sha256"/> describe the file as stored and downloaded
/// (scrambled or plain); <see cref="Crc"/> is the CRC-32 of the plain bundle that the bundle loader checks.
/// <see cref="FileName"/> carries the content hash, so a file name never stands for two contents.
/// </summary>
public sealed record ManifestBundle(string Name, string FileName, long Size, uint Crc, byte[] Sha256, bool Scrambled, int[] Dependencies)
{
    /// <summary>
    /// The file's content-defined pieces, in order, for delta downloads; empty when the manifest lists none (the first
    /// format, or a bundle built without them), in which case the file is always downloaded whole.
    /// </summary>
    public IReadOnlyList<BundleChunk> Chunks { get; init; } = [];

    /// <summary>
    /// The average size the chunks were cut with (<see cref="ContentChunker"/>); 0 when there are none. The packer fits
    /// it to the bundle: small bundles are cut finer, so a change costs little more than the bytes it changed.
    /// </summary>
    public int ChunkSize { get; init; }

    /// <summary>The SHA-256 as lower-case hex.</summary>
    public string Sha256Hex => Convert.ToHexStringLower(Sha256);
}
