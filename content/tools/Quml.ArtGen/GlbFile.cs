using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Quml.ArtGen;

/// <summary>
/// Writes a model (named mesh parts) as one standard glTF binary: a node with one mesh, one primitive per part. The
/// parts are made in the engine's space (x right, y up, z away from the viewer, front faces clockwise); glTF is
/// right-handed with counter-clockwise fronts, so z is mirrored and each triangle's last two corners swap. The packer's
/// importer does the reverse, as it does for any team's models.
/// </summary>
public static class GlbFile
{
    public static byte[] Write(string name, IEnumerable<MeshPart> parts)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh(name);
        var materials = new Dictionary<string, Material>();
        foreach (var part in parts.Where(p => p.Indices.Count > 0))
        {
            if (!materials.TryGetValue(part.Material, out var material))
            {
                material = model.CreateMaterial(part.Material);
                material.InitializePBRMetallicRoughness();
                var baseColour = material.FindChannel("BaseColor")!.Value;
                baseColour.Color = part.Colour;
                var surface = material.FindChannel("MetallicRoughness")!.Value;
                surface.SetFactor("MetallicFactor", 0);
                surface.SetFactor("RoughnessFactor", 0.8f);
                if (part.Colour.W < 1) material.Alpha = AlphaMode.BLEND;
                materials.Add(part.Material, material);
            }
            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.SetVertexAccessor("POSITION", Vectors(model, part.Positions.Select(Mirror).ToList()));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, part.Normals.Select(Mirror).ToList()));
            primitive.SetIndexAccessor(Indices(model, TurnedOver(part.Indices)));
        }
        model.UseScene("Scene").CreateNode(name).Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static List<int> TurnedOver(List<int> indices)
    {
        var result = new List<int>(indices.Count);
        for (var i = 0; i + 2 < indices.Count; i += 3) result.AddRange([indices[i], indices[i + 2], indices[i + 1]]);
        return result;
    }

    /// <summary>16-bit indices where the part is small enough, which every renderer takes; 32-bit otherwise.</summary>
    static Accessor Indices(ModelRoot model, List<int> values)
    {
        // The highest index decides, not the count: a terrain of 120 by 120 cells has at most
        // 57,600 vertices in a part, so 16 bits do even for 86,400 indices.
        var small = values.Max() <= ushort.MaxValue;
        var bytes = small
            ? MemoryMarshal.AsBytes(values.Select(i => (ushort)i).ToArray().AsSpan()).ToArray()
            : MemoryMarshal.AsBytes(values.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        // Buffer views start on 4-byte boundaries; an odd count of 16-bit indices is padded.
        if (bytes.Length % 4 != 0) Array.Resize(ref bytes, bytes.Length + 2);
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The count is that of the list, so padding is not read as an index: 3 indices take 6
        // bytes, padded to 8, and the accessor covers 3.
        accessor.SetIndexData(view, 0, values.Count, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    static Accessor Vectors(ModelRoot model, List<Vector3> values)
    {
        var array = values.ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(array.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, array.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }
}
