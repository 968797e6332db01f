namespace Quml.Engine;

/// <summary>
/// A texture the device draws into: a colour image in <see cref="Format"/> and, when <see cref="Depth"/> is not 0, a
/// depth buffer. Temporary ones come from a pool through <see cref="GetTemporary"/> and go back with
/// <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture")
        : base(name, width, height)
    {
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "depth bits are 0, 16, 24 or 32");
        Depth = depth;
        Format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        if (!Device.SupportsRenderTextureFormat(Format)) throw new NotSupportedException($"this device cannot render into {Format}");
        Device.CreateRenderTexture(this);
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    /// <summary>The colour format (never <see cref="RenderTextureFormat.Default"/>: that is resolved at creation).</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>True while the pool has lent this texture out.</summary>
    public bool IsTemporaryInUse { get; internal set; }

    internal bool FromPool { get; init; }

    internal int ReleasedAtFrame { get; set; }

    /// <summary>A render texture from the pool: a free one of this size, depth and format, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GraphicsDevice.Current.Pool.Get(width, height, depthBuffer, format);

    /// <summary>Gives a texture from <see cref="GetTemporary"/> back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) texture.Device.Pool.Release(texture);
    }

    /// <summary>The colour image as the device holds it now, bottom row first.</summary>
    public Color32[] ReadPixels()
    {
        ThrowIfDestroyed();
        return Device.ReadPixels(this);
    }
}
