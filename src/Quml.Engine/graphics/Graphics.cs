namespace Quml.Engine;

/// <summary>Full-screen passes and clears on the current engine's graphics device.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        Device(source).FullScreenPass(source, destination, null, -1);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen) through
    /// <paramref name="material"/>: one pass, or every pass in order when <paramref name="pass"/> is -1. The source is
    /// the pass's main texture. A null material makes a plain copy.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (material is not null && (pass < -1 || pass >= material.PassCount))
            throw new ArgumentOutOfRangeException(nameof(pass), $"the material {material.Name} has {material.PassCount} passes");
        Device(source).FullScreenPass(source, destination, material, pass);
    }

    /// <summary>Fills <paramref name="target"/> (null: the screen) with <paramref name="color"/>.</summary>
    public static void Clear(RenderTexture? target, Color color)
    {
        var device = target?.Device ?? GraphicsDevice.Current;
        device.SetTarget(target);
        device.Clear(color);
    }

    /// <summary>Draws one quad into <paramref name="target"/> (null: the screen).</summary>
    public static void DrawQuad(RenderTexture? target, in QuadDraw quad)
    {
        var device = target?.Device ?? GraphicsDevice.Current;
        device.SetTarget(target);
        device.DrawQuad(quad);
    }

    static GraphicsDevice Device(Texture source)
    {
        if (source.IsDestroyed) throw new ObjectDisposedException(source.Name, $"the texture {source.Name} has been destroyed");
        return source.Device;
    }
}
