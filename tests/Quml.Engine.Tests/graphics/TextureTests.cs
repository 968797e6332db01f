/*
 * Checks textures held in memory: how colours are rounded to bytes, the order of texels, the mip
 * chain, uploads to the device, and copies into render textures. Most tests write pixels and read
 * them straight back, so no frames are run. Texel arrays go row by row from the lowest row up, and
 * many of the expected indices depend on that.
 */
using Quml.Engine;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class TextureTests : EngineTest
{
    [Fact]
    public void PixelsGoInClampedToEightBitsAndComeBackInTexelOrder()
    {
        var texture = new Texture2D(3, 2);
        Color[] colors =
        [
            new(0, 0, 0, 0), new(0.5f, 0.25f, 1, 1), new(-0.5f, 1.7f, float.NaN, 1),
            new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 0.5f),
        ];

        texture.SetPixels(colors);

        var back = texture.GetPixels32();
        // 0.5 * 255 = 127.5 rounds up to 128, and 0.25 * 255 = 63.75 rounds to 64.
        Assert.Equal(new Color32(128, 64, 255, 255), back[1]);
        // Values below 0 become 0, values above 1 become 255, and NaN becomes 0.
        Assert.Equal(new Color32(0, 255, 0, 255), back[2]);
        Assert.Equal(new Color32(0, 0, 255, 128), back[5]);
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 1)); // row 1 is the upper row
        Assert.Equal(back.Select(c => (Color)c), texture.GetPixels());
    }

    [Fact]
    public void ANewTextureIsTransparentBlackAndAnRGB24OneIsOpaque()
    {
        Assert.All(new Texture2D(4, 4).GetPixels32(), c => Assert.Equal(default, c));
        // Rgb24 has no alpha, so the alphas written below are dropped and read back as 255.
        var rgb = new Texture2D(2, 2, TextureFormat.Rgb24);
        rgb.SetPixels([new(1, 1, 1, 0), new(1, 1, 1, 0.2f), new(0, 0, 0, 0), new(0, 0, 0, 0)]);
        Assert.All(rgb.GetPixels32(), c => Assert.Equal(255, c.a));
    }

    [Fact]
    public void ABundleTextureArrivesWithItsTopRowLastAndItsFormatKept()
    {
        // Two rows of two texels, top row first as bundles store them: red green / blue white.
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255];
        var texture = Texture2D.FromAsset(new TextureAsset("Assets/t.png", 2, 2, TextureFormat.Rgb24, [rgb]));

        // Rows are swapped on the way in: blue and white, the asset's second row, come first.
        Assert.Equal([new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)], texture.GetPixels32());
        // The asset brought a single level, and no further levels are made for it.
        Assert.Equal(1, texture.MipmapCount);
        Assert.Equal("Assets/t.png", texture.Name);

        var red = new Texture2D(1, 1, TextureFormat.R8);
        // R8 keeps red alone; green and blue read back as 0 and alpha as 255.
        red.SetPixels([new Color(0.5f, 1, 1, 0)]);
        Assert.Equal(new Color32(128, 0, 0, 255), red.GetPixels32()[0]);
    }

    /// <summary>
    /// The longer side decides the count: it is halved, rounding down, until it reaches 1. So 96
    /// gives 96, 48, 24, 12, 6, 3, 1, which is 7 levels, and 255 by 1 gives 8.
    /// </summary>
    [Theory]
    [InlineData(96, 54, 7)]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(255, 1, 8)]
    public void AMipChainRunsDownToOneTexel(int width, int height, int levels)
    {
        var texture = new Texture2D(width, height);
        Assert.Equal(levels, texture.MipmapCount);
        Assert.Equal((1, 1), (texture.MipWidth(levels - 1), texture.MipHeight(levels - 1)));
        Assert.Equal(1, new Texture2D(width, height, mipChain: false).MipmapCount);
    }

    [Fact]
    public void EachMipLevelAveragesTheLevelAboveAndFollowsNewPixels()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixels32(
        [
            new(0, 0, 0, 255), new(100, 0, 0, 255), new(200, 0, 0, 255), new(0, 0, 0, 255),
            new(0, 0, 0, 255), new(100, 0, 0, 255), new(200, 0, 0, 255), new(0, 0, 0, 255),
        ]);

        // Each texel averages a 2 by 2 block: (0 + 100 + 0 + 100) / 4 = 50 and (200 + 0 + 200 + 0)
        // / 4 = 100. Level 2 then averages these to 75.
        Assert.Equal([new Color32(50, 0, 0, 255), new Color32(100, 0, 0, 255)], texture.GetPixels32(1));
        Assert.Equal([new Color32(75, 0, 0, 255)], texture.GetPixels32(2));

        // No Apply is called in between: reading a smaller level must already reflect the new
        // texel.
        texture.SetPixel(0, 0, Color.White);
        Assert.NotEqual(new Color32(50, 0, 0, 255), texture.GetPixels32(1)[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels(3));
    }

    [Fact]
    public void PixelArraysOfTheWrongLengthAreRefusedAndApplyReachesTheDevice()
    {
        var device = (MemoryGraphicsDevice)GraphicsDevice.Current;
        var texture = new Texture2D(4, 4);
        // A 4 by 4 texture needs exactly 16 colours.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[15]));

        var before = device.UploadCount;
        texture.Apply();
        Assert.Equal(before + 1, device.UploadCount);

        GameEngine.DestroyImmediate(texture);
        Assert.False(texture.Exists());
        Assert.Throws<ObjectDisposedException>(() => texture.Apply());
    }

    [Fact]
    public void PlainPassesAndClearsFillRenderTexturesInMemoryAndRGB565KeepsFewerBits()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels([new(1, 0, 0, 1), new(0.5f, 0.5f, 0.5f, 0.5f)]);
        var full = new RenderTexture(4, 2);
        var small = new RenderTexture(4, 2, 0, RenderTextureFormat.RGB565);

        Graphics.Clear(full, new Color(0, 0, 1, 1));
        Assert.All(full.ReadPixels(), c => Assert.Equal(new Color32(0, 0, 255, 255), c));

        Graphics.Blit(texture, full);
        Graphics.Blit(texture, small);

        var pixels = full.ReadPixels();
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[0]);
        // The 2 by 1 source is stretched over 4 by 2, so index 5, the second texel of the upper
        // row, still shows the left source texel.
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[5]);
        Assert.Equal(new Color32(128, 128, 128, 128), pixels[3]);
        // Red and blue keep 5 bits: 128 becomes step 16 of 31, which reads back as 132. Green
        // keeps 6 bits: step 32 of 63 reads back as 130. Alpha is not kept and reads as 255.
        Assert.Equal(new Color32(132, 130, 132, 255), small.ReadPixels()[3]);
    }
}
