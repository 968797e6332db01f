using System.Numerics;
using Quml.Game;

namespace Quml.ArtGen;

/// <summary>The game's models, each a list of coloured parts. Models face +z with y up; sizes are in metres.</summary>
public static class Models
{
    static MeshPart Part(string name, float r, float g, float b, float a = 1) => new(name, new Vector4(r, g, b, a));

    static MeshPart Part(string name, Vector3 c) => new(name, new Vector4(c, 1));

    /// <summary>A fish: a lofted body (dark back, light belly), a forked tail, a dorsal fin, pectoral fins and eyes.</summary>
    public static IEnumerable<MeshPart> Fish(FishLook look)
    {
        var back = Part("back", look.Back);
        var belly = Part("belly", look.Belly);
        var fins = Part("fins", look.Fins);
        var eyes = Part("eyes", 0.05f, 0.05f, 0.05f);
        float length = look.Length, height = look.Height * length, width = look.Width * length;
        const int rings = 14;
        var path = new List<Vector3>();
        var radii = new List<Vector2>();
        for (var i = 0; i <= rings; i++)
        {
            var t = i / (float)rings; // 0 at the tail, 1 at the snout
            // The body is fullest a little ahead of the middle, narrows to the tail's root and rounds off at the snout.
            var u = MathF.Pow(t, 0.8f);
            var s = MathF.Pow(MathF.Max(0, 4 * u * (1 - u)), 0.55f);
            if (i == rings) s = 0;
            var root = i == 0 ? 0.12f : 0.0f;
            var z = -length / 2 + length * t;
            var lift = look.Upturned ? 0.15f * height * t * t : 0;
            path.Add(new Vector3(0, lift, z));
            radii.Add(new Vector2(MathF.Max(root, s) * width / 2, MathF.Max(root, s) * height / 2));
        }
        Shapes.Loft(a => MathF.Sin(a) > -0.15f ? back : belly, path, radii, 14, Vector3.UnitY);

        // The tail: two blades forking up and down from the tail's root.
        var tail = new Vector3(0, 0, -length / 2);
        var spread = height * 0.55f;
        fins.TwoSided(tail + new Vector3(0, 0, 0.04f * length), tail + new Vector3(0, spread, -0.22f * length), tail + new Vector3(0, 0.1f * spread, -0.14f * length));
        fins.TwoSided(tail + new Vector3(0, 0, 0.04f * length), tail + new Vector3(0, -0.1f * spread, -0.14f * length), tail + new Vector3(0, -spread, -0.22f * length));
        // The dorsal fin, rising from the back behind the middle.
        var top = height / 2 * 0.9f;
        fins.TwoSided(new Vector3(0, top, 0.12f * length), new Vector3(0, top, -0.18f * length), new Vector3(0, top + look.DorsalHeight * height * 0.5f, -0.12f * length));
        // Pectoral fins behind the gills, angled down and out.
        foreach (var side in new[] { -1f, 1f })
        {
            var at = new Vector3(side * width * 0.4f, -height * 0.2f, 0.2f * length);
            fins.TwoSided(at, at + new Vector3(side * width * 0.5f, -height * 0.25f, -0.12f * length), at + new Vector3(0, -height * 0.1f, -0.1f * length));
            Shapes.Ellipsoid(eyes, new Vector3(side * width * 0.36f, height * 0.1f, 0.38f * length), new Vector3(0.028f * length), 6, 8);
        }
        return [back, belly, fins, eyes];
    }

    /// <summary>The dock: planks on stringers, posts into the lake bed, from the shore (z = 0) out along +z.</summary>
    public static IEnumerable<MeshPart> Dock()
    {
        var planks = Part("planks", 0.55f, 0.40f, 0.26f);
        var posts = Part("posts", 0.32f, 0.23f, 0.15f);
        const float width = 2.4f, deck = 0.55f;
        var length = LakeShape.DockLength + 2;
        for (var z = 0.0f; z < length; z += 0.32f)
        {
            // Each plank a little off true, so the deck does not read as one slab.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.015f * MathF.Sin(z * 7.3f));
            Shapes.Box(planks, new Vector3(0.03f * MathF.Sin(z * 3.1f), deck, z + 0.14f), new Vector3(width, 0.06f, 0.28f), tilt);
        }
        foreach (var x in new[] { -0.9f, 0.9f })
            Shapes.Box(posts, new Vector3(x, deck - 0.12f, length / 2), new Vector3(0.14f, 0.16f, length));
        for (var z = 0.6f; z < length; z += 2.6f)
            foreach (var x in new[] { -1.1f, 1.1f })
                Shapes.Cylinder(posts, new Vector3(x, -4.5f, z), new Vector3(x, deck + 0.35f, z), 0.11f, 0.1f, 10);
        return [planks, posts];
    }

