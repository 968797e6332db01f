using System.Buffers.Binary;
using Quml.Engine;
using StbImageSharp;

namespace Quml.Importers;

/// <summary>
/// Decodes the images of models and the textures of an authoring folder into RGBA pixels, rows from the top: PNG of
/// every colour type and bit depth (interlaced too, with <c>tRNS</c> transparency; 16-bit samples keep their high
/// byte) and JPEG, through StbImageSharp. The header is read first and the size checked before anything is allocated,
/// so a damaged or absurd header is refused with a cause rather than an overflow or an exhausted memory. PNG chunks
/// are checked against their CRCs, since the decoder itself skips them. Every failure raises
/// <see cref="InvalidDataException"/> with the cause in one line.
/// </summary>
public static class TextureDecoder
{
    /// <summary>The longest side of a texture: what every graphics device this engine targets can sample.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// The most pixels a texture may have (8192 × 8192, 256 MiB as RGBA): the decoder holds the source samples and
    /// the RGBA copy at once, which for a 16-bit image of 16384 × 16384 would be 3 GiB.
    /// </summary>
    public const long MaxPixels = 8192L * 8192;

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data)
    {
        var png = IsPng(data);
        if (!png && !IsJpeg(data)) throw new InvalidDataException("not a PNG or JPEG image");
        if (png) CheckPngChunks(data);
        else CheckJpegSegments(data);
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            throw new InvalidDataException($"the {(png ? "PNG" : "JPEG")} header cannot be read: {e.Message}", e);
        }
        if (info is not { } i) throw new InvalidDataException($"the {(png ? "PNG" : "JPEG")} header cannot be read");
        CheckSize(i.Width, i.Height, i.BitsPerChannel);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or EndOfStreamException or NullReferenceException)
        {
            // The decoder's messages are short words ("bad huffman code", "outofdata"); say which image they are about.
            throw new InvalidDataException($"the {(png ? "PNG" : "JPEG")} image is damaged: {OneLine(e.Message)}", e);
        }
        if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != (long)image.Width * image.Height * 4)
            throw new InvalidDataException($"the image decoded to {image.Width} × {image.Height} pixels, not the {i.Width} × {i.Height} its header says");
        return (image.Width, image.Height, image.Data);
    }

    /// <summary>Refuses sizes no texture may have, before any pixel is allocated.</summary>
    public static void CheckSize(int width, int height, int bitsPerChannel = 8)
    {
        if (width < 1 || height < 1) throw new InvalidDataException($"an image of {width} × {height} pixels");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException(
                $"a {bitsPerChannel}-bit image of {width} × {height} pixels is larger than a texture may be (at most {MaxSide} pixels a side and {MaxPixels / (1024 * 1024)} Mi pixels)");
    }

    /// <summary>Walks the chunks of a PNG file, checking that each lies inside the file and matches its CRC.</summary>
    static void CheckPngChunks(ReadOnlySpan<byte> png)
    {
        var at = PngSignature.Length;
        while (true)
        {
            if (at + 12 > png.Length) throw new InvalidDataException("the PNG image is cut short");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || at + 12L + length > png.Length) throw new InvalidDataException("a PNG chunk runs past the end of the image");
            var typeAndData = png.Slice(at + 4, 4 + (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (PngCrc.Compute(typeAndData) != stored) throw new InvalidDataException($"the PNG chunk {type} at byte {at} is damaged (its CRC does not match)");
            // The size is checked from the header before the decoder allocates anything for it.
            if (type == "IHDR" && length == 13)
                CheckSize((int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(typeAndData[4..])),
                    (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(typeAndData[8..])), typeAndData[12]);
            at += 12 + (int)length;
            if (type == "IEND") return;
        }
    }

    /// <summary>
    /// Walks the segments of a JPEG file up to its first scan: each must lie inside the file, and a frame header must
    /// come before the scan. The decoder searches for a missing header without end, so it never sees such a file.
    /// </summary>
    static void CheckJpegSegments(ReadOnlySpan<byte> jpeg)
    {
        var at = 2;
        var frame = false;
        while (true)
        {
            while (at < jpeg.Length && jpeg[at] == 0xFF && at + 1 < jpeg.Length && jpeg[at + 1] == 0xFF) at++; // fill bytes
            if (at + 4 > jpeg.Length) throw new InvalidDataException("the JPEG image is cut short before its image data");
            if (jpeg[at] != 0xFF) throw new InvalidDataException($"the JPEG image has no segment marker at byte {at}");
            var marker = jpeg[at + 1];
            if (marker is 0xD9) throw new InvalidDataException("the JPEG image ends before its image data");
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 2)..]);
            if (length < 2 || at + 2 + length > jpeg.Length) throw new InvalidDataException($"a JPEG segment at byte {at} runs past the end of the image");
            // Start-of-frame markers: C0–CF except C4 (Huffman tables), C8 (reserved) and CC (arithmetic conditioning).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA)
            {
                if (!frame) throw new InvalidDataException("the JPEG image has no frame header before its image data");
                if (at + 2 + length >= jpeg.Length) throw new InvalidDataException("the JPEG image is cut short at its image data");
                return;
            }
            at += 2 + length;
        }
    }

    static string OneLine(string message)
    {
        var line = message.ReplaceLineEndings(" ").Trim();
        return line.Length > 200 ? line[..200] + "…" : line;
    }
}
