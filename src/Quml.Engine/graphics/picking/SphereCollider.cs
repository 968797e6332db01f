using System.Numerics;

namespace Quml.Engine;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/> (local); scaled by the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    private protected override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var toWorld = Transform.LocalToWorldMatrix;
        var centre = toWorld.MultiplyPoint3x4(Center);
        var sx = toWorld.MultiplyVector(Vector3.UnitX).Length();
        var sy = toWorld.MultiplyVector(Vector3.UnitY).Length();
        var sz = toWorld.MultiplyVector(Vector3.UnitZ).Length();
        var radius = Radius * MathF.Max(sx, MathF.Max(sy, sz));
        var oc = ray.Origin - centre;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = oc.LengthSquared() - radius * radius;
        var disc = b * b - c;
        distance = 0;
        normal = default;
        if (disc < 0) return false;
        var root = MathF.Sqrt(disc);
        // From outside the nearer root; from inside the ray leaves through the farther one.
        distance = -b - root >= 0 ? -b - root : -b + root;
        if (distance < 0) return false;
        normal = ray.GetPoint(distance) - centre;
        if (c < 0) normal = -normal;
        return true;
    }
}
