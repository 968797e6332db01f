using System.Numerics;
using System.Security.Cryptography;

namespace Quml.Packages;

/// <summary>
/// Content-defined chunking with a gear rolling hash and normalised cut masks: a cut falls where the hash of the last
/// 64 bytes meets a mask, so an edit moves only the cuts near it and the chunks after it come out as before. Chunks are
/// between a quarter and four times the average size; before the average a stricter mask applies and after it a looser
/// one, which keeps the sizes close to the average. The packer and the app cut with the same table and the same
/// sizes, so the app can find in an older file the chunks a new manifest lists.
/// </summary>
public sealed class ContentChunker
{
    /// <summary>The average chunk size the packer uses unless told otherwise.</summary>
    public const int DefaultAverageSize = 64 * 1024;

    public const int MinAverageSize = 256;
    public const int MaxAverageSize = 16 << 20;

    static readonly ulong[] s_gear = BuildGear();

    readonly ulong _strictMask;
    readonly ulong _looseMask;

    public ContentChunker(int averageSize = DefaultAverageSize)
    {
        if (averageSize is < MinAverageSize or > MaxAverageSize)
            throw new ArgumentOutOfRangeException(nameof(averageSize), averageSize, $"the average chunk size must be {MinAverageSize} to {MaxAverageSize} bytes");
        AverageSize = averageSize;
        MinSize = averageSize / 4;
        MaxSize = averageSize * 4;
        var bits = BitOperations.Log2((uint)averageSize);
        // The top bits of the hash depend on the last 64 bytes; low bits only on the last few.
        _strictMask = ~0UL << (64 - (bits + 1));
        _looseMask = ~0UL << (64 - (bits - 1));
    }

    /// <summary>
    /// The average chunk size the packer fits to a bundle of <paramref name="size"/> bytes: the power of two nearest
    /// above its square root, from <see cref="MinAverageSize"/> to <paramref name="largest"/>. A change then costs a
    /// chunk or two of about that size, while a large bundle keeps its chunk list (and so the manifest) short: a
    /// 20 KB bundle is cut in pieces of 256 bytes, a 2 MB one of 2 KiB, a 32 MiB one of 8 KiB.
    /// </summary>
    public static int FittedAverageSize(long size, int largest = DefaultAverageSize)
    {
        largest = Math.Clamp(largest, MinAverageSize, MaxAverageSize);
        var root = (ulong)Math.Ceiling(Math.Sqrt(Math.Max(0, size)));
        var fitted = root <= MinAverageSize ? MinAverageSize : (long)BitOperations.RoundUpToPowerOf2(root);
        return (int)Math.Min(fitted, largest);
    }

    public int AverageSize { get; }
    public int MinSize { get; }
    public int MaxSize { get; }

    /// <summary>The length of the chunk that starts the data (all of it when it is short).</summary>
    public int NextCut(ReadOnlySpan<byte> data)
    {
        var n = data.Length;
        if (n <= MinSize) return n;
        var end = Math.Min(n, MaxSize);
        var normal = Math.Min(end, AverageSize);
        ulong hash = 0;
        var i = MinSize;
        for (; i < normal; i++)
        {
            hash = (hash << 1) + s_gear[data[i]];
            if ((hash & _strictMask) == 0) return i + 1;
        }
        for (; i < end; i++)
        {
            hash = (hash << 1) + s_gear[data[i]];
            if ((hash & _looseMask) == 0) return i + 1;
        }
        return end;
    }

    /// <summary>The chunks of a whole file in memory, with their SHA-256.</summary>
    public List<BundleChunk> Split(ReadOnlySpan<byte> data)
    {
        var chunks = new List<BundleChunk>(data.Length / AverageSize + 1);
        var offset = 0;
        while (offset < data.Length)
        {
            var length = NextCut(data[offset..]);
            chunks.Add(new BundleChunk(length, SHA256.HashData(data.Slice(offset, length))));
            offset += length;
        }
        return chunks;
    }

    /// <summary>
    /// The chunks of a file read as a stream (at most <see cref="MaxSize"/> bytes in memory twice), with their offsets;
    /// the same cuts as <see cref="Split"/> on the same bytes. <paramref name="whole"/>, when given, gets every byte in order.
    /// </summary>
    public IEnumerable<(long Offset, BundleChunk Chunk)> Split(Stream stream, IncrementalHash? whole = null)
    {
        var buffer = new byte[MaxSize * 2];
        int filled = 0, start = 0;
        long offset = 0;
        var ended = false;
        while (true)
        {
            if (!ended && filled - start < MaxSize)
            {
                if (start > 0)
                {
                    Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                    filled -= start;
                    start = 0;
                }
                int n;
                while (filled < buffer.Length && (n = stream.Read(buffer, filled, buffer.Length - filled)) > 0) filled += n;
                if (filled < buffer.Length) ended = true;
            }
            if (start >= filled) yield break;
            var length = NextCut(buffer.AsSpan(start, filled - start));
            whole?.AppendData(buffer, start, length);
            yield return (offset, new BundleChunk(length, SHA256.HashData(buffer.AsSpan(start, length))));
            start += length;
            offset += length;
        }
    }

    /// <summary>A fixed table of 256 random-looking 64-bit values (splitmix64 from a fixed seed): the same in every build.</summary>
    static ulong[] BuildGear()
    {
        var table = new ulong[256];
        var state = 0x51_75_6D_6C_43_44_43_31UL;
        for (var i = 0; i < table.Length; i++)
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}
