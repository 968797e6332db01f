/*
 * Checks generated meshes, the validation of mesh data, line strips and the storage of mesh assets
 * in bundles. Most tests examine vertex and index arrays directly, since a mesh can be built and
 * validated without drawing a frame. Two go through the renderer: one expects a broken mesh to be
 * reported in the log, the other reads the strip built for a line from the device's recorded
 * draws. Expected counts follow from the number of segments, so changing a segment argument means
 * changing its count too.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class MeshTests : EngineTest
{
    /// <summary>
    /// Each row holds a name, a triangle count and a size. The sphere has 8 segments and 6 rings: 2
    /// × 8 × 6 = 96, less 16 because the rings at the two poles need one triangle per segment
    /// instead of two, which leaves 80. The cylinder has 16 for its side and 8 for each cap, the
    /// cone 8 for its side and 8 for its base. Eight segments put vertices on both horizontal axes,
    /// so the round shapes reach their full width.
    /// </summary>
    public static TheoryData<string, int, Vector3> Primitive => new()
    {
        { "cube", 12, new(1, 1, 1) },
        { "sphere", 2 * 8 * 6 - 2 * 8, new(1, 1, 1) },
        { "cylinder", 8 * 2 + 8 * 2, new(1, 1, 1) },
        { "cone", 8 + 8, new(1, 1, 1) },
        { "plane", 2 * 4 * 4, new(10, 0, 10) },
    };

    /// <summary>
    /// The segment numbers must match the counts in Primitive. Any unlisted name falls through to
    /// the plane, so a new row needs an arm of its own here.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "cube" => Primitives.Cube(),
        "sphere" => Primitives.Sphere(0.5f, 8, 6),
        "cylinder" => Primitives.Cylinder(0.5f, 1, 8),
        "cone" => Primitives.Cone(0.5f, 1, 8),
        _ => Primitives.Plane(10, 10, 4),
    };

    [Theory]
    [MemberData(nameof(Primitive))]
    public void GeneratedPrimitivesFaceOutwardsWithUnitNormalsAndFittingBounds(string name, int triangles, Vector3 size)
    {
        var mesh = Make(name);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-4f, $"size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.UV.Length);
        // Unit length is checked to four decimal places, as the normals are rounded floats.
        Assert.All(mesh.Normals, n => Assert.Equal(1, n.Length(), 4));
        var v = mesh.Vertices;
        var tris = mesh.GetTriangles();
        // Three indices make a triangle, so i / 3 in the message below is the triangle's number.
        for (var i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            // The normal is derived from the winding order alone, so a triangle with swapped
            // corners is caught even if its stored normals are right.
            var front = Mesh.FaceNormal(a, b, c);
            // Convex shapes around the origin: the front side of each face looks away from the centre; the plane's up.
            var outward = name == "plane" ? Vector3.UnitY : (a + b + c) / 3;
            Assert.True(Vector3.Dot(front, outward) > 0, $"{name} triangle {i / 3} faces inwards");
            // The vertex normals agree with the face.
            Assert.True(Vector3.Dot(front, mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]]) > 0);
        }
    }

    [Fact]
    public void ATerrainFollowsItsHeightFunctionOrTheRedChannelOfItsHeightMap()
    {
        // Ten segments a side give 11 × 11 = 121 vertices, 2 units apart, and 10 × 10 × 2 = 200
        // triangles.
        var hill = Primitives.Terrain((x, z) => 2 - (x * x + z * z) / 50, 20, 20, 10);
        Assert.Equal(121, hill.Vertices.Length);
        Assert.Equal(200, hill.TriangleCount);
        // Vertices run along x first, then z, so index 60 = 5 × 11 + 5 is the middle, where the
        // height is 2.
        Assert.Equal(new Vector3(0, 2, 0), hill.Vertices[60]);
        Assert.Equal(2, hill.Bounds.Max.Y, 4);
        // The corners are lowest: 2 - (100 + 100) / 50 = -2.
        Assert.Equal(-2, hill.Bounds.Min.Y, 4);
        // Normals lean away from the top of the hill.
        Assert.True(hill.Normals[60].Y > 0.999f);
        // Index 64 = 5 × 11 + 9 lies at x = 8, z = 0. The hill falls by 0.32 per unit there, which
        // tilts the normal to about 0.3 along x.
        Assert.True(hill.Normals[64].X > 0.1f && hill.Normals[64].Y > 0);

        var map = new Texture2D(3, 2, mipChain: false);
        // One vertex per pixel, with red scaled to the height of 5: 255 gives 5 at vertex 1, and
        // 51 / 255 × 5 = 1 at vertex 3, the first of the second row.
        map.SetPixels32([new(0, 0, 0, 255), new(255, 0, 0, 255), new(0, 0, 0, 255), new(51, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255)]);
        var terrain = Primitives.Terrain(map, new Vector3(4, 5, 2));
        Assert.Equal(6, terrain.Vertices.Length);
        Assert.Equal(new Vector3(0, 5, -1), terrain.Vertices[1]);
        Assert.Equal(new Vector3(-2, 1, 1), terrain.Vertices[3]);
    }

    [Fact]
    public void IndicesOutsideTheVerticesAreRefusedAndAMeshThatDoesNotFitTogetherNeverReachesTheDevice()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        // Three ways to be refused: an index past the last vertex, a count that is not a multiple
        // of three, and a submesh that does not exist.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 2], 1));
        mesh.SetTriangles([0, 1, 2]);
        // One normal for three vertices: the assignment is accepted and only Validate objects.
        mesh.Normals = [Vector3.UnitZ];
        Assert.Throws<InvalidOperationException>(mesh.Validate);
        // Empty normals are allowed, so the next failure can come only from the indices.
        mesh.Normals = [];
        mesh.Vertices = [Vector3.Zero]; // the triangles now point past the end
        Assert.Throws<InvalidOperationException>(mesh.Validate);

        var errors = new List<string>();
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { if (level != LogLevel.Log) errors.Add(text); };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        var broken = new SceneObject("broken").AddComponent<MeshRenderer>();
        broken.Mesh = mesh;
        broken.Material = StandardShaders.LitMaterial();
        // Five units in front of the camera at the origin, so the renderer does try to draw it.
        broken.Transform.LocalPosition = new Vector3(0, 0, 5);
        RunFrames(1);
        Assert.Contains(errors, e => e.Contains("only 1 vertices"));
    }

    [Fact]
    public void IndicesAre16BitsUpTo65536VerticesAnd32BitsBeyond()
    {
        // The highest index of 65536 vertices is 65535, the largest 16-bit value; one more vertex
        // no longer fits.
        var small = new Mesh { Vertices = new Vector3[65536] };
        Assert.Equal(MeshIndexFormat.UInt16, small.IndexFormat);
        var big = new Mesh { Vertices = new Vector3[65537] };
        Assert.Equal(MeshIndexFormat.UInt32, big.IndexFormat);
        // The format can be forced by hand, and Validate then catches the mismatch.
        big.IndexFormat = MeshIndexFormat.UInt16;
        Assert.Throws<InvalidOperationException>(big.Validate);
        // 301 × 301 = 90601 vertices, so a generated mesh switches to 32 bits by itself.
        var terrain = Primitives.Terrain((_, _) => 0, 10, 10, 300);
        Assert.Equal(MeshIndexFormat.UInt32, terrain.IndexFormat);
    }

    [Fact]
    public void ALineIsAStripOfItsWidthTurnedTowardsTheCamera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.Positions = [new(-1, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        line.Width = 0.1f;
        line.Color = new Color(1, 0, 0, 1);
        RunFrames(1);

        var draw = Assert.Single(((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrameMeshDraws);
        Assert.Same(line, draw.Renderer);
        Assert.Equal(CullMode.Off, draw.Material.Cull);
        // Vertices come in pairs, 2i and 2i + 1 being the two edges of the strip at point i. Three
        // points give six vertices, and two segments of two triangles give four.
        var v = draw.Mesh.Vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(4, draw.TriangleCount);
        for (var i = 0; i < 3; i++)
        {
            var across = v[2 * i + 1] - v[2 * i];
            Assert.Equal(0.1f, across.Length(), 4);
            // Square to the line and to the view, so the camera sees the full width.
            Assert.Equal(0, Vector3.Dot(across, line.Positions[i] - camera.Transform.Position), 3);
            // Centred on the line's point.
            Assert.True(Vector3.Distance(line.Positions[i], (v[2 * i] + v[2 * i + 1]) / 2) < 1e-5f);
        }
        // At the middle point the line turns; the strip lies square to the line through its neighbours.
        Assert.Equal(0, Vector3.Dot(v[3] - v[2], line.Positions[2] - line.Positions[0]), 4);
        Assert.All(draw.Mesh.Colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
    }

    [Fact]
    public void AMeshAssetKeepsEveryPartThroughABundleAndOneWithoutNormalsGetsThemFromItsFaces()
    {
        var cube = Primitives.Cube();
        // Red carries the vertex index, so colours that were lost or reordered would be noticed.
        var colours = Enumerable.Range(0, cube.Vertices.Length).Select(i => new Color32((byte)i, 2, 3, 4)).ToArray();
        // The cube's 36 indices are split in half to give two submeshes of six triangles each.
        var full = new MeshAsset("Assets/full", cube.Vertices, cube.Normals, cube.UV, colours, [cube.GetTriangles()[..18], cube.GetTriangles()[18..]]);
        var bare = new MeshAsset("Assets/bare", cube.Vertices, null, null, null, [cube.GetTriangles()]);
        var writer = new BundleWriter("meshes");
        writer.Add(full);
        writer.Add(bare);
        var bundle = Bundle.LoadFromMemory(writer.ToArray())!;

        var back = bundle.LoadAsset<MeshAsset>("Assets/full")!;
        Assert.Equal(cube.Vertices, back.Vertices);
        Assert.Equal(cube.Normals, back.Normals);
        Assert.Equal(cube.UV, back.UV);
        Assert.Equal(colours, back.Colors);
        Assert.Equal(full.SubMeshes, back.SubMeshes);
        var mesh = RuntimeAssets.MeshOf(back);
        // Asking again for the same asset must return the same mesh, not build another.
        Assert.Same(mesh, RuntimeAssets.MeshOf(back));
        Assert.Equal(2, mesh.SubMeshCount);

        var rebuilt = RuntimeAssets.MeshOf(bundle.LoadAsset<MeshAsset>("Assets/bare")!);
        Assert.Empty(rebuilt.UV);
        // The cube has four vertices of its own per face, so the normals made from the faces are the faces' normals.
        for (var i = 0; i < cube.Normals.Length; i++) Assert.True(Vector3.Distance(cube.Normals[i], rebuilt.Normals[i]) < 1e-5f);
    }
}
