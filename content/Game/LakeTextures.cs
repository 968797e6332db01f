using Quml.Engine;

namespace Quml.Game;

/// <summary>The 3D lake's textures, drawn by code: the caustics the projector throws, and the screen's water mask.</summary>
public static class LakeTextures
{
    /// <summary>
    /// Bright caustic lines on black over the whole projector view, <paramref name="periods"/> cells of the pattern
    /// across, so that from the projector's height each cell is a couple of metres of lake bed.
    /// </summary>
    public static Texture2D Caustics(int size = 512, int periods = 22) => CausticsTexture(CausticsPixels(size, periods), size);

    /// <summary>The caustics' texels, bottom row first; pure arithmetic, so it may run on any thread.</summary>
    public static Color32[] CausticsPixels(int size = 512, int periods = 22)
    {
        var pixels = new Color32[size * size];
        var k = MathF.Tau * periods / size;
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++)
            {
                float u = x * k, v = y * k;
                var a = MathF.Sin(u + MathF.Sin(v * 0.7f) * 1.5f) + MathF.Sin(v * 1.3f + MathF.Sin(u * 0.9f) * 1.2f);
                var b = MathF.Sin((u + v) * 0.6f + MathF.Sin(u * 1.6f - v * 0.3f) * 0.8f) + MathF.Sin((u - v) * 0.9f);
                var ridge = MathF.Pow(1 - MathF.Min(1, MathF.Abs(a + b) * 0.5f), 5);
                var c = (byte)(255 * ridge);
                pixels[y * size + x] = new Color32(c, c, c, 255);
            }
        });
        return pixels;
    }

    /// <summary>The caustics' texture from <see cref="CausticsPixels"/> of the same <paramref name="size"/> (main thread: it goes to the device).</summary>
    public static Texture2D CausticsTexture(Color32[] pixels, int size = 512)
    {
        var texture = new Texture2D(size, size, TextureFormat.Rgba32, mipChain: true, name: "lake caustics") { WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// White where a screen point of the angler's view looks at open water (inside the shore, off the dock), black
    /// elsewhere; one texel for every <paramref name="cell"/> pixels of the screen.
    /// </summary>
    public static Texture2D WaterMask(AnglerView view, int screenWidth, int screenHeight, int cell = 8)
    {
        int w = Math.Max(1, screenWidth / cell), h = Math.Max(1, screenHeight / cell);
        var pixels = new Color32[w * h];
        var dockStart = LakeShape.DockStart;
        var along = System.Numerics.Vector2.Normalize(LakeShape.DockEnd - dockStart);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = view.ScreenToWater(new System.Numerics.Vector2((x + 0.5f) * cell, (y + 0.5f) * cell), screenWidth, screenHeight);
                var water = p is { } q && LakeShape.Inland(q.X, q.Y) > 0.005f && !OnDock(q, dockStart, along);
                pixels[y * w + x] = water ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
            }
        }
        var texture = new Texture2D(w, h, TextureFormat.Rgba32, mipChain: false, name: "lake water mask") { WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    static bool OnDock(System.Numerics.Vector2 p, System.Numerics.Vector2 start, System.Numerics.Vector2 along)
    {
        var d = p - start;
        var t = System.Numerics.Vector2.Dot(d, along);
        var side = MathF.Abs(d.X * along.Y - d.Y * along.X);
        return t > -1 && t < LakeShape.DockLength + 2.5f && side < 1.6f;
    }
}
