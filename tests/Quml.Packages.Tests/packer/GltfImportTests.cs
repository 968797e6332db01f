/*
 * Checks the import of glTF models from the packer's input to objects built in the engine. The
 * first test packs a sample model, loads it through a package as a template and compares nodes,
 * mesh, materials and texture with what the sample holds. The second feeds the packer one bad
 * model at a time, made by WriteModel or written as plain bytes or text, and expects a single
 * PackerException and no packed version.
 */
using System.Numerics;
using Quml.Engine;
using Quml.Packer;
using SharpGLTF.Schema2;

namespace Quml.Packages.Tests;

/// <summary>glTF models in the authoring folder: packed into meshes, materials, textures and a template, and loaded back.</summary>
public sealed class GltfImportTests : PackedTest
{
    /// <summary>
    /// Serves both as the path of the source file, with .glb added, and as the location of the
    /// packed template, which has no extension.
    /// </summary>
    const string Model = "Assets/Models/boat";

    string Authoring()
    {
        var folder = Path.Combine(Dir, "authoring");
        Directory.CreateDirectory(Path.Combine(folder, "Assets/Models"));
        GltfSample.Write(Path.Combine(folder, Model + ".glb"));
        return folder;
    }

    [Fact]
    public void APackedModelLoadsThroughThePackageAsATemplateThatBuildsItsNodeHierarchyWithMeshesAndMaterials()
    {
        var packed = Pack(Authoring(), "1.0");
        // One model file becomes five assets. The template keeps the model's location, and each
        // part adds its kind, its index in the model and its glTF name, so parts with equal names
        // would still get different locations.
        Assert.Equal(
            [Model, Model + ".material0/Paint.material", Model + ".material1/Deck.material", Model + ".mesh0/block.mesh", Model + ".texture0/deck.texture"],
            packed.Manifest.Assets.Select(a => a.Location).Order(StringComparer.Ordinal));
        Assert.Equal(AssetKind.Mesh, packed.Manifest.Assets.Single(a => a.Location == Model + ".mesh0/block.mesh").Kind);
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);

        var handle = Run(package.LoadAssetAsync<ObjectTemplate>(Model));
        Assert.True(handle.Status == OperationStatus.Succeed, handle.Error);
        var root = handle.InstantiateSync()!;

        Assert.Equal("boat", root.Name);
        var boat = root.Transform.Find("Boat")!;
        Assert.Equal(new Vector3(1, 0, -3), boat.LocalPosition); // glTF's +z comes towards the viewer, the engine's goes away
        var hull = root.Transform.Find("Boat/Hull")!;
        Assert.Equal(new Vector3(2, 1, 1), hull.LocalScale);
        Assert.Equal(Vector3.Zero, root.Transform.Find("Boat/Mast")!.LocalPosition - new Vector3(0, 1, 0));
        // A node without a mesh is kept in the hierarchy but gets no renderer.
        Assert.Null(root.Transform.Find("Boat/Mast")!.GetComponent<MeshRenderer>());

        var renderer = hull.GetComponent<MeshRenderer>()!;
        var mesh = renderer.Mesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        // GetTriangles returns three indices for each triangle. The two submeshes have 10 + 2 = 12
        // triangles, which is two for each side of a box.
        Assert.Equal(10, mesh.GetTriangles(0).Length / 3);
        Assert.Equal(2, mesh.GetTriangles(1).Length / 3);
        // Mirrored into the engine's space the triangles still face outwards: their fronts agree with the normals.
        var tris = mesh.GetTriangles(0);
        // Negating one axis reverses the winding of a triangle. If the import kept the index
        // order, the dot product would be near -1 instead of 1.
        for (var i = 0; i < tris.Length; i += 3)
            Assert.True(Vector3.Dot(Quml.Engine.Mesh.FaceNormal(mesh.Vertices[tris[i]], mesh.Vertices[tris[i + 1]], mesh.Vertices[tris[i + 2]]), mesh.Normals[tris[i]]) > 0.99f);
        var world = renderer.WorldBounds;
        // The hull has no offset of its own, so the centre is Boat's position. Its scale of (2, 1,
        // 1) turns a half size of 0.5 into extents of (1, 0.5, 0.5).
        Assert.True(Vector3.Distance(new Vector3(1, 0, -3), world.Center) < 1e-5f && Vector3.Distance(new Vector3(1, 0.5f, 0.5f), world.Extents) < 1e-5f);

        // The glTF names stay: the mesh, its materials and the texture are called what the model calls them.
        Assert.Equal("block", mesh.Name);
        var (paint, deck) = (renderer.Materials[0], renderer.Materials[1]);
        Assert.Equal(("Paint", "Deck"), (paint.Name, deck.Name));
        Assert.Same(StandardShaders.Lit, paint.Shader);
        Assert.Equal(GltfSample.Paint, (Vector4)paint.Color);
        Assert.Equal(BlendMode.Opaque, paint.Blend);
        var texture = Assert.IsType<Texture2D>(deck.MainTexture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Index 3 is the last of the 2 × 2 pixels, in the second row and second column.
        Assert.Equal(GltfSample.DeckTexel, texture.GetPixels32()[3]);

        // A second instance shares the mesh and the materials.
        var again = handle.InstantiateSync()!;
        // The instances are compared while the handle is still held; it is released only after the
        // last use of the shared assets.
        Assert.Same(mesh, again.Transform.Find("Boat/Hull")!.GetComponent<MeshRenderer>()!.Mesh);
        handle.Release();
    }

