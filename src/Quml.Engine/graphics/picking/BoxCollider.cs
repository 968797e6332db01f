/*
 * Clips a ray against the box's three pairs of faces in local space; the latest entry and earliest
 * exit bound the stretch inside. Collider.Raycast calls Intersect, then applies the distance limit
 * and normalises the normal.
 */
using System.Numerics;

namespace Quml.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in its object's space, so it turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    private protected override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        distance = 0;
        var (o, d, toWorld) = Local(ray);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int nearAxis = -1, farAxis = -1;
        float nearSign = 0, farSign = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            // Dividing by a near-zero component is avoided: a ray parallel to these faces misses
            // unless it starts between them.
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (o[axis] < min[axis] || o[axis] > max[axis]) return false;
                continue;
            }
            // For the default box, origin z = -3 and direction +z give t1 = 2.5 and t2 = 3.5: a
            // hit at 2.5 with local normal -z.
            var t1 = (min[axis] - o[axis]) / d[axis];
            var t2 = (max[axis] - o[axis]) / d[axis];
            float s1 = -1, s2 = 1;
            // Signs swap with the distances, so a ray heading down the axis enters through the max
            // face, normal +1.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                (s1, s2) = (s2, s1);
            }
            if (t1 > near) { near = t1; nearAxis = axis; nearSign = s1; }
            if (t2 < far) { far = t2; farAxis = axis; farSign = s2; }
            if (near > far) return false;
        }
        if (far < 0) return false;
        // From inside, the hit is where the ray leaves.
        var (t, a, s) = near >= 0 ? (near, nearAxis, nearSign) : (far, farAxis, farSign);
        // No axis is set when all three direction components counted as zero.
        if (a < 0) return false;
        distance = t;
        var local = Vector3.Zero;
        local[a] = s;
        normal = NormalToWorld(toWorld, local);
        return true;
    }
}
