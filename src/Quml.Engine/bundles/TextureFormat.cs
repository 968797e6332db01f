namespace Quml.Engine;

/// <summary>Pixel layouts of texture assets. The numbers are stored in bundle files.</summary>
public enum TextureFormat : byte
{
    Rgba32 = 1,
    Rgb24 = 2,
    R8 = 3,
}
