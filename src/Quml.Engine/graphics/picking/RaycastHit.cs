using System.Numerics;

namespace Quml.Engine;

/// <summary>Where a ray met a collider: the point, the surface normal there (facing the ray), the distance along the ray and what was hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, int TriangleIndex = -1)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
