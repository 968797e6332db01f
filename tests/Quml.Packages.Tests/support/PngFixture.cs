using System.Buffers.Binary;
using System.IO.Compression;

namespace Quml.Packages.Tests;

/// <summary>
/// Writes PNG files of any colour type and bit depth, plain or interlaced, with an optional palette and tRNS chunk,
/// from raw samples, so the texture decoder can be tried on every form a PNG may take.
/// </summary>
public static class PngFixture
{
    /// <summary>(x start, y start, x step, y step) of the seven interlacing passes.</summary>
    static readonly (int X, int Y, int Dx, int Dy)[] Passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static int Channels(int colourType) => colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new ArgumentException("colour type") };

    /// <param name="sample">The samples of a pixel (one per channel, each below 2^depth).</param>
    public static byte[] Encode(int width, int height, int colourType, int depth, Func<int, int, int[]> sample, bool interlaced = false,
        byte[]? palette = null, byte[]? transparency = null, uint? reportedWidth = null, uint? reportedHeight = null)
    {
        var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in interlaced ? Passes : [(0, 0, 1, 1)])
        {
            for (var y = y0; y < height; y += dy)
            {
                var bits = new List<int>();
                for (var x = x0; x < width; x += dx) bits.AddRange(sample(x, y));
                if (bits.Count == 0) continue;
                raw.WriteByte(0);
                raw.Write(Pack(bits, depth));
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, reportedWidth ?? (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), reportedHeight ?? (uint)height);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        header[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", header);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] Pack(List<int> samples, int depth)
    {
        if (depth == 16) return samples.SelectMany(s => new[] { (byte)(s >> 8), (byte)s }).ToArray();
        if (depth == 8) return samples.Select(s => (byte)s).ToArray();
        var bytes = new byte[(samples.Count * depth + 7) / 8];
        for (var i = 0; i < samples.Count; i++)
        {
            var bit = i * depth;
            bytes[bit / 8] |= (byte)(samples[i] << (8 - depth - bit % 8));
        }
        return bytes;
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        png.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(length, Quml.Engine.PngCrc.Compute(typed));
        png.Write(length);
    }
}
