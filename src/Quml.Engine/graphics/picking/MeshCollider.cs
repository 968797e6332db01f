using System.Numerics;

namespace Quml.Engine;

/// <summary>The triangles of a mesh: <see cref="Mesh"/>, or when that is not set, the mesh of the object's <see cref="MeshRenderer"/>.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh rays are tested against.</summary>
    public Mesh? SharedMesh => Mesh.Exists() ? Mesh : GetComponent<MeshRenderer>()?.Mesh is { } m && m.Exists() ? m : null;

    private protected override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = float.PositiveInfinity;
        normal = default;
        triangle = -1;
        var mesh = SharedMesh;
        if (mesh is null) return false;
        var (o, d, toWorld) = Local(ray);
        var local = new Ray(o, d);
        // The box test works on the normalised local ray; scale the distance back to the world ray's parameter.
        if (mesh.Bounds.IntersectRay(local) is null) return false;
        var v = mesh.Vertices;
        Vector3 bestNormal = default;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
                if (!Triangle(o, d, a, b, c, out var t) || t >= distance) continue;
                distance = t;
                bestNormal = Mesh.FaceNormal(a, b, c, normalise: false);
                triangle = IndexOfTriangle(mesh, s, i / 3);
            }
        }
        if (triangle < 0) return false;
        normal = NormalToWorld(toWorld, bestNormal);
        return true;
    }

    static int IndexOfTriangle(Mesh mesh, int subMesh, int inSubMesh)
    {
        var before = 0;
        for (var s = 0; s < subMesh; s++) before += mesh.GetTriangles(s).Length / 3;
        return before + inSubMesh;
    }

    // Möller and Trumbore's test, both sides; t is in units of the (unnormalised) direction.
    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1 / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
