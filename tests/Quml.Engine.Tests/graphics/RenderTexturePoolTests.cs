/*
 * Checks how temporary render textures are lent, taken back, reused and finally destroyed by the
 * pool of the current graphics device. Textures enter and leave through the static calls on
 * RenderTexture, while the tests read the pool's counts to see what it holds. Time passes in
 * frames, so a test must run frames before an unused texture can go.
 */
using Quml.Engine;

namespace Quml.Engine.Tests;

/// <summary>
/// Test classes of one xunit collection don't run in parallel, which matters here because they
/// share GraphicsDevice.Current.
/// </summary>
[Collection("engine")]
public sealed class RenderTexturePoolTests : EngineTest
{
    RenderTexturePool Pool => GraphicsDevice.Current.Pool;

    [Fact]
    public void AReleasedTextureIsLentAgainForTheSameRequestOnly()
    {
        var first = RenderTexture.GetTemporary(64, 32);
        Assert.True(first.IsTemporaryInUse);
        var second = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(first, second);
        RenderTexture.ReleaseTemporary(first);
        Assert.False(first.IsTemporaryInUse);

        // Each request differs from the free texture in one respect: format, then depth, then
        // height 33 instead of 32.
        Assert.NotSame(first, RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.RGB565));
        Assert.NotSame(first, RenderTexture.GetTemporary(64, 32, 24));
        Assert.NotSame(first, RenderTexture.GetTemporary(64, 33));
        Assert.Same(first, RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32));
        Assert.Equal(RenderTextureFormat.ARGB32, first.Format);
    }

    [Fact]
    public void FreeTexturesNobodyAsksForAreDestroyedAfterAWhile()
    {
        var texture = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(texture);
        RenderTexture.ReleaseTemporary(texture); // a second release changes nothing

        // The limit is inclusive: after exactly KeepFrames frames the texture still exists, and
        // one more frame destroys it.
        RunFrames(RenderTexturePool.KeepFrames);
        Assert.True(texture.Exists());
        Assert.Equal(1, Pool.FreeCount);
        RunFrames(1);

        Assert.False(texture.Exists());
        Assert.Equal(0, Pool.FreeCount);
        Assert.NotSame(texture, RenderTexture.GetTemporary(16, 16));
    }

    [Fact]
    public void OnlyPooledTexturesCanBeReleasedAndUnsupportedFormatsAreRefused()
    {
        var own = new RenderTexture(8, 8);
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(own));

        ((MemoryGraphicsDevice)GraphicsDevice.Current).SupportsRgb565 = false;
        Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565));
        Assert.Throws<NotSupportedException>(() => RenderTexture.GetTemporary(8, 8, 0, RenderTextureFormat.RGB565));
        // A refused request must not leave a texture counted as lent.
        Assert.Equal(0, Pool.LentCount);
    }
}
