namespace Quml.Packages;

/// <summary>
/// A content-defined piece of a bundle file as stored: its length and SHA-256. The pieces follow each other without gaps
/// and add up to the file, so a piece's offset is the sum of the lengths before it.
/// </summary>
public sealed record BundleChunk(int Length, byte[] Sha256);
