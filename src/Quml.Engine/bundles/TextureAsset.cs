/*
 * Keeps a texture's raw pixels as one byte array per mip level and converts them to and from a
 * bundle payload. No level length is stored: Decode works the sizes out from the header, compares
 * their sum with the bytes left, cuts out the levels and hands them to the constructor, which
 * checks each again. Changing the size rules therefore changes how existing payloads are read.
 */
namespace Quml.Engine;

/// <summary>A 2D texture: its size, pixel format and mip chain (level 0 first, each level half the size of the one before).</summary>
public sealed class TextureAsset : BundleAsset
{
    public TextureAsset(string location, int width, int height, TextureFormat format, IReadOnlyList<byte[]> mips) : base(location)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1 x 1 pixel, not {width} x {height}");
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format");
        ArgumentNullException.ThrowIfNull(mips);
        // A 300 x 200 texture may have up to 9 levels, as its longer side goes 300, 150, 75, 37,
        // 18, 9, 4, 2, 1.
        if (mips.Count < 1 || mips.Count > FullChainLength(width, height))
            throw new ArgumentException($"a {width} x {height} texture has 1 to {FullChainLength(width, height)} mip levels, not {mips.Count}", nameof(mips));
        for (var level = 0; level < mips.Count; level++)
        {
            var expected = LevelSize(width, height, format, level);
            if (mips[level] is null || mips[level].Length != expected)
                throw new ArgumentException($"mip level {level} of a {width} x {height} {format} texture holds {expected} bytes, not {mips[level]?.Length ?? 0}", nameof(mips));
        }
        Width = width;
        Height = height;
        Format = format;
        Mips = mips.ToArray();
    }

    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public IReadOnlyList<byte[]> Mips { get; }

    /// <summary>The pixels of mip level 0, rows from the top, tightly packed.</summary>
    public byte[] Pixels => Mips[0];

    public override AssetKind Kind => AssetKind.Texture;

    /// <summary>
    /// A new format needs a case here as well as in the enum; otherwise it passes IsDefined and
    /// throws at the first size computed.
    /// </summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => 4,
        TextureFormat.Rgb24 => 3,
        TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>The number of levels down to 1 x 1.</summary>
    public static int FullChainLength(int width, int height) => 32 - int.LeadingZeroCount(Math.Max(width, height));

    /// <summary>
    /// Sides are halved rounding down and held at 1: level 8 of 300 x 200 is 1 x 1, though 200
    /// &gt;&gt; 8 is 0. A size beyond int, such as 32768 x 32768 Rgba32, raises OverflowException.
    /// </summary>
    public static int LevelSize(int width, int height, TextureFormat format, int level) =>
        checked(Math.Max(1, width >> level) * Math.Max(1, height >> level) * BytesPerPixel(format));

    /// <summary>
    /// Lets Decode compare a size such as 4294967296 with the payload and refuse it as bad format,
    /// where LevelSize would raise OverflowException.
    /// </summary>
    static long LongLevelSize(int width, int height, TextureFormat format, int level) =>
        (long)Math.Max(1, width >> level) * Math.Max(1, height >> level) * BytesPerPixel(format);

    public override byte[] EncodePayload() => AssetPayload.Write(w =>
    {
        w.Write(Width);
        w.Write(Height);
        w.Write((byte)Format);
        w.Write((byte)Mips.Count);
        // Levels are written back to back: a full 4 x 2 R8 chain is 8 + 2 + 1 = 11 bytes after the
        // 10-byte header.
        foreach (var mip in Mips) w.Write(mip);
    });

    internal static TextureAsset Decode(BundleAssetInfo info, byte[] payload) => AssetPayload.Read(info, payload, r =>
    {
        var width = r.ReadInt32();
        var height = r.ReadInt32();
        var format = (TextureFormat)r.ReadByte();
        int mipCount = r.ReadByte();
        if (width < 1 || height < 1 || !Enum.IsDefined(format) || mipCount < 1 || mipCount > FullChainLength(width, height))
            throw new FormatException($"bad texture header {width} x {height} {format}, {mipCount} levels");
        // The header's sizes are checked against what the payload holds before anything is allocated for them, so a
        // damaged or hostile header can neither overflow the arithmetic nor ask for gigabytes.
        var left = r.BaseStream.Length - r.BaseStream.Position;
        // The sum has to match exactly, so surplus bytes after the last level are refused as well
        // as missing ones.
        long total = 0;
        for (var level = 0; level < mipCount; level++) total += LongLevelSize(width, height, format, level);
        if (total != left) throw new FormatException($"a {width} x {height} {format} texture with {mipCount} levels needs {total} bytes of pixels, the payload holds {left}");
        var mips = new byte[mipCount][];
        for (var level = 0; level < mipCount; level++)
        {
            var size = (int)LongLevelSize(width, height, format, level);
            // At the end of the stream ReadBytes returns a shorter array instead of throwing,
            // hence the length test.
            mips[level] = r.ReadBytes(size);
            if (mips[level].Length != size) throw new EndOfStreamException($"mip level {level} is cut short");
        }
        return new TextureAsset(info.Location, width, height, format, mips);
    });
}
