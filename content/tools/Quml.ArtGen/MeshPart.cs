using System.Numerics;

namespace Quml.ArtGen;

/// <summary>
/// Triangles of one colour: one primitive of a model, with its own material. A triangle's front is the side its
/// normal (b − a) × (c − a) points to: counter-clockwise seen from there in glTF's right-handed terms, and the
/// clockwise front of the engine, which draws the same numbers in its left-handed space; so one file serves both.
/// </summary>
public sealed class MeshPart(string material, Vector4 colour)
{
    public string Material { get; } = material;

    /// <summary>Base colour, linear RGBA; an alpha below 1 makes the material blend.</summary>
    public Vector4 Colour { get; } = colour;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<int> Indices { get; } = [];

    public int Vertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) => Indices.AddRange([a, b, c]);

    /// <summary>A flat triangle seen from both sides: each side has its own vertices, facing its own way.</summary>
    public void TwoSided(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        Triangle(Vertex(a, n), Vertex(b, n), Vertex(c, n));
        Triangle(Vertex(a, -n), Vertex(c, -n), Vertex(b, -n));
    }

    /// <summary>Moves every vertex added so far by a transform (normals by its rotation part).</summary>
    public void Transform(Matrix4x4 m, int from = 0)
    {
        for (var i = from; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], m);
            Normals[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], m));
        }
    }
}
