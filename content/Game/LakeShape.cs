using System.Numerics;

namespace Quml.Game;

/// <summary>
/// The valley and its lake, as numbers: where the shore runs, how deep the water is, where the reeds, the trees and
/// the dock stand, and which zone of the fish table a point of the water belongs to. The model generator shapes the
/// terrain from it and the game scene places things and answers the rules' habitat questions from it, so the two
/// always agree. World units are metres; y is up and the water surface lies at y = 0.
/// </summary>
public static class LakeShape
{
    /// <summary>Half the terrain's edge length.</summary>
    public const float TerrainHalfSize = 90;

    /// <summary>The deepest point of the lake bed below the surface.</summary>
    public const float MaxDepth = 4;

    /// <summary>The angle (radians, around y from +x towards +z) at which the dock meets the shore.</summary>
    public const float DockAngle = -MathF.PI / 2;

    /// <summary>How far the dock reaches from the shore into the water.</summary>
    public const float DockLength = 9;

    /// <summary>
    /// Shoals where the lake bed rises close to the surface within a cast of the dock, so that every zone of the fish
    /// table can be reached from it: a reed bed ahead and to the left, a sand bar of shallows ahead and to the right.
    /// Centre, radius of the flat top, and the water's depth over it.
    /// </summary>
    public static readonly (Vector2 Centre, float Radius, float Depth)[] Shoals =
    [
        (new Vector2(-7.5f, -6.5f), 4.5f, 0.7f),
        (new Vector2(6.5f, -10.5f), 3.5f, 0.8f),
    ];

    /// <summary>Clumps of reeds in the shallows: centre and radius.</summary>
    public static readonly (Vector2 Centre, float Radius)[] Reeds = Clumps();

    /// <summary>Trees on the slopes around the lake.</summary>
    public static readonly (Vector2 Position, float Height)[] Trees = Grove();

    /// <summary>The shore's distance from the lake's centre in the direction of <paramref name="angle"/>.</summary>
    public static float ShoreRadius(float angle)
    {
        var wobble = 1 + 0.08f * MathF.Sin(angle * 3 + 0.8f) + 0.05f * MathF.Sin(angle * 5 - 1.3f) + 0.03f * MathF.Sin(angle * 9);
        var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
        // An ellipse 34 m across the valley and 28 m along it, before the wobble.
        var ellipse = 1 / MathF.Sqrt(c * c / (34f * 34f) + s * s / (28f * 28f));
        return ellipse * wobble;
    }

    /// <summary>How far inside the shore a point lies, in parts of the shore radius: 0 at the waterline, 1 at the centre, below 0 on land.</summary>
    public static float Inland(float x, float z)
    {
        var r = MathF.Sqrt(x * x + z * z);
        return 1 - r / ShoreRadius(MathF.Atan2(z, x));
    }

    /// <summary>The ground's height at a point: the lake bed below 0, the banks and hills above.</summary>
    public static float Height(float x, float z)
    {
        var s = Inland(x, z);
        if (s > 0)
        {
            var bed = -0.25f - (MaxDepth - 0.25f) * Smooth(0, 0.55f, s);
            foreach (var (centre, radius, depth) in Shoals)
            {
                // The shoal's flat top falls to the bed over as far again as its radius.
                var k = 1 - Smooth(radius, 2 * radius + 2, Vector2.Distance(centre, new Vector2(x, z)));
                bed = MathF.Max(bed, bed + (-depth - bed) * k);
            }
            return bed;
        }
        var land = -s;
        var hills = 14 * Smooth(0.05f, 1.6f, land);
        var bumps = 1.2f * MathF.Sin(x * 0.11f + 1.3f) * MathF.Sin(z * 0.09f - 0.4f) * Smooth(0.1f, 0.6f, land);
        return 0.3f + 0.9f * Smooth(0, 0.08f, land) + hills + bumps;
    }

    /// <summary>The water's depth at a point (0 on land).</summary>
    public static float Depth(float x, float z) => MathF.Max(0, -Height(x, z));

    /// <summary>The zone of the fish table at a point on the water: "reeds", "shallow" or "deep"; null on land.</summary>
    public static string? Habitat(float x, float z)
    {
        if (Inland(x, z) <= 0.01f) return null;
        foreach (var (centre, radius) in Reeds)
            if (Vector2.Distance(centre, new Vector2(x, z)) < radius + 3) return "reeds";
        return Depth(x, z) < 1.5f ? "shallow" : "deep";
    }

    /// <summary>A point on the shore at an angle, a little into the water (<paramref name="inward"/> in parts of the radius).</summary>
    public static Vector2 ShorePoint(float angle, float inward = 0)
    {
        var r = ShoreRadius(angle) * (1 - inward);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>The angle of the east bank's spot on the shore, where the reeds come close.</summary>
    public const float EastBankAngle = 0.18f;

    /// <summary>
    /// Where the angler stands at a spot and which way they face (x, z): the dock's end looking along it, or the east
    /// bank a step from the waterline looking out over the lake.
    /// </summary>
    public static (Vector2 Stand, Vector2 Facing) Spot(string id)
    {
        if (id == "east")
        {
            var stand = ShorePoint(EastBankAngle, -0.02f);
            return (stand, Vector2.Normalize(new Vector2(-stand.X, -stand.Y * 0.6f)));
        }
        return (DockEnd, Vector2.Normalize(-DockStart));
    }

    /// <summary>Where the dock starts on the shore (x, z).</summary>
    public static Vector2 DockStart => ShorePoint(DockAngle, -0.04f);

    /// <summary>The dock's end over the water, where the angler stands (x, z).</summary>
    public static Vector2 DockEnd => DockStart + Vector2.Normalize(-DockStart) * DockLength;

    static (Vector2, float)[] Clumps()
    {
        float[] angles = [3.5f, 4.0f, 5.6f, 0.35f, 1.05f, 2.3f];
        // Along the shore, and the bed on the shoal left of the dock.
        return angles.Select((a, i) => (ShorePoint(a, 0.07f), 2.2f + 0.6f * (i % 3)))
            .Append((Shoals[0].Centre + new Vector2(-1, 0.5f), 2.8f)).Append((Shoals[0].Centre + new Vector2(2.2f, -1.8f), 1.8f)).ToArray();
    }

    static (Vector2, float)[] Grove()
    {
        var trees = new List<(Vector2, float)>();
        for (var i = 0; i < 44; i++)
        {
            // A fixed scatter: golden-angle steps around the lake, each at its own distance up the slope.
            var angle = i * 2.39996f;
            var gap = MathF.Abs(MathF.IEEERemainder(angle - DockAngle, MathF.Tau));
            if (gap < 0.35f) continue; // the dock's path stays clear
            var outward = 1.12f + 0.6f * ((i * 37 % 11) / 11f);
            var r = ShoreRadius(angle) * outward;
            var p = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            if (MathF.Abs(p.X) > TerrainHalfSize - 4 || MathF.Abs(p.Y) > TerrainHalfSize - 4) continue;
            trees.Add((p, 5 + 3 * ((i * 53 % 7) / 7f)));
        }
        return trees.ToArray();
    }

    static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
