/*
 * Checks TextureDecoder against images made on the spot, so the expected pixels can be computed
 * and need no stored files. For PNG, Forms lists the combinations, PngFixture encodes the values
 * of Sample, and the test works out each RGBA pixel again from the same formula. JPEG is lossy and
 * is compared within a tolerance. Damaged supplies broken inputs, each with the cause its refusal
 * must name.
 */
using Quml.Importers;

namespace Quml.Packages.Tests;

/// <summary>The images of models: every PNG form and JPEG decode to the right RGBA pixels; damaged or absurd ones are refused with a cause.</summary>
public sealed class TextureDecoderTests
{
    /// <summary>
    /// Neither is a multiple of 8, so rows of 1-bit pixels end inside a byte (11 bits take 2 bytes)
    /// and interlacing passes have uneven sizes.
    /// </summary>
    const int W = 11, H = 7;

    /// <summary>A sample of channel c at (x, y) for a depth: varied enough that a mixed-up pixel, row or pass shows.</summary>
    static int Sample(int x, int y, int c, int depth) => (x * 7 + y * 13 + c * 5 + x * y) % (1 << depth);

    /// <summary>What the decoder gives for a sample: scaled up to 8 bits below 8, the high byte of 16.</summary>
    static byte To8(int s, int depth) => depth switch { 16 => (byte)(s >> 8), 8 => (byte)s, _ => (byte)(s * 255 / ((1 << depth) - 1)) };

