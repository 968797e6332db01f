namespace Quml.Engine;

/// <summary>Colour formats of render textures. <see cref="Default"/> is the device's own (ARGB32 here).</summary>
public enum RenderTextureFormat
{
    Default,
    ARGB32,
    /// <summary>16 bits a texel: 5 red, 6 green, 5 blue, no alpha. Not every device renders into it.</summary>
    RGB565,
}
