using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// Makes the lake's zones readable on the water: lily pads float where the water is shallow (the sand bar and the
/// shallow rims), and the reed beds show themselves. All the pads are one mesh, so they cost one draw.
/// </summary>
public static class ShoalMarks
{
    /// <summary>Adds the pads to the scene; returns their renderer.</summary>
    public static MeshRenderer Build()
    {
        var pads = new List<(Vector2 At, float Radius, float Turn)>();
        // A fixed scatter over the sand bar (shallow, not reeds), so every build looks the same.
        var (centre, radius, _) = LakeShape.Shoals[1];
        for (var i = 0; i < 26; i++)
        {
            var a = i * 2.39996f;
            var r = radius * 1.25f * MathF.Sqrt((i + 0.5f) / 26f);
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (LakeShape.Habitat(p.X, p.Y) != "shallow") continue;
            pads.Add((p, 0.35f + 0.25f * ((i * 37 % 7) / 7f), a * 3));
        }
        var mesh = Pads(pads);
        var o = new SceneObject("Lily pads");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = StandardShaders.LitMaterial(Color.White, name: "lily pads");
        return renderer;
    }

    /// <summary>Flat discs a little above the water, each with a wedge cut out, in two greens.</summary>
    static Mesh Pads(IReadOnlyList<(Vector2 At, float Radius, float Turn)> pads)
    {
        const int segments = 12;
        var vertices = new List<Vector3>();
        var colours = new List<Color32>();
        var triangles = new List<int>();
        for (var n = 0; n < pads.Count; n++)
        {
            var (at, radius, turn) = pads[n];
            var colour = n % 2 == 0 ? new Color32(70, 130, 60, 255) : new Color32(95, 150, 70, 255);
            var first = vertices.Count;
            vertices.Add(new Vector3(at.X, 0.03f, at.Y));
            colours.Add(colour);
            // The notch: the first segment is left open.
            for (var s = 1; s <= segments; s++)
            {
                var a = turn + s * MathF.Tau / (segments + 1);
                vertices.Add(new Vector3(at.X + MathF.Cos(a) * radius, 0.03f, at.Y + MathF.Sin(a) * radius));
                colours.Add(colour);
            }
            for (var s = 1; s < segments; s++)
            {
                // Clockwise seen from above, the side the camera sees.
                triangles.AddRange([first, first + s + 1, first + s]);
            }
        }
        var mesh = new Mesh("lily pads")
        {
            Vertices = [.. vertices],
            Normals = [.. Enumerable.Repeat(Vector3.UnitY, vertices.Count)],
            Colors = [.. colours],
        };
        mesh.SetTriangles([.. triangles]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
