using System.Numerics;
using System.Runtime.InteropServices;
using Quml.Engine;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Quml.Packages.Tests;

/// <summary>
/// A small glTF model written with SharpGLTF: a node "Boat" (at glTF (1, 0, 3)) with a child "Hull", scaled 2 along
/// x, that holds a cube whose sides are painted red by a colour factor and whose top is a textured yellow deck, and a
/// second child "Mast" one unit up, without a mesh. The cube's geometry is the engine's own cube mirrored into
/// glTF's right-handed space, each triangle turned over (two corners swapped) so that its front faces out there too,
/// counter-clockwise as glTF wants.
/// </summary>
public static class GltfSample
{
    public static readonly Vector4 Paint = new(0.8f, 0.1f, 0.1f, 1);
    public static readonly Color32 DeckTexel = new(250, 220, 40, 255);

    public static void Write(string path)
    {
        var model = ModelRoot.CreateModel();
        var cube = Primitives.Cube();
        var tris = cube.GetTriangles();
        // The cube's top face (normal +y) is the deck; every other face is paint.
        var top = new List<int>();
        var sides = new List<int>();
        for (var i = 0; i < tris.Length; i += 3)
            (cube.Normals[tris[i]].Y > 0.5f ? top : sides).AddRange([tris[i], tris[i + 2], tris[i + 1]]);

        var mesh = model.CreateMesh("block");
        var paint = model.CreateMaterial("Paint");
        paint.InitializePBRMetallicRoughness();
        var paintColour = paint.FindChannel("BaseColor")!.Value;
        paintColour.Color = Paint;
        var deck = model.CreateMaterial("Deck");
        deck.InitializePBRMetallicRoughness();
        var image = model.CreateImage("deck");
        image.Content = new MemoryImage(Png(2, 2, DeckTexel));
        deck.FindChannel("BaseColor")!.Value.SetTexture(0, image);

        var positions = Accessor(model, cube.Vertices.Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray(), DimensionType.VEC3);
        var normals = Accessor(model, cube.Normals.Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray(), DimensionType.VEC3);
        var uv = Accessor(model, cube.UV.Select(v => new Vector2(v.X, 1 - v.Y)).ToArray(), DimensionType.VEC2);
        foreach (var (indices, material) in new[] { (sides, paint), (top, deck) })
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", positions);
            primitive.SetVertexAccessor("NORMAL", normals);
            primitive.SetVertexAccessor("TEXCOORD_0", uv);
            var bytes = MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
            var index = model.CreateAccessor();
            index.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(index);
            primitive.Material = material;
        }

        var scene = model.UseScene("scene");
        var boat = scene.CreateNode("Boat");
        boat.LocalMatrix = Matrix4x4.CreateTranslation(1, 0, 3);
        var hull = boat.CreateNode("Hull");
        hull.LocalMatrix = Matrix4x4.CreateScale(2, 1, 1);
        hull.Mesh = mesh;
        var mast = boat.CreateNode("Mast");
        mast.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);
        model.SaveGLB(path);
    }

    static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new AttributeFormat(dimensions));
        return accessor;
    }

    public static byte[] Png(int width, int height, Color32 colour)
    {
        using var memory = new MemoryStream();
        PngWriter.Write(memory, width, height, Enumerable.Repeat(colour, width * height).ToArray());
        return memory.ToArray();
    }
}
