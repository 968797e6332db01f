namespace Quml.Engine;

/// <summary>
/// An image the graphics device can sample: a 2D texture with pixels in memory or a render texture. Texel rows run
/// from the bottom of the image to the top, as texture coordinates do (0, 0 is the lower-left corner).
/// </summary>
public abstract class Texture : EngineObject, IDisposable
{
    FilterMode _filterMode = FilterMode.Bilinear;
    TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    private protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} × {height}");
        Width = width;
        Height = height;
        Device = GraphicsDevice.Current;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The device that holds this texture's image.</summary>
    public GraphicsDevice Device { get; }

    /// <summary>What the device keeps for this texture (a texture name, a framebuffer); null until it has one.</summary>
    internal object? DeviceData { get; set; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            if (!IsDestroyed) Device.SamplingChanged(this);
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            if (!IsDestroyed) Device.SamplingChanged(this);
        }
    }

    public void Dispose()
    {
        if (DeviceData is not null) Device.DestroyTexture(this);
        DeviceData = null;
        MarkDestroyed();
        GC.SuppressFinalize(this);
    }

    private protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, $"the texture {Name} has been destroyed");
    }
}
