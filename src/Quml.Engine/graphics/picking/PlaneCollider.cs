using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A flat surface through its object's position, square to the object's local +y (a water surface or the ground):
/// without <see cref="Size"/> it goes on for ever; with it, it is a rectangle of that size in local x and z.
/// </summary>
public sealed class PlaneCollider : Collider
{
    /// <summary>Width (local x) and depth (local z); zero for an endless plane.</summary>
    public Vector2 Size { get; set; }

    private protected override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var (o, d, toWorld) = Local(ray);
        normal = NormalToWorld(toWorld, Vector3.UnitY);
        distance = 0;
        if (MathF.Abs(d.Y) < 1e-12f) return false;
        distance = -o.Y / d.Y;
        if (distance < 0) return false;
        if (Size == Vector2.Zero) return true;
        var p = o + d * distance;
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Z) <= Size.Y / 2;
    }
}
