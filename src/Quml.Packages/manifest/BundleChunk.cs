namespace Quml.Packages;

/// <summary>
/// A content-defined piece of a bundle file as stored: its length and the start of its SHA-256. The pieces follow each
/// other without gaps and add up to the file, so a piece's offset is the sum of the lengths before it. The manifest
/// keeps the first <see cref="HashLength"/> bytes of each piece's SHA-256 (the second format kept all 32): enough to
/// find a piece in an older file and to check one as it arrives, while the whole file's full SHA-256, checked before
/// the file enters the cache, stays what the download is trusted by. <see cref="Sha256"/> may hold the whole hash (as
/// the chunker makes it); a comparison looks at as many bytes as it holds.
/// </summary>
public sealed record BundleChunk(int Length, byte[] Sha256)
{
    /// <summary>Bytes of a piece's SHA-256 the manifest keeps.</summary>
    public const int HashLength = 8;

    /// <summary>Whether <paramref name="sha256"/> (a piece's full SHA-256) is this piece's hash.</summary>
    public bool Matches(ReadOnlySpan<byte> sha256) => sha256.Length >= Sha256.Length && sha256[..Sha256.Length].SequenceEqual(Sha256);
}
