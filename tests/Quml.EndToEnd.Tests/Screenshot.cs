using System.Buffers.Binary;
using System.IO.Compression;

namespace Quml.EndToEnd.Tests;

/// <summary>A screenshot the app wrote (8-bit RGBA, unfiltered rows, as the engine writes them), read back for checks by pixel.</summary>
public sealed class Screenshot
{
    readonly byte[] _rgba;

    Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at a column and a row counted from the top.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var o = (y * Width + x) * 4;
            return (_rgba[o], _rgba[o + 1], _rgba[o + 2]);
        }
    }

    /// <summary>The share of pixels in a band of rows (fractions of the height from the top) that satisfy a test.</summary>
    public double Share(double top, double bottom, Func<(byte R, byte G, byte B), bool> test)
    {
        int from = (int)(top * Height), to = (int)(bottom * Height), hits = 0;
        for (var y = from; y < to; y++)
            for (var x = 0; x < Width; x++)
                if (test(this[x, y])) hits++;
        return hits / (double)Math.Max(1, (to - from) * Width);
    }

    public static Screenshot Read(string path)
    {
        var file = File.ReadAllBytes(path);
        var at = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (at < file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.True(data[8] == 8 && data[9] == 6, "an 8-bit RGBA picture");
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var rgba = new byte[width * height * 4];
        var row = new byte[1 + width * 4];
        for (var y = 0; y < height; y++)
        {
            z.ReadExactly(row);
            Assert.Equal(0, row[0]);
            row.AsSpan(1).CopyTo(rgba.AsSpan(y * width * 4));
        }
        return new Screenshot(width, height, rgba);
    }
}
