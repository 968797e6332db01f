/*
 * Encodes an image as a PNG with a signature, an IHDR chunk, one IDAT chunk holding all compressed
 * rows, and an empty IEND chunk. Write gathers each payload in memory because Chunk must put its
 * length ahead of the data. Output is written strictly forward and left open for the caller.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quml.Engine;

/// <summary>Writes 8-bit RGBA PNG files from texels stored bottom row first.</summary>
public static class PngWriter
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Write(Stream output, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        output.Write(Signature);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the compressor flushes its last data and checksum, so this block must end
        // before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            // PNG wants the top row first: with height 3, rows 2, 1, 0 are written.
            for (var y = height - 1; y >= 0; y--)
            {
                row[0] = 0;  // no filter
                for (var x = 0; x < width; x++)
                {
                    var c = pixels[y * width + x];
                    var o = 1 + x * 4;
                    row[o] = c.r;
                    row[o + 1] = c.g;
                    row[o + 2] = c.b;
                    row[o + 3] = c.a;
                }
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
    }

    static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data, not the length.
        var crc = PngCrc.Compute(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
