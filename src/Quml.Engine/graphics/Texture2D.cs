namespace Quml.Engine;

/// <summary>
/// A 2D texture whose texels live in memory as well as on the device. <see cref="SetPixels"/> changes the memory
/// copy; <see cref="Apply"/> sends it to the device. A texture made with a mip chain has every level down to 1 × 1;
/// <see cref="Apply"/> regenerates the smaller levels from level 0. A new texture's texels are all zero
/// (transparent black; opaque black for the formats without alpha).
/// </summary>
public sealed class Texture2D : Texture
{
    readonly Color32[] _pixels;
    Color32[][]? _mips;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipChain = true, string name = "Texture2D")
        : base(name, width, height)
    {
        Format = format;
        MipmapCount = mipChain ? MipCount(width, height) : 1;
        _pixels = new Color32[width * height];
        if (format != TextureFormat.Rgba32) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
        if (MipmapCount > 1) FilterMode = FilterMode.Trilinear;
        Device.CreateTexture(this);
    }

    public TextureFormat Format { get; }

    /// <summary>Levels in the mip chain, level 0 included.</summary>
    public int MipmapCount { get; }

    /// <summary>The level-0 texels as they are in memory, bottom row first. The device reads this array on upload.</summary>
    internal ReadOnlySpan<Color32> Level0 => _pixels;

    /// <summary>One level's texels, built from level 0 when first asked for after a change.</summary>
    internal ReadOnlySpan<Color32> MipLevel(int mip) => Level(mip);

    /// <summary>Levels of a full chain for a texture of this size: 1 + ⌊log2(max(width, height))⌋.</summary>
    public static int MipCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    public int MipWidth(int mip) => Math.Max(1, Width >> CheckMip(mip));

    public int MipHeight(int mip) => Math.Max(1, Height >> CheckMip(mip));

    /// <summary>The texels of one level, bottom row first, as colours of 0..1.</summary>
    public Color[] GetPixels(int mip = 0)
    {
        var source = Level(mip);
        var result = new Color[source.Length];
        for (var i = 0; i < source.Length; i++) result[i] = source[i];
        return result;
    }

    public Color32[] GetPixels32(int mip = 0) => (Color32[])Level(mip).Clone();

    public Color GetPixel(int x, int y, int mip = 0)
    {
        var w = MipWidth(mip);
        var h = MipHeight(mip);
        return Level(mip)[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
    }

    /// <summary>Replaces the level-0 texels (bottom row first); channels are clamped to 0..1 and stored in 8 bits.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        ThrowIfDestroyed();
        CheckLength(colors.Length);
        for (var i = 0; i < colors.Length; i++) _pixels[i] = Keep(colors[i]);
        _mips = null;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        ThrowIfDestroyed();
        CheckLength(colors.Length);
        colors.CopyTo(_pixels);
        if (Format != TextureFormat.Rgba32)
            for (var i = 0; i < _pixels.Length; i++) _pixels[i] = Keep(_pixels[i]);
        _mips = null;
    }

    /// <summary>
    /// The level-0 texels (bottom row first) to write in place, for a producer that writes every texel of an RGBA
    /// texture, such as a video picture, without a copy of its own; the smaller levels are built again when asked for.
    /// </summary>
    internal Span<Color32> WritableLevel0()
    {
        ThrowIfDestroyed();
        if (Format != TextureFormat.Rgba32) throw new InvalidOperationException($"{Format} keeps only some channels: its texels are set through SetPixels32");
        _mips = null;
        return _pixels;
    }

    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = Keep(color);
        _mips = null;
    }

    /// <summary>Sends level 0 to the device; with <paramref name="updateMipmaps"/> the device rebuilds the other levels.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        ThrowIfDestroyed();
        Device.UploadTexture(this, updateMipmaps && MipmapCount > 1);
    }

    // What the format keeps of a colour: RGB24 has no alpha, R8 only red.
    Color32 Keep(Color32 c) => Format switch
    {
        TextureFormat.Rgb24 => c with { a = 255 },
        TextureFormat.R8 => new Color32(c.r, 0, 0, 255),
        _ => c,
    };

    /// <summary>A texture with the pixels of a bundle's texture asset (whose rows run from the top), sent to the device.</summary>
    public static Texture2D FromAsset(TextureAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var texture = new Texture2D(asset.Width, asset.Height, asset.Format, asset.Mips.Count > 1, asset.Location);
        var bytes = TextureAsset.BytesPerPixel(asset.Format);
        var src = asset.Pixels;
        var pixels = new Color32[asset.Width * asset.Height];
        for (var y = 0; y < asset.Height; y++)
        {
            var row = (asset.Height - 1 - y) * asset.Width * bytes;
            for (var x = 0; x < asset.Width; x++)
            {
                var o = row + x * bytes;
                pixels[y * asset.Width + x] = bytes switch
                {
                    4 => new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]),
                    3 => new Color32(src[o], src[o + 1], src[o + 2], 255),
                    _ => new Color32(src[o], 0, 0, 255),
                };
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    void CheckLength(int length)
    {
        if (length != _pixels.Length)
            throw new ArgumentException($"{Width} × {Height} texture needs {_pixels.Length} colours, not {length}", "colors");
    }

    int CheckMip(int mip)
    {
        if (mip < 0 || mip >= MipmapCount) throw new ArgumentOutOfRangeException(nameof(mip), $"level {mip} is outside the texture's {MipmapCount} levels");
        return mip;
    }

    Color32[] Level(int mip)
    {
        CheckMip(mip);
        if (mip == 0) return _pixels;
        _mips ??= BuildChain();
        return _mips[mip];
    }

    // Each level averages 2 × 2 blocks of the level above; an odd edge repeats its last texel.
    Color32[][] BuildChain()
    {
        var chain = new Color32[MipmapCount][];
        chain[0] = _pixels;
        for (var level = 1; level < MipmapCount; level++)
        {
            var src = chain[level - 1];
            int sw = MipWidth(level - 1), sh = MipHeight(level - 1), w = MipWidth(level), h = MipHeight(level);
            var dst = new Color32[w * h];
            for (var y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    Color32 a = src[y0 * sw + x0], b = src[y0 * sw + x1], c = src[y1 * sw + x0], d = src[y1 * sw + x1];
                    dst[y * w + x] = new Color32(
                        (byte)((a.r + b.r + c.r + d.r + 2) / 4),
                        (byte)((a.g + b.g + c.g + d.g + 2) / 4),
                        (byte)((a.b + b.b + c.b + d.b + 2) / 4),
                        (byte)((a.a + b.a + c.a + d.a + 2) / 4));
                }
            }
            chain[level] = dst;
        }
        return chain;
    }
}