    /// <summary>A clump of reeds about a metre across: tapering stems with brown seed heads, leaning a little.</summary>
    public static IEnumerable<MeshPart> Reeds()
    {
        var stems = Part("stems", 0.38f, 0.52f, 0.20f);
        var heads = Part("heads", 0.36f, 0.22f, 0.12f);
        for (var i = 0; i < 26; i++)
        {
            var angle = i * 2.39996f;
            var r = 0.9f * MathF.Sqrt((i + 0.5f) / 26);
            var foot = new Vector3(MathF.Cos(angle) * r, -0.6f, MathF.Sin(angle) * r);
            var tall = 1.6f + 0.9f * ((i * 37 % 13) / 13f);
            var lean = new Vector3(MathF.Cos(angle * 1.7f), 0, MathF.Sin(angle * 1.3f)) * 0.18f * tall;
            var tip = foot + new Vector3(0, tall, 0) + lean;
            Shapes.Cylinder(stems, foot, tip, 0.025f, 0.006f, 5, caps: false);
            if (i % 3 == 0)
            {
                var along = Vector3.Normalize(tip - foot);
                Shapes.Cylinder(heads, tip - along * 0.5f, tip - along * 0.2f, 0.04f, 0.035f, 6);
            }
        }
        return [stems, heads];
    }

    /// <summary>A conifer: a trunk and three stacked cones of needles, 1 m tall (the scene scales it).</summary>
    public static IEnumerable<MeshPart> Tree()
    {
        var bark = Part("bark", 0.30f, 0.22f, 0.14f);
        var needles = Part("needles", 0.13f, 0.30f, 0.15f);
        Shapes.Cylinder(bark, new Vector3(0, -0.05f, 0), new Vector3(0, 0.35f, 0), 0.045f, 0.03f, 8);
        for (var i = 0; i < 3; i++)
        {
            var bottom = 0.22f + i * 0.22f;
            Shapes.Cylinder(needles, new Vector3(0, bottom, 0), new Vector3(0, bottom + 0.42f - i * 0.06f, 0), 0.30f - i * 0.07f, 0, 10);
        }
        return [bark, needles];
    }

    /// <summary>The rod from the butt (origin) to the tip along +z: cork grip, reel, a blank that tapers, guides.</summary>
    public static IEnumerable<MeshPart> Rod()
    {
        var blank = Part("blank", 0.12f, 0.14f, 0.16f);
        var grip = Part("grip", 0.70f, 0.55f, 0.36f);
        var reel = Part("reel", 0.72f, 0.74f, 0.78f);
        var tip = Part("tip", 0.85f, 0.15f, 0.10f);
        Shapes.Cylinder(grip, new Vector3(0, 0, 0), new Vector3(0, 0, 0.45f), 0.022f, 0.018f, 10);
        Shapes.Cylinder(blank, new Vector3(0, 0, 0.45f), new Vector3(0, 0, 2.55f), 0.012f, 0.003f, 8);
        Shapes.Cylinder(tip, new Vector3(0, 0, 2.55f), new Vector3(0, 0, 2.7f), 0.003f, 0.002f, 6);
        Shapes.Cylinder(reel, new Vector3(0, -0.02f, 0.3f), new Vector3(0, -0.05f, 0.3f), 0.006f, 0.006f, 6);
        Shapes.Cylinder(reel, new Vector3(-0.03f, -0.075f, 0.3f), new Vector3(0.03f, -0.075f, 0.3f), 0.04f, 0.04f, 14);
        for (var i = 0; i < 5; i++)
        {
            var z = 0.8f + i * 0.42f;
            Shapes.Cylinder(reel, new Vector3(0, -0.004f, z), new Vector3(0, -0.03f + 0.004f * i, z), 0.003f, 0.003f, 4);
        }
        return [blank, grip, reel, tip];
    }

    /// <summary>The bobber: red top, white bottom, a thin antenna; it floats with its waist at y = 0.</summary>
    public static IEnumerable<MeshPart> Bobber()
    {
        var red = Part("red", 0.90f, 0.12f, 0.08f);
        var white = Part("white", 0.95f, 0.95f, 0.92f);
        Shapes.Ellipsoid(h => h > 0 ? red : white, Vector3.Zero, new Vector3(0.07f, 0.1f, 0.07f), 10, 14);
        Shapes.Cylinder(red, new Vector3(0, 0.08f, 0), new Vector3(0, 0.3f, 0), 0.008f, 0.006f, 6);
        return [red, white];
    }

