namespace Quml.Engine;

/// <summary>A picture of the screen or of a render texture: RGBA texels, bottom row first.</summary>
public sealed class ScreenCapture
{
    public ScreenCapture(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{width} × {height} needs {width * height} texels, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Texels, bottom row first.</summary>
    public Color32[] Pixels { get; }

    /// <summary>The texel at (x, y), with y counted from the bottom.</summary>
    public Color32 this[int x, int y] => Pixels[y * Width + x];

    /// <summary>Writes the picture as a PNG file (top row first, as PNG wants it).</summary>
    public void SavePng(string path)
    {
        using var file = File.Create(path);
        PngWriter.Write(file, Width, Height, Pixels);
    }

    public byte[] ToPng()
    {
        using var memory = new MemoryStream();
        PngWriter.Write(memory, Width, Height, Pixels);
        return memory.ToArray();
    }
}
