namespace Quml.Engine;

/// <summary>How a 2D texture stores its texels. Both keep four 8-bit channels in memory; RGB24 keeps alpha at 1.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
}
