namespace Quml.Engine;

/// <summary>What the device can do, as the current engine's backend reports it.</summary>
public static class SystemInfo
{
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => GraphicsDevice.Current.SupportsRenderTextureFormat(format);

    public static string GraphicsDeviceName => GraphicsDevice.Current.Name;

    public static int SystemMemorySize => GameEngine.Facts.SystemMemoryMB;
}
