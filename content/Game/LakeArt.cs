using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The lake's pictures, drawn by code: the lake seen from above (grass, a sandy shore, water that darkens towards the
/// middle, a few lily pads), a map of where the water is deep enough for caustics, and a tiling caustics pattern.
/// </summary>
public static class LakeArt
{
    /// <summary>The lake picture and its water map (white where there is water, fading at the shore).</summary>
    public static (Texture2D Lake, Texture2D Water) Lake(int width = 960, int height = 540)
    {
        var pixels = new Color32[width * height];
        var water = new Color32[width * height];
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                var depth = Depth(x / (float)width, y / (float)height);
                pixels[i] = Shade(x, y, depth);
                var w = Smooth(0.02f, 0.12f, depth);
                water[i] = new Color(w, w, w, 1);
            }
        });
        return (Texture("lake", width, height, pixels), Texture("lake water", width, height, water));
    }

    /// <summary>
    /// How deep the water is at (u, v) of the picture: below zero on land, 0 at the waterline, 1 in the middle. The
    /// shore is an ellipse whose radius wobbles with the angle, so it reads as a lake and not as a pool.
    /// </summary>
    public static float Depth(float u, float v)
    {
        float dx = (u - 0.5f) / 0.44f, dy = (v - 0.52f) / 0.40f;
        var angle = MathF.Atan2(dy, dx);
        var wobble = 1 + 0.07f * MathF.Sin(angle * 3 + 0.8f) + 0.05f * MathF.Sin(angle * 5 - 1.3f) + 0.03f * MathF.Sin(angle * 9);
        return 1 - MathF.Sqrt(dx * dx + dy * dy) / wobble;
    }

    static Color Shade(int x, int y, float depth)
    {
        var grain = Noise(x / 7f, y / 7f);
        if (depth < -0.06f)
        {
            // Grass, with darker tufts.
            var tuft = Noise(x / 23f + 40, y / 23f);
            return new Color(0.16f + 0.08f * grain, 0.36f + 0.12f * tuft, 0.12f + 0.05f * grain, 1);
        }
        if (depth < 0.02f)
        {
            // Sand from the grass down to the waterline, wet and darker at the water.
            var wet = Smooth(-0.06f, 0.02f, depth);
            var sand = new Color(0.76f + 0.06f * grain, 0.68f + 0.05f * grain, 0.48f, 1);
            return Mix(sand, new Color(0.45f, 0.42f, 0.32f, 1), wet);
        }
        // Water: shallow green-blue at the shore, deep blue in the middle, with soft waves and a little lakebed grain.
        var d = Smooth(0.02f, 0.7f, depth);
        float u = x / 960f, v = y / 540f;
        var waves = 0.5f + 0.25f * MathF.Sin(u * 21f + MathF.Sin(v * 8f) * 2f) + 0.25f * MathF.Sin(v * 29f - u * 6f);
        var shallow = new Color(0.22f, 0.52f, 0.50f, 1);
        var deep = new Color(0.03f, 0.16f, 0.34f, 1);
        var c = Mix(shallow, deep, d);
        var lift = 0.06f * waves + 0.04f * grain * (1 - d);
        c = new Color(c.r + lift * 0.6f, c.g + lift, c.b + lift, 1);
        var pad = LilyPad(x, y);
        return pad > 0 ? Mix(c, new Color(0.20f, 0.50f + 0.1f * grain, 0.16f, 1), pad) : c;
    }

    /// <summary>Lily pads near the shore: round leaves with a notch, 1 inside, 0 outside.</summary>
    static float LilyPad(int x, int y)
    {
        ReadOnlySpan<(float X, float Y, float R)> pads = [(215, 205, 22), (247, 188, 15), (800, 380, 20), (770, 410, 13), (660, 150, 17)];
        foreach (var (px, py, r) in pads)
        {
            float dx = x - px, dy = y - py;
            var dist = MathF.Sqrt(dx * dx + dy * dy);
            if (dist > r) continue;
            // The notch: a thin wedge cut from the centre to the edge.
            if (dx > 0 && MathF.Abs(dy) < dx * 0.18f) continue;
            return Smooth(r, r - 2, dist);
        }
        return 0;
    }

    /// <summary>Bright caustic lines on black, tiling seamlessly: the light the projector throws on the lakebed.</summary>
    public static Texture2D Caustics(int size = 256)
    {
        var pixels = new Color32[size * size];
        const float tau = MathF.PI * 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float u = x / (float)size * tau, v = y / (float)size * tau;
                // Sums of whole-period sines tile; sharpening their ridges gives the web of caustic lines.
                var a = MathF.Sin(u * 3 + MathF.Sin(v * 2) * 1.5f) + MathF.Sin(v * 4 + MathF.Sin(u * 3) * 1.2f);
                var b = MathF.Sin((u + v) * 2 + MathF.Sin(u * 5 - v) * 0.8f) + MathF.Sin((u - v) * 3);
                var ridge = MathF.Pow(1 - MathF.Min(1, MathF.Abs(a + b) * 0.5f), 6);
                pixels[y * size + x] = new Color(ridge, ridge, ridge, 1);
            }
        }
        var texture = new Texture2D(size, size, TextureFormat.Rgba32, mipChain: true, name: "lake caustics") { WrapMode = TextureWrapMode.Repeat };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    static Texture2D Texture(string name, int width, int height, Color32[] pixels)
    {
        var texture = new Texture2D(width, height, TextureFormat.Rgba32, mipChain: false, name: name);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1);

    static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