    /// <summary>
    /// Each row is colour type, bit depth, interlaced, transparency. The types are PNG's own: 0
    /// grey, 2 RGB, 3 palette, 4 grey with alpha, 6 RGBA.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Forms()
    {
        var forms = new TheoryData<int, int, bool, bool>();
        foreach (var depth in new[] { 1, 2, 4, 8, 16 }) forms.Add(0, depth, false, false);
        // PNG allows palette indexes of at most 8 bits, so 16 is left out. Depth 4 is the one that
        // also gets transparent entries.
        foreach (var depth in new[] { 1, 2, 4, 8 }) forms.Add(3, depth, false, depth == 4);
        foreach (var type in new[] { 2, 4, 6 })
            foreach (var depth in new[] { 8, 16 }) forms.Add(type, depth, false, false);
        // Transparency by key colour for grey and RGB, by palette entry for palettes; and every kind interlaced.
        forms.Add(0, 8, false, true);
        forms.Add(0, 16, false, true);
        forms.Add(2, 8, false, true);
        forms.Add(2, 16, false, true);
        forms.Add(0, 2, true, false);
        forms.Add(0, 16, true, true);
        forms.Add(2, 8, true, true);
        forms.Add(3, 4, true, true);
        forms.Add(4, 16, true, false);
        forms.Add(6, 8, true, false);
        return forms;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryColourTypeAndBitDepthDecodesToItsPixels(int type, int depth, bool interlaced, bool transparency)
    {
        var channels = PngFixture.Channels(type);
        byte[]? palette = null, trns = null;
        if (type == 3)
        {
            // One RGB entry for each possible index. The casts wrap, so entry 7 has red 280 - 256
            // = 24; that does no harm, as the expected pixel is read from this same array.
            palette = Enumerable.Range(0, 1 << depth).SelectMany(i => new[] { (byte)(i * 40), (byte)(255 - i * 16), (byte)(i * 9) }).ToArray();
            // One alpha per entry, rising from 0 for entry 0 to 15 * 17 = 255 for the last at
            // depth 4.
            if (transparency) trns = Enumerable.Range(0, 1 << depth).Select(i => (byte)(i * 17)).ToArray();
        }
        else if (transparency)
        {
            // The key is the colour of pixel (2, 1); only pixels of exactly that colour turn transparent.
            trns = Enumerable.Range(0, channels).SelectMany(c => new[] { (byte)(Sample(2, 1, c, depth) >> 8), (byte)Sample(2, 1, c, depth) }).ToArray();
        }
        // The callback gives raw samples at the image's own depth; for a palette image the single
        // sample is the index.
        var png = PngFixture.Encode(W, H, type, depth, (x, y) => Enumerable.Range(0, channels).Select(c => Sample(x, y, c, depth)).ToArray(), interlaced, palette, trns);

        var (width, height, rgba) = TextureDecoder.Decode(png);

        Assert.Equal((W, H), (width, height));
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                byte[] expected;
                // For example, pixel (2, 1) has grey sum 14 + 13 + 2 = 29. At depth 2 that is
                // sample 1, which is expected as 85 after scaling.
                var s = Enumerable.Range(0, channels).Select(c => Sample(x, y, c, depth)).ToArray();
                // Compares raw samples, not scaled ones. The 16-bit samples here stay below 256,
                // so their high bytes are all 0 and would make every pixel match the key.
                var keyed = trns is not null && type != 3 && Enumerable.Range(0, channels).All(c => s[c] == Sample(2, 1, c, depth));
                // Grey is repeated into red, green and blue. Alpha comes from the key, the
                // palette's list or the last channel, and is 255 where the image has none.
                expected = type switch
                {
                    0 => [To8(s[0], depth), To8(s[0], depth), To8(s[0], depth), keyed ? (byte)0 : (byte)255],
                    2 => [To8(s[0], depth), To8(s[1], depth), To8(s[2], depth), keyed ? (byte)0 : (byte)255],
                    3 => [palette![s[0] * 3], palette[s[0] * 3 + 1], palette[s[0] * 3 + 2], trns is null ? (byte)255 : trns[s[0]]],
                    4 => [To8(s[0], depth), To8(s[0], depth), To8(s[0], depth), To8(s[1], depth)],
                    _ => [To8(s[0], depth), To8(s[1], depth), To8(s[2], depth), To8(s[3], depth)],
                };
                // Output is row by row with 4 bytes per pixel, so pixel (2, 1) starts at (11 + 2)
                // * 4 = 52.
                Assert.True(expected.AsSpan().SequenceEqual(rgba.AsSpan((y * W + x) * 4, 4)),
                    $"pixel ({x}, {y}): {string.Join(",", rgba.AsSpan((y * W + x) * 4, 4).ToArray())}, expected {string.Join(",", expected)}");
            }
        }
        // Checks the key pixel once more without the keyed flag, so a mistake in computing that
        // flag cannot hide a missing transparency.
        if (transparency && type != 3) Assert.Equal(0, rgba[(1 * W + 2) * 4 + 3]);
    }

    [Fact]
    public void AJpegDecodesCloseToItsColours()
    {
        var pixels = new byte[16 * 16 * 3];
        // Columns 0 to 7 are red and 8 to 15 blue. The edge falls between two 8-pixel JPEG blocks,
        // which keeps the colours from blurring into each other.
        for (var i = 0; i < 16 * 16; i++) (pixels[i * 3], pixels[i * 3 + 1], pixels[i * 3 + 2]) = i % 16 < 8 ? ((byte)200, (byte)40, (byte)30) : ((byte)20, (byte)60, (byte)220);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);

        var (w, h, rgba) = TextureDecoder.Decode(jpeg.ToArray());

        Assert.Equal((16, 16), (w, h));
        // Row 5, column 2 lies well inside the red half. The channel that carries the colour must
        // be within 12 of its value, and the opposite one must stay low.
        Assert.True(Math.Abs(rgba[(5 * 16 + 2) * 4] - 200) < 12 && rgba[(5 * 16 + 2) * 4 + 2] < 60, "left half red");
        Assert.True(Math.Abs(rgba[(5 * 16 + 13) * 4 + 2] - 220) < 12 && rgba[(5 * 16 + 13) * 4] < 50, "right half blue");
        // JPEG stores no alpha, so the decoder must fill in opaque.
        Assert.Equal(255, rgba[3]);
    }

    /// <summary>
    /// Images travel as Base64 because strings are simple theory data that xUnit can show and tell
    /// apart.
    /// </summary>
    public static TheoryData<string, string> Damaged()
    {
        // Valid as it stands; the first two rows are damaged versions of it.
        var good = PngFixture.Encode(4, 4, 6, 8, (x, y) => [x * 60, y * 60, 0, 255]);
        // A copy, because the truncated row below still needs the undamaged bytes.
        var flipped = (byte[])good.Clone();
        // One bit changes while the stored checksum stays the same, so the two no longer agree.
        flipped[^20] ^= 0x40; // inside the image data
        // The truncated row stops at 30 bytes, inside the header chunk, which ends at 33. The rows
        // with a reported size change only what the header claims; their data is still 2 × 2.
        return new()
        {
            { Convert.ToBase64String(good[..30]), "runs past the end of the image" },
            { Convert.ToBase64String(flipped), "CRC does not match" },
            // A header of 16384 × 16384 16-bit RGBA pixels (3 GiB to decode) with a few bytes of data: refused from the header.
            { Convert.ToBase64String(PngFixture.Encode(2, 2, 6, 16, (_, _) => [1, 2, 3, 4], reportedWidth: 16384, reportedHeight: 16384)), "a 16-bit image of 16384 × 16384 pixels is larger than a texture may be" },
            { Convert.ToBase64String(PngFixture.Encode(2, 2, 2, 8, (_, _) => [1, 2, 3], reportedWidth: 0)), "0 × 2" },
            { Convert.ToBase64String("GIF89a...."u8.ToArray()), "not a PNG or JPEG image" },
            { Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 0xFF, 0xD9]), "JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedOrOversizedImageIsRefusedWithOneLineOfCause(string base64, string cause)
    {
        // Assert.Throws wants exactly this type, so an index or overflow error escaping from the
        // decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode(Convert.FromBase64String(base64)));
        Assert.Contains(cause, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }
}