    /// <summary>
    /// Each row holds a file name, its content and a part of the expected message. The content is
    /// either a keyword that the test's switch knows or, failing that, the text of the file itself.
    /// </summary>
    public static TheoryData<string, string, string> BadModels => new()
    {
        { "garbage.glb", "bytes", "not a readable glTF 2.0 model" },
        { "cut.gltf", """{ "asset": { "version": "2.0" }, "meshes": [ { "primitives": [""", "not a readable glTF 2.0 model" },
        { "points.glb", "points", "only triangles" },
        { "photo.glb", "jpeg", "image 0 ('img'): the JPEG" },
        { "badpng.glb", "badpng", "image 0 ('img'): the PNG image is cut short" },
        { "huge.glb", "hugepng", "image 0 ('img'): a 16-bit image of 16384 × 16384 pixels is larger than a texture may be" },
        { "transformed.gltf", RequiringTextureTransform, "the model requires the glTF extension KHR_texture_transform, which the importer does not support" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void AModelThatCannotBeImportedFailsTheBuildWithOneLineNamingTheFileAndTheCause(string file, string content, string cause)
    {
        var folder = Path.Combine(Dir, "authoring");
        Directory.CreateDirectory(Path.Combine(folder, "Assets"));
        // A valid asset lies beside the bad one, so the build has something to pack and must still
        // fail as a whole instead of skipping the model.
        File.WriteAllText(Path.Combine(folder, "Assets/ok.txt"), "fine");
        var path = Path.Combine(folder, "Assets", file);
        switch (content)
        {
            case "bytes": File.WriteAllBytes(path, [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 0xFF, 0xFF, 0, 0, 1, 2, 3]); break;
            case "points": WriteModel(path, PrimitiveType.POINTS, null); break;
            case "jpeg": WriteModel(path, PrimitiveType.TRIANGLES, [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xD9]); break;
            // A PNG starts with an 8-byte signature and a 25-byte header chunk. Cutting at 40
            // leaves both whole and ends 7 bytes into the next chunk.
            case "badpng": WriteModel(path, PrimitiveType.TRIANGLES, [.. GltfSample.Png(1, 1, new Color32(1, 2, 3, 4)).Take(40)]); break;
            // The data holds only 2 × 2 pixels while the header reports 16384 × 16384, so the
            // expected message can come only from the reported size.
            case "hugepng": WriteModel(path, PrimitiveType.TRIANGLES, PngFixture.Encode(2, 2, 6, 16, (_, _) => [1, 2, 3, 4], reportedWidth: 16384, reportedHeight: 16384)); break;
            default: File.WriteAllText(path, content); break;
        }

        var e = Assert.Throws<PackerException>(() => Pack(folder, "1.0"));

        Assert.DoesNotContain("\n", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains(cause, e.Message);
        // A failed build must not leave a folder that could be taken for a finished version.
        Assert.False(Directory.Exists(Path.Combine(Out, "android", "1.0")));
    }

    /// <summary>One triangle whose model says it cannot be read without texture transforms.</summary>
    const string RequiringTextureTransform = """
        { "asset": { "version": "2.0" }, "extensionsUsed": ["KHR_texture_transform"], "extensionsRequired": ["KHR_texture_transform"],
          "buffers": [ { "byteLength": 36, "uri": "data:application/octet-stream;base64,AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAA" } ],
          "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ], "nodes": [ { "mesh": 0 } ], "scenes": [ { "nodes": [0] } ], "scene": 0 }
        """;

    /// <summary>One triangle of a mode, with an optional image on its material.</summary>
    static void WriteModel(string path, PrimitiveType mode, byte[]? image)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("m");
        var p = mesh.CreatePrimitive();
        // Three vectors of three 4-byte floats make 36 bytes, tightly packed, which matches the
        // stride of 0 and the count of 3 given below.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }.AsSpan()).ToArray();
        var positions = model.CreateAccessor();
        positions.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        p.SetVertexAccessor("POSITION", positions);
        // The positions stay the same for each mode; with POINTS they are three separate points,
        // which the importer refuses.
        p.DrawPrimitiveType = mode;
        if (image is not null)
        {
            var material = model.CreateMaterial("with image");
            // This sets up the BaseColor channel that FindChannel looks for below; the lookup
            // relies on it being there.
            material.InitializePBRMetallicRoughness();
            // As the model's first image and by this name it appears in the expected messages as
            // image 0 ('img').
            var img = model.CreateImage("img");
            img.Content = new SharpGLTF.Memory.MemoryImage(image);
            material.FindChannel("BaseColor")!.Value.SetTexture(0, img);
            p.Material = material;
        }
        // The mesh is attached to a node of a scene, so that the model has something to show and
        // not just an unused mesh.
        model.UseScene("s").CreateNode("n").Mesh = mesh;
        model.SaveGLB(path);
    }
}
