/*
 * Builds two bait models from ellipsoids and cylinders, hung downwards along -y from about the
 * origin. Each method fills one MeshPart per colour and returns them together, in the form
 * GlbFile.Write takes.
 */
using System.Numerics;

namespace Quml.ArtGen;

/// <summary>The baits opened by play: a few grains of sweetcorn on the hook, and a small silver minnow.</summary>
public static class Lures
{
    static MeshPart Part(string name, float r, float g, float b) => new(name, new Vector4(r, g, b, 1));

    public static IEnumerable<MeshPart> Corn()
    {
        var grain = Part("corn", 0.98f, 0.80f, 0.18f);
        var hook = Part("hook", 0.55f, 0.56f, 0.60f);
        // The grains step down the hook and zigzag around it: x is -0.004, 0, 0.004, y is -0.012,
        // -0.026, -0.040 and z is 0, 0.003, 0.
        for (var i = 0; i < 3; i++)
            Shapes.Ellipsoid(grain, new Vector3(0.004f * (i - 1), -0.012f - 0.014f * i, 0.003f * (i % 2)), new Vector3(0.007f, 0.008f, 0.006f), 6, 8);
        Shapes.Cylinder(hook, new Vector3(0, 0.01f, 0), new Vector3(0, -0.05f, 0), 0.0012f, 0.0012f, 4);
        return [grain, hook];
    }

    public static IEnumerable<MeshPart> Minnow()
    {
        var body = Part("minnow", 0.78f, 0.82f, 0.86f);
        var back = Part("back", 0.30f, 0.42f, 0.40f);
        var hook = Part("hook", 0.45f, 0.46f, 0.50f);
        // The callback picks the part by height, so one ellipsoid is shared between two materials.
        Shapes.Ellipsoid(h => h > 0.3f ? back : body, new Vector3(0, -0.03f, 0), new Vector3(0.006f, 0.03f, 0.009f), 8, 10);
        Shapes.Cylinder(hook, new Vector3(0, 0.0f, 0), new Vector3(0, -0.065f, 0.006f), 0.0009f, 0.0009f, 4);
        return [body, back, hook];
    }
}
