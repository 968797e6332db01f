using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Generated meshes, centred on the origin with y up: a subdivided plane, a cube, a sphere, a cylinder, a cone and a
/// height-field terrain from a function or a texture. Every triangle faces outwards (its front, the clockwise side,
/// looks along its normals) and every vertex has a normal and texture coordinates.
/// </summary>
public static class Primitives
{
    /// <summary>A plane in x-z facing +y, <paramref name="subdivisions"/> cells along each side.</summary>
    public static Mesh Plane(float width = 10, float depth = 10, int subdivisions = 1) =>
        Grid("Plane", width, depth, subdivisions, subdivisions, (_, _) => 0);

    /// <summary>A terrain over <paramref name="width"/> × <paramref name="depth"/> with <paramref name="resolution"/> cells a side; <paramref name="height"/> maps (x, z) to y.</summary>
    public static Mesh Terrain(Func<float, float, float> height, float width, float depth, int resolution)
    {
        ArgumentNullException.ThrowIfNull(height);
        return Grid("Terrain", width, depth, resolution, resolution, height);
    }

    /// <summary>
    /// A terrain from a height map: one vertex per texel, the red channel (0..1) times <paramref name="size"/>.Y as
    /// the height; the map spans <paramref name="size"/>.X × <paramref name="size"/>.Z, its bottom row at −z.
    /// </summary>
    public static Mesh Terrain(Texture2D heightMap, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(heightMap);
        if (heightMap.Width < 2 || heightMap.Height < 2) throw new ArgumentException("a height map needs at least 2 × 2 texels", nameof(heightMap));
        var texels = heightMap.GetPixels32();
        int w = heightMap.Width, h = heightMap.Height;
        return Grid("Terrain", size.X, size.Z, w - 1, h - 1, null, (i, j) => texels[j * w + i].r / 255f * size.Y);
    }

    static Mesh Grid(string name, float width, float depth, int cellsX, int cellsZ, Func<float, float, float>? height, Func<int, int, float>? sample = null)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a grid needs at least one cell a side");
        var b = new Builder();
        for (var j = 0; j <= cellsZ; j++)
            for (var i = 0; i <= cellsX; i++)
            {
                float u = i / (float)cellsX, v = j / (float)cellsZ;
                float x = (u - 0.5f) * width, z = (v - 0.5f) * depth;
                var y = sample?.Invoke(i, j) ?? height!(x, z);
                b.Vertex(new Vector3(x, y, z), Vector3.UnitY, new Vector2(u, v));
            }
        var row = cellsX + 1;
        for (var j = 0; j < cellsZ; j++)
            for (var i = 0; i < cellsX; i++)
            {
                var k = j * row + i;
                b.Quad(k, k + 1, k + row + 1, k + row, Vector3.UnitY);
            }
        var mesh = b.Build(name);
        if (height is not null || sample is not null) mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A cube of edge <paramref name="size"/>, each face with its own four vertices and the whole texture.</summary>
    public static Mesh Cube(float size = 1)
    {
        var h = size / 2;
        var b = new Builder();
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, so that its corners go round it.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var c = Vector3.Cross(n, a);
            var first = b.Count;
            b.Vertex((n - a - c) * h, n, new Vector2(0, 0));
            b.Vertex((n + a - c) * h, n, new Vector2(1, 0));
            b.Vertex((n + a + c) * h, n, new Vector2(1, 1));
            b.Vertex((n - a + c) * h, n, new Vector2(0, 1));
            b.Quad(first, first + 1, first + 2, first + 3, n);
        }
        return b.Build("Cube");
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments and 2 rings");
        var b = new Builder();
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(j / (float)segments, 1 - i / (float)rings));
            }
        }
        var row = segments + 1;
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                var k = i * row + j;
                var outward = b.NormalOf(k) + b.NormalOf(k + row + 1);
                if (i != 0) b.Triangle(k, k + 1, k + row + 1, outward);
                if (i != rings - 1) b.Triangle(k, k + row + 1, k + row, outward);
            }
        return b.Build("Sphere");
    }

    /// <summary>A cylinder along y, <paramref name="height"/> tall, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1, int segments = 24) =>
        Revolved("Cylinder", radius, radius, height, segments);

    /// <summary>A cone along y: a base of <paramref name="radius"/> at −height/2 and the tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1, int segments = 24) =>
        Revolved("Cone", radius, 0, height, segments);

    static Mesh Revolved(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "at least 3 segments");
        var b = new Builder();
        var h = height / 2;
        // The side's normal leans up by the slope of the side.
        var slope = (bottomRadius - topRadius) / height;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2 * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = j / (float)segments;
            b.Vertex(dir * bottomRadius - new Vector3(0, h, 0), n, new Vector2(u, 0));
            b.Vertex(dir * topRadius + new Vector3(0, h, 0), n, new Vector2(u, 1));
        }
        for (var j = 0; j < segments; j++)
        {
            var k = 2 * j;
            var outward = b.NormalOf(k) + b.NormalOf(k + 2);
            if (bottomRadius > 0) b.Triangle(k, k + 2, k + 1, outward);
            if (topRadius > 0) b.Triangle(k + 1, k + 2, k + 3, outward);
        }
        Cap(b, bottomRadius, -h, -Vector3.UnitY, segments);
        Cap(b, topRadius, h, Vector3.UnitY, segments);
        return b.Build(name);
    }

    static void Cap(Builder b, float radius, float y, Vector3 normal, int segments)
    {
        if (radius <= 0) return;
        var centre = b.Count;
        b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2 * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + c / 2, 0.5f + s / 2));
        }
        for (var j = 0; j < segments; j++) b.Triangle(centre, centre + 1 + j, centre + 2 + j, normal);
    }

    /// <summary>Collects vertices and triangles, turning each triangle so that its front faces the intended side.</summary>
    sealed class Builder
    {
        readonly List<Vector3> _positions = [];
        readonly List<Vector3> _normals = [];
        readonly List<Vector2> _uv = [];
        readonly List<int> _indices = [];

        public int Count => _positions.Count;

        public Vector3 NormalOf(int i) => _normals[i];

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Mesh.FaceNormal(_positions[a], _positions[b], _positions[c], normalise: false);
            if (n.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. _positions], Normals = [.. _normals], UV = [.. _uv] };
            mesh.SetTriangles([.. _indices]);
            return mesh;
        }
    }
}
