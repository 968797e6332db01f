using System.Numerics;

namespace Quml.ArtGen;

/// <summary>The solids the models are made of, added to mesh parts.</summary>
public static class Shapes
{
    /// <summary>A box with flat faces, rotated by <paramref name="rotation"/> about its centre.</summary>
    public static void Box(MeshPart part, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var from = part.Positions.Count;
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so that the corners run counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var a = part.Vertex(c - du - dv, n);
            var b = part.Vertex(c + du - dv, n);
            var d = part.Vertex(c + du + dv, n);
            var e = part.Vertex(c - du + dv, n);
            part.Triangle(a, b, d);
            part.Triangle(a, d, e);
        }
        part.Transform(Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre), from);
    }

    /// <summary>
    /// A tube along a path: ring <c>i</c> sits at <paramref name="path"/>[i] across the path's direction, with half
    /// widths (sideways, along <paramref name="up"/>). Ends with a zero radius close by themselves; others get a cap
    /// when asked. Faces go to the part <paramref name="partAt"/> picks for their angle (0 at the side, π/2 on top),
    /// so a fish can have a dark back and a light belly.
    /// </summary>
    public static void Loft(Func<float, MeshPart> partAt, IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> radii, int segments, Vector3 up, bool caps = true)
    {
        var frames = new (Vector3 Side, Vector3 Up)[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var dir = Vector3.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            var side = Vector3.Cross(up, dir);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(Vector3.UnitX, dir);
            side = Vector3.Normalize(side);
            frames[i] = (side, Vector3.Normalize(Vector3.Cross(dir, side)));
        }

        Vector3 Point(int ring, float angle, out Vector3 normal)
        {
            var (side, upv) = frames[ring];
            var r = radii[ring];
            var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
            // The normal of an ellipse is its point scaled by the inverse squared radii.
            normal = side * (c / MathF.Max(r.X, 1e-4f)) + upv * (s / MathF.Max(r.Y, 1e-4f));
            return path[ring] + side * (c * r.X) + upv * (s * r.Y);
        }

        for (var i = 0; i + 1 < path.Count; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                float a0 = j * MathF.Tau / segments, a1 = (j + 1) * MathF.Tau / segments;
                var part = partAt((a0 + a1) / 2);
                var p00 = Point(i, a0, out var n00);
                var p01 = Point(i, a1, out var n01);
                var p10 = Point(i + 1, a0, out var n10);
                var p11 = Point(i + 1, a1, out var n11);
                int v00 = part.Vertex(p00, n00), v01 = part.Vertex(p01, n01), v10 = part.Vertex(p10, n10), v11 = part.Vertex(p11, n11);
                part.Triangle(v00, v11, v10);
                part.Triangle(v00, v01, v11);
            }
        }
        if (!caps) return;
        Cap(partAt(MathF.PI / 2), path, radii, segments, 0, Point, start: true);
        Cap(partAt(MathF.PI / 2), path, radii, segments, path.Count - 1, Point, start: false);
    }

    delegate Vector3 RingPoint(int ring, float angle, out Vector3 normal);

    static void Cap(MeshPart part, IReadOnlyList<Vector3> path, IReadOnlyList<Vector2> radii, int segments, int ring, RingPoint point, bool start)
    {
        if (radii[ring].X < 1e-4f && radii[ring].Y < 1e-4f) return;
        var dir = Vector3.Normalize(start ? path[0] - path[1] : path[ring] - path[ring - 1]);
        var centre = part.Vertex(path[ring], dir);
        for (var j = 0; j < segments; j++)
        {
            float a0 = j * MathF.Tau / segments, a1 = (j + 1) * MathF.Tau / segments;
            var a = part.Vertex(point(ring, a0, out _), dir);
            var b = part.Vertex(point(ring, a1, out _), dir);
            if (start) part.Triangle(centre, b, a);
            else part.Triangle(centre, a, b);
        }
    }

    /// <summary>A straight tube from <paramref name="from"/> to <paramref name="to"/>, its radius going from r0 to r1.</summary>
    public static void Cylinder(MeshPart part, Vector3 from, Vector3 to, float r0, float r1, int segments = 12, bool caps = true)
    {
        var dir = Vector3.Normalize(to - from);
        var up = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        Loft(_ => part, [from, to], [new Vector2(r0, r0), new Vector2(r1, r1)], segments, up, caps);
    }

    /// <summary>An ellipsoid with the given half axes.</summary>
    public static void Ellipsoid(MeshPart part, Vector3 centre, Vector3 radii, int rings = 10, int segments = 14) =>
        Ellipsoid(_ => part, centre, radii, rings, segments);

    /// <summary>An ellipsoid whose faces go to the part picked by their height on it (-1 bottom to 1 top).</summary>
    public static void Ellipsoid(Func<float, MeshPart> partAtHeight, Vector3 centre, Vector3 radii, int rings = 10, int segments = 14)
    {
        Vector3 Unit(int ring, int seg)
        {
            var lat = -MathF.PI / 2 + MathF.PI * ring / rings;
            var lon = MathF.Tau * seg / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }

        for (var i = 0; i < rings; i++)
        {
            var part = partAtHeight(MathF.Sin(-MathF.PI / 2 + MathF.PI * (i + 0.5f) / rings));
            for (var j = 0; j < segments; j++)
            {
                Vector3 u00 = Unit(i, j), u01 = Unit(i, j + 1), u10 = Unit(i + 1, j), u11 = Unit(i + 1, j + 1);
                int V(Vector3 u) => part.Vertex(centre + u * radii, u / radii);
                int a = V(u00), b = V(u01), c = V(u10), d = V(u11);
                part.Triangle(a, d, b);
                part.Triangle(a, c, d);
            }
        }
    }
}
