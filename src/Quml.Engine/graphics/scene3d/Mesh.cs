using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Triangles for the device: vertex positions with optional normals, texture coordinates and vertex colours, and
/// one or more sub-meshes, each a list of triangle indices drawn with a material of its own. The device uploads the
/// mesh once and again only after a change. A front face lists its vertices clockwise as the viewer sees it.
/// </summary>
public sealed class Mesh : EngineObject, IDisposable
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];
    int[][] _subMeshes = [[]];
    MeshIndexFormat? _indexFormat;

    public Mesh(string name = "Mesh") : base(name) { }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Changed(); }
    }

    /// <summary>One normal per vertex, or none (the device then uses +y).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    /// <summary>One texture coordinate per vertex (0, 0 is the lower left of the texture), or none.</summary>
    public Vector2[] UV
    {
        get => _uv;
        set { _uv = value ?? []; Changed(); }
    }

    /// <summary>One colour per vertex, multiplied into the material's colour, or none (white).</summary>
    public Color32[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Changed(); }
    }

    /// <summary>The storage of indices on the device; by default 16 bits unless the mesh has more than 65,536 vertices.</summary>
    public MeshIndexFormat IndexFormat
    {
        get => _indexFormat ?? (_vertices.Length > 65536 ? MeshIndexFormat.UInt32 : MeshIndexFormat.UInt16);
        set { _indexFormat = value; Changed(); }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            var old = _subMeshes;
            Array.Resize(ref old, value);
            for (var i = 0; i < old.Length; i++) old[i] ??= [];
            _subMeshes = old;
            Changed();
        }
    }

    /// <summary>The box around the vertices, in the mesh's own space; kept up to date when the vertices are set.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Triangles of every sub-mesh.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _subMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>Grows with every change, so the device knows when to upload again.</summary>
    internal int Version { get; private set; }

    /// <summary>What the device keeps for this mesh (buffers), and the device that holds them.</summary>
    internal object? DeviceData { get; set; }

    internal GraphicsDevice? DeviceOwner { get; set; }

    /// <summary>Sets the triangles (three indices each, into <see cref="Vertices"/>) of one sub-mesh.</summary>
    public void SetTriangles(int[] triangles, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0 || subMesh >= _subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"the mesh {Name} has {_subMeshes.Length} sub-meshes");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"triangles come in threes of indices, not {triangles.Length}", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"index {i} is outside the mesh's {_vertices.Length} vertices", nameof(triangles));
        _subMeshes[subMesh] = triangles;
        Changed();
    }

    public int[] GetTriangles(int subMesh = 0) => _subMeshes[subMesh];

    public void RecalculateBounds() => Bounds = Bounds.Around(_vertices);

    /// <summary>Normals from the faces: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var n = FaceNormal(_vertices[tris[t]], _vertices[tris[t + 1]], _vertices[tris[t + 2]], normalise: false);
                normals[tris[t]] += n;
                normals[tris[t + 1]] += n;
                normals[tris[t + 2]] += n;
            }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        Normals = normals;
    }

    /// <summary>The normal of the front of a triangle (the side from which its corners run clockwise).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, bool normalise = true)
    {
        // With x right, y up and z away from the viewer, clockwise corners give (b − a) × (c − a) pointing at the viewer.
        var n = Vector3.Cross(b - a, c - a);
        return normalise && n != Vector3.Zero ? Vector3.Normalize(n) : n;
    }

    /// <summary>Throws when the arrays do not fit together, so that a broken mesh never reaches the device.</summary>
    internal void Validate()
    {
        var n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) throw new InvalidOperationException($"the mesh {Name} has {n} vertices but {_normals.Length} normals");
        if (_uv.Length != 0 && _uv.Length != n) throw new InvalidOperationException($"the mesh {Name} has {n} vertices but {_uv.Length} texture coordinates");
        if (_colors.Length != 0 && _colors.Length != n) throw new InvalidOperationException($"the mesh {Name} has {n} vertices but {_colors.Length} colours");
        if (IndexFormat == MeshIndexFormat.UInt16 && n > 65536) throw new InvalidOperationException($"the mesh {Name} has {n} vertices, too many for 16-bit indices");
        foreach (var tris in _subMeshes)
            foreach (var i in tris)
                if ((uint)i >= (uint)n) throw new InvalidOperationException($"the mesh {Name} has index {i} but only {n} vertices");
    }

    void Changed() => Version++;

    public void Dispose()
    {
        if (DeviceData is not null) DeviceOwner?.DestroyMesh(this);
        DeviceData = null;
        DeviceOwner = null;
        MarkDestroyed();
    }
}
