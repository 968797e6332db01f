using System.Numerics;

namespace Quml.Engine;

/// <summary>A shape that rays can hit, in its object's space (it moves, turns and scales with the object).</summary>
public abstract class Collider : Component
{
    /// <summary>The nearest point where <paramref name="ray"/> meets this shape within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        if (!Intersect(ray, maxDistance, out var distance, out var normal, out var triangle)) return false;
        if (distance < 0 || distance > maxDistance) return false;
        normal = normal == Vector3.Zero ? -ray.Direction : Vector3.Normalize(normal);
        // A surface seen from behind is hit all the same; its normal then faces the ray.
        if (Vector3.Dot(normal, ray.Direction) > 0) normal = -normal;
        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this, triangle);
        return true;
    }

    /// <summary>The distance along the ray to the nearest hit and the surface normal there (in world space, any length).</summary>
    private protected abstract bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle);

    /// <summary>The ray in this object's local space: the same parameter t reaches the same point as in world space.</summary>
    private protected (Vector3 Origin, Vector3 Direction, Matrix4 ToWorld) Local(in Ray ray)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        var toLocal = toWorld.Inverse;
        return (toLocal.MultiplyPoint3x4(ray.Origin), toLocal.MultiplyVector(ray.Direction), toWorld);
    }

    /// <summary>A local normal in world space: through the inverse transpose, so that it stays square to a scaled surface.</summary>
    private protected static Vector3 NormalToWorld(in Matrix4 toWorld, Vector3 local) => toWorld.Inverse.Transpose.MultiplyVector(local);
}
