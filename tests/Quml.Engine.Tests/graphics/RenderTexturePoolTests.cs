using Quml.Engine;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class RenderTexturePoolTests : EngineTest
{
    RenderTexturePool Pool => GraphicsDevice.Current.Pool;

    [Fact]
    public void A_released_texture_is_lent_again_for_the_same_request_only()
    {
        var first = RenderTexture.GetTemporary(64, 32);
        Assert.True(first.IsTemporaryInUse);
        var second = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(first, second);
        RenderTexture.ReleaseTemporary(first);
        Assert.False(first.IsTemporaryInUse);

        Assert.NotSame(first, RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.RGB565));
        Assert.NotSame(first, RenderTexture.GetTemporary(64, 32, 24));
        Assert.NotSame(first, RenderTexture.GetTemporary(64, 33));
        Assert.Same(first, RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32));
        Assert.Equal(RenderTextureFormat.ARGB32, first.Format);
    }

    [Fact]
    public void Free_textures_nobody_asks_for_are_destroyed_after_a_while()
    {
        var texture = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(texture);
        RenderTexture.ReleaseTemporary(texture); // a second release changes nothing

        RunFrames(RenderTexturePool.KeepFrames);
        Assert.True(texture.Exists());
        Assert.Equal(1, Pool.FreeCount);
        RunFrames(1);

        Assert.False(texture.Exists());
        Assert.Equal(0, Pool.FreeCount);
        Assert.NotSame(texture, RenderTexture.GetTemporary(16, 16));
    }

    [Fact]
    public void Only_pooled_textures_can_be_released_and_unsupported_formats_are_refused()
    {
        var own = new RenderTexture(8, 8);
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(own));

        ((MemoryGraphicsDevice)GraphicsDevice.Current).SupportsRgb565 = false;
        Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565));
        Assert.Throws<NotSupportedException>(() => RenderTexture.GetTemporary(8, 8, 0, RenderTextureFormat.RGB565));
        Assert.Equal(0, Pool.LentCount);
    }
}
