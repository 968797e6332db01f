/*
 * Decodes a PNG held in memory in three stages. Decode first walks the chunks, checking the header
 * and gathering the palette, the palette's alpha and the compressed data; it then inflates that
 * data into one buffer of filtered rows, which Unfilter restores in place with the help of Paeth.
 * Last, it expands every pixel to four bytes, whatever the source format. The stages depend on
 * this order, because sample positions come from the header and samples are meaningless until
 * their row is unfiltered.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quml.Packer;

/// <summary>
/// Reads the PNG images of 3D models into RGBA pixels (rows from the top): 8-bit and 16-bit grey, grey with alpha,
/// RGB, RGBA and palette images without interlacing. Anything else, or a damaged file, raises
/// <see cref="InvalidDataException"/> with the cause.
/// </summary>
static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>More pixels than this is taken for a damaged header rather than allocated.</summary>
    const long MaxPixels = 16384L * 16384;

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG image");
        // A type of -1 marks that no header has been seen; it is tested after the loop.
        int width = 0, height = 0, depth = 0, type = -1;
        byte[]? palette = null, paletteAlpha = null;
        // The IDAT chunks are parts of a single zlib stream and may be split at any byte, so they
        // are joined before inflating.
        using var compressed = new MemoryStream();
        var at = 8;
        var ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each,
            // with no data.
            if (at + 12 > png.Length) throw new InvalidDataException("the PNG image is cut short");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // A stored length of 2^31 or more reads as negative. The sum is done in long so that a
            // huge length cannot wrap around and pass the test.
            if (length < 0 || at + 12L + length > png.Length) throw new InvalidDataException("a PNG chunk runs past the end of the image");
            var chunkType = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            at += 12 + length;
            // Chunk types not listed here are skipped, since the position has already moved past
            // them.
            switch (System.Text.Encoding.ASCII.GetString(chunkType))
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("the PNG header has the wrong length");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    type = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNG images are not supported");
                    // The product is taken in long, as two large int sizes could overflow and slip
                    // under the limit.
                    if (width < 1 || height < 1 || (long)width * height > MaxPixels) throw new InvalidDataException($"a PNG image of {width} × {height} pixels");
                    if (type is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"PNG colour type {type} is unknown");
                    if (!(depth == 8 || (depth == 16 && type != 3))) throw new InvalidDataException($"{depth}-bit PNG images of colour type {type} are not supported");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }
        if (type < 0) throw new InvalidDataException("the PNG image has no header");
        if (type == 3 && palette is null) throw new InvalidDataException("a palette PNG image without a palette");
        var channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Bytes per pixel, a whole number because only depths 8 and 16 get this far: 16-bit RGB
        // gives 3 * 16 / 8 = 6.
        var bpp = channels * depth / 8;
        var stride = width * bpp;
        // Every row has one filter byte before its samples: an 8-bit RGB image 2 pixels wide has a
        // stride of 6 and takes 7 bytes a row.
        var raw = new byte[(long)(stride + 1) * height];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            try
            {
                // A single Read may return fewer bytes than asked for; ReadExactly fills the
                // buffer or throws.
                inflate.ReadExactly(raw);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("the PNG image data is cut short");
            }
        }
        Unfilter(raw, stride, height, bpp);
        var rgba = new byte[(long)width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var rowStart = y * (stride + 1) + 1;
            var row = raw.AsSpan(rowStart, stride);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                // 16-bit samples keep their high byte, which comes first.
                byte S(int channel) => raw[rowStart + x * bpp + channel * (depth / 8)];
                switch (type)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = S(0); rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = S(0); rgba[o + 3] = S(1); break;
                    case 2: rgba[o] = S(0); rgba[o + 1] = S(1); rgba[o + 2] = S(2); rgba[o + 3] = 255; break;
                    case 6: rgba[o] = S(0); rgba[o + 1] = S(1); rgba[o + 2] = S(2); rgba[o + 3] = S(3); break;
                    case 3:
                        // Palette images are limited to 8 bits by the header check, so one byte is
                        // one index.
                        var index = row[x];
                        // A palette of 6 bytes holds entries 0 and 1; index 2 would need byte 8
                        // and is refused.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {index} is outside the palette");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The alpha list may be shorter than the palette; entries beyond its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                }
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Rows must run from the top and bytes from the left, because each byte is rebuilt from
    /// neighbours that are already restored.
    /// </summary>
    static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // The previous row's samples start one byte after its filter byte, which is start -
            // (stride + 1) + 1.
            var prior = y == 0 ? default : raw.AsSpan(start - stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same byte of the pixel to the left (a), above (b) and
                // above left (c); those outside the image count as 0.
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = i >= bpp && y > 0 ? prior[i - bpp] : 0;
                // Sums wrap modulo 256, as the filters require: 200 + 100 is stored as 44. The
                // average is taken in int, so a + b keeps its ninth bit.
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + (a + b) / 2),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