    /// <summary>The worm bait: a pink tube in a curl around the hook.</summary>
    public static IEnumerable<MeshPart> Worm()
    {
        var body = Part("worm", 0.80f, 0.42f, 0.45f);
        var hook = Part("hook", 0.55f, 0.56f, 0.60f);
        var path = new List<Vector3>();
        var radii = new List<Vector2>();
        for (var i = 0; i <= 16; i++)
        {
            var t = i / 16f;
            path.Add(new Vector3(0.015f * MathF.Sin(t * 9), -0.05f * t, 0.012f * MathF.Cos(t * 9)));
            var r = 0.005f * MathF.Sin(MathF.PI * MathF.Min(0.97f, 0.03f + t));
            radii.Add(new Vector2(r, r));
        }
        Shapes.Loft(_ => body, path, radii, 6, Vector3.UnitZ);
        Shapes.Cylinder(hook, new Vector3(0, 0.01f, 0), new Vector3(0, -0.055f, 0), 0.0012f, 0.0012f, 4);
        return [body, hook];
    }

    /// <summary>The spoon lure: a curved silver blade with a red dot and a treble hook.</summary>
    public static IEnumerable<MeshPart> Spoon()
    {
        var blade = Part("blade", 0.85f, 0.86f, 0.90f);
        var dot = Part("dot", 0.85f, 0.10f, 0.08f);
        var hook = Part("hook", 0.45f, 0.46f, 0.50f);
        Shapes.Ellipsoid(blade, Vector3.Zero, new Vector3(0.012f, 0.035f, 0.004f), 8, 10);
        Shapes.Ellipsoid(dot, new Vector3(0, 0.005f, 0.0042f), new Vector3(0.005f, 0.005f, 0.0008f), 4, 8);
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3;
            Shapes.Cylinder(hook, new Vector3(0, -0.035f, 0), new Vector3(0.01f * MathF.Cos(a), -0.05f, 0.01f * MathF.Sin(a)), 0.0008f, 0.0008f, 4);
        }
        return [blade, dot, hook];
    }

    /// <summary>
    /// The valley: a height field over the whole terrain from <see cref="LakeShape.Height"/>, its triangles split by
    /// height into the lake bed, the sandy shore, the grass and the rocky tops, each with its own colour.
    /// </summary>
    public static IEnumerable<MeshPart> Terrain(int cells = 120)
    {
        var bed = Part("lakebed", 0.42f, 0.38f, 0.26f);
        var sand = Part("sand", 0.72f, 0.64f, 0.44f);
        var grass = Part("grass", 0.22f, 0.42f, 0.16f);
        var meadow = Part("meadow", 0.32f, 0.50f, 0.20f);
        var rock = Part("rock", 0.46f, 0.44f, 0.42f);
        var size = LakeShape.TerrainHalfSize * 2;
        var step = size / cells;
        Vector3 At(int i, int j)
        {
            float x = -LakeShape.TerrainHalfSize + i * step, z = -LakeShape.TerrainHalfSize + j * step;
            return new Vector3(x, LakeShape.Height(x, z), z);
        }
        Vector3 Normal(int i, int j)
        {
            var dx = At(i + 1, j).Y - At(i - 1, j).Y;
            var dz = At(i, j + 1).Y - At(i, j - 1).Y;
            return Vector3.Normalize(new Vector3(-dx, 2 * step, -dz));
        }
        MeshPart Band(float y, float x, float z)
        {
            if (y < -0.35f) return bed;
            if (y < 0.9f) return sand;
            if (y > 12.5f) return rock;
            // Patches of lighter meadow on the slopes.
            return MathF.Sin(x * 0.13f) * MathF.Sin(z * 0.17f) > 0.3f ? meadow : grass;
        }
        for (var i = 0; i < cells; i++)
        {
            for (var j = 0; j < cells; j++)
            {
                (int I, int J)[] quad = [(i, j), (i + 1, j), (i + 1, j + 1), (i, j + 1)];
                var centre = quad.Select(q => At(q.I, q.J)).Aggregate(Vector3.Zero, (a, b) => a + b) / 4;
                var part = Band(centre.Y, centre.X, centre.Z);
                var v = quad.Select(q => part.Vertex(At(q.I, q.J), Normal(q.I, q.J))).ToArray();
                // Counter-clockwise seen from above (+y): x to the right, z towards the viewer.
                part.Triangle(v[0], v[2], v[1]);
                part.Triangle(v[0], v[3], v[2]);
            }
        }
        return [bed, sand, grass, meadow, rock];
    }
}
