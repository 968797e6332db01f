using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A line through <see cref="Positions"/> drawn as a flat strip of <see cref="Width"/> world units that always faces
/// the camera, so a thin line (a fishing line) keeps its width at any angle, unlike a one-pixel line.
/// </summary>
public sealed class LineRenderer : Component
{
    Mesh? _mesh;
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];
    int _builtFor = -1;

    /// <summary>The points of the line, in world space (or local space when <see cref="UseWorldSpace"/> is off).</summary>
    public Vector3[] Positions { get; set; } = [];

    public bool UseWorldSpace { get; set; } = true;

    public float Width { get; set; } = 0.02f;

    /// <summary>
    /// Drawn over the camera's picture after its screen effects rather than into it, so that a distortion of the
    /// picture (the water's ripples) never moves it; depth-tested only against the others drawn so. Without screen
    /// effects it makes no difference.
    /// </summary>
    public bool AfterScreenEffects { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The material of the strip; null draws it unlit in <see cref="Color"/>.</summary>
    public Material? Material { get; set; }

    /// <summary>The strip last built for a camera (two vertices per point, in world space).</summary>
    public Mesh? StripMesh => _mesh;

    /// <summary>Builds the strip facing <paramref name="cameraPosition"/> (or facing back along <paramref name="cameraForward"/> for an orthographic camera).</summary>
    internal Mesh? BuildStrip(Vector3 cameraPosition, Vector3 cameraForward, bool orthographic)
    {
        var points = Positions;
        if (points is null || points.Length < 2 || !(Width > 0)) return null;
        var n = points.Length;
        _mesh ??= new Mesh("Line " + Name);
        if (_vertices.Length != n * 2)
        {
            _vertices = new Vector3[n * 2];
            _normals = new Vector3[n * 2];
            _uv = new Vector2[n * 2];
            _colors = new Color32[n * 2];
            _builtFor = -1;
        }
        var toWorld = UseWorldSpace ? Matrix4.Identity : Transform.LocalToWorldMatrix;
        var half = Width / 2;
        Color32 colour = Color;
        for (var i = 0; i < n; i++)
        {
            var p = toWorld.MultiplyPoint3x4(points[i]);
            var prev = toWorld.MultiplyPoint3x4(points[Math.Max(0, i - 1)]);
            var next = toWorld.MultiplyPoint3x4(points[Math.Min(n - 1, i + 1)]);
            var tangent = next - prev;
            var view = orthographic ? -cameraForward : cameraPosition - p;
            var side = Vector3.Cross(tangent, view);
            side = side.LengthSquared() > 1e-20f ? Vector3.Normalize(side) * half : Vector3.Zero;
            var normal = view.LengthSquared() > 0 ? Vector3.Normalize(view) : -cameraForward;
            _vertices[2 * i] = p - side;
            _vertices[2 * i + 1] = p + side;
            _normals[2 * i] = _normals[2 * i + 1] = normal;
            var t = n == 1 ? 0 : i / (float)(n - 1);
            _uv[2 * i] = new Vector2(t, 0);
            _uv[2 * i + 1] = new Vector2(t, 1);
            _colors[2 * i] = _colors[2 * i + 1] = colour;
        }
        _mesh.Vertices = _vertices;
        _mesh.Normals = _normals;
        _mesh.UV = _uv;
        _mesh.Colors = _colors;
        if (_builtFor != n)
        {
            var tris = new int[(n - 1) * 6];
            for (var s = 0; s < n - 1; s++)
            {
                int a = 2 * s, b = a + 1, c = a + 2, d = a + 3;
                tris[6 * s] = a; tris[6 * s + 1] = b; tris[6 * s + 2] = c;
                tris[6 * s + 3] = b; tris[6 * s + 4] = d; tris[6 * s + 5] = c;
            }
            _mesh.SetTriangles(tris);
            _builtFor = n;
        }
        return _mesh;
    }

    protected internal override void OnDestroyed() => _mesh?.Dispose();
}
