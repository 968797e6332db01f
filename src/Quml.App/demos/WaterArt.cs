/*
 * Computes two textures pixel by pixel on the CPU, with no image files. Pool blends sine waves,
 * value noise and grout lines into an opaque floor picture, while Caustics sharpens sums of sines
 * into thin bright lines that repeat without a seam. Both fill a row-by-row Color32 array, hand it
 * to a new texture and then call Apply. The noise comes from a fixed hash, so the same size gives
 * the same picture.
 */
using Quml.Engine;

namespace Quml.App.Demos;

/// <summary>The water demo's pictures, drawn by code: a pool seen from above and a tiling caustics pattern.</summary>
public static class WaterArt
{
    /// <summary>A pool floor under blue-green water: tiles, pebbles and soft waves, so that distortion shows.</summary>
    public static Texture2D Pool(int width = 1024, int height = 576)
    {
        var pixels = new Color32[width * height];
        // Rows can run in parallel without locks because each y writes only its own stretch of
        // pixels.
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                // Tile grout every 64 texels, slightly wavy.
                var gx = Grout((x + 3 * MathF.Sin(y * 0.05f)) / 64f);
                var gy = Grout((y + 3 * MathF.Sin(x * 0.04f)) / 64f);
                // The larger value, not the sum, keeps grout within 0 to 1 where two lines cross.
                var grout = MathF.Max(gx, gy);
                var waves = 0.5f + 0.25f * MathF.Sin(u * 23f + MathF.Sin(v * 9f) * 2f) + 0.25f * MathF.Sin(v * 31f - u * 7f);
                var pebble = Noise(x / 9f, y / 9f);
                var depth = 0.75f + 0.25f * v;
                var r = (0.05f + 0.10f * waves + 0.06f * pebble) * depth;
                var g = (0.38f + 0.18f * waves + 0.08f * pebble) * depth;
                var b = (0.52f + 0.20f * waves + 0.06f * pebble) * depth;
                r = Lerp(r, 0.85f, grout * 0.55f);
                g = Lerp(g, 0.95f, grout * 0.55f);
                b = Lerp(b, 0.98f, grout * 0.55f);
                pixels[y * width + x] = new Color(r, g, b, 1);
            }
        });
        var texture = new Texture2D(width, height, TextureFormat.Rgb24, mipChain: false, name: "pool");
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Bright caustic lines on black, tiling seamlessly: the light the projector throws on the floor.</summary>
    public static Texture2D Caustics(int size = 256)
    {
        var pixels = new Color32[size * size];
        const float tau = MathF.PI * 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // u and v span one full turn over the texture. Their multipliers below must stay
                // whole numbers, or the left and right or top and bottom edges no longer meet.
                float u = x / (float)size * tau, v = y / (float)size * tau;
                // Sums of whole-period sines tile; sharpening their ridges gives the web of caustic lines.
                var a = MathF.Sin(u * 3 + MathF.Sin(v * 2) * 1.5f) + MathF.Sin(v * 4 + MathF.Sin(u * 3) * 1.2f);
                var b = MathF.Sin((u + v) * 2 + MathF.Sin(u * 5 - v) * 0.8f) + MathF.Sin((u - v) * 3);
                // Brightness peaks where a + b crosses zero and is black from 2 upwards; the sixth
                // power thins the line: a sum of 0.2 gives 0.9^6, about 0.53, and a sum of 1 only
                // about 0.016.
                var ridge = MathF.Pow(1 - MathF.Min(1, MathF.Abs(a + b) * 0.5f), 6);
                pixels[y * size + x] = new Color(ridge * 0.9f, ridge, ridge * 0.95f, 1);
            }
        }
        var texture = new Texture2D(size, size, TextureFormat.Rgba32, mipChain: true, name: "caustics") { WrapMode = TextureWrapMode.Repeat };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Takes a position in tiles and returns line strength from the distance d, in texels, to the
    /// nearest tile edge: 1 up to 0.5, 0 from 1.5, a soft ramp between. Floor keeps this right for
    /// the slightly negative positions the wobble produces.
    /// </summary>
    static float Grout(float t)
    {
        var f = t - MathF.Floor(t);
        var d = MathF.Min(f, 1 - f) * 64;
        return Math.Clamp(1.5f - d, 0, 1);
    }

    /// <summary>
    /// Blends the hashes of the four surrounding grid corners, so the result stays within 0 to 1.
    /// The weights are eased, 0.25 becoming about 0.156, which hides creases at cell borders.
    /// </summary>
    static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(xi, yi);
        var b = Hash(xi + 1, yi);
        var c = Hash(xi, yi + 1);
        var d = Hash(xi + 1, yi + 1);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// Mixes the bits of a grid point and scales the low 16 to 0 to 1, both ends included; the
    /// multiplications rely on integer overflow wrapping.
    /// </summary>
    static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
