/*
 * Turns the bytes of a binary glTF file into one engine mesh with its materials, and puts that
 * model into a scene. Read walks the file's chunks, parses the JSON one, and uses its accessors
 * and buffer views to find vertex and index data in the binary one. The primitives of the first
 * mesh share one vertex list, so their indices are shifted as they are appended. Sub-mesh i and
 * material i come from the same primitive, and that pairing must hold. Place can be called
 * repeatedly on one model, since it only hands the finished mesh and materials to a new renderer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// A model of the game's own glTF binaries (as the model generator writes them): one mesh whose primitives become
/// the sub-meshes of one engine mesh, each with a lit material of its base colour. Positions, normals and corner
/// order are taken as they are: the generator writes them in the engine's space, where a front face's corners make
/// (b − a) × (c − a) point out of it, so a model stands where the lake's geometry says and faces the right way.
/// </summary>
public sealed class GlbModel
{
    const uint Magic = 0x46546C67; // "glTF"
    const uint JsonChunk = 0x4E4F534A;
    const uint BinChunk = 0x004E4942;

    GlbModel(Mesh mesh, Material[] materials)
    {
        Mesh = mesh;
        Materials = materials;
    }

    public Mesh Mesh { get; }

    public Material[] Materials { get; }

    /// <summary>Reads a model; throws <see cref="InvalidDataException"/> naming what is wrong with the file.</summary>
    public static GlbModel Read(string name, byte[] file)
    {
        var span = file.AsSpan();
        // Twenty bytes are the 12-byte file header plus the 8-byte header of a first chunk, so the
        // reads at 0 and 4 stay in range.
        if (span.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
            throw new InvalidDataException($"{name}: not a glTF binary");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2) throw new InvalidDataException($"{name}: not glTF 2");
        ReadOnlySpan<byte> json = default, bin = default;
        // Each step needs a full 8-byte chunk header; fewer bytes left at the end are ignored. A
        // chunk at 12 with 100 bytes of data puts the next one at 120.
        for (var at = 12; at + 8 <= span.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            // A stored length of 2^31 or more turns negative in the cast to int, hence the first
            // test.
            if (length < 0 || at + 8 + length > span.Length) throw new InvalidDataException($"{name}: a chunk runs past the end");
            var data = span.Slice(at + 8, length);
            // Chunks of other types are skipped, and a repeated type replaces the earlier one.
            if (type == JsonChunk) json = data;
            else if (type == BinChunk) bin = data;
            at += 8 + length;
        }
        if (json.IsEmpty || bin.IsEmpty) throw new InvalidDataException($"{name}: the JSON or binary chunk is missing");

        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var accessors = root.GetProperty("accessors");
        var views = root.GetProperty("bufferViews");
        // Without a materials list this stays an undefined element, which MaterialOf recognises by
        // its ValueKind.
        var materials = root.TryGetProperty("materials", out var m) ? m : default;
        // Copied to an array because the local functions below cannot capture a span.
        var binary = bin.ToArray();

        // Finds an accessor's bytes by adding the view's offset to its own, each 0 when absent.
        // The span's length comes from the view and not from the count, so callers compare the two
        // before reading.
        ReadOnlySpan<byte> Data(int accessor, out int count, out int componentType)
        {
            var a = accessors[accessor];
            count = a.GetProperty("count").GetInt32();
            componentType = a.GetProperty("componentType").GetInt32();
            var view = views[a.GetProperty("bufferView").GetInt32()];
            var offset = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
            var length = view.GetProperty("byteLength").GetInt32();
            if (offset < 0 || offset + length > binary.Length) throw new InvalidDataException($"{name}: accessor {accessor} lies outside the data");
            return binary.AsSpan(offset, length);
        }

        Vector3[] Vectors(int accessor)
        {
            var data = Data(accessor, out var count, out _);
            if (data.Length < count * 12) throw new InvalidDataException($"{name}: accessor {accessor} is short");
            var result = new Vector3[count];
            for (var i = 0; i < count; i++)
                result[i] = new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(data[(i * 12)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(data[(i * 12 + 4)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(data[(i * 12 + 8)..]));
            return result;
        }

        int[] Indices(int accessor)
        {
            var data = Data(accessor, out var count, out var type);
            // In glTF, 5123 is an unsigned 16-bit and 5125 an unsigned 32-bit integer; any other
            // index type, bytes included, is refused.
            var size = type == 5123 ? 2 : type == 5125 ? 4 : throw new InvalidDataException($"{name}: index type {type}");
            if (data.Length < count * size) throw new InvalidDataException($"{name}: accessor {accessor} is short");
            var result = new int[count];
            for (var i = 0; i < count; i++)
                result[i] = size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(data[(i * 2)..]) : (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(i * 4)..]);
            return result;
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var subMeshes = new List<int[]>();
        var mats = new List<Material>();
        foreach (var primitive in root.GetProperty("meshes")[0].GetProperty("primitives").EnumerateArray())
        {
            var attributes = primitive.GetProperty("attributes");
            var p = Vectors(attributes.GetProperty("POSITION").GetInt32());
            var n = attributes.TryGetProperty("NORMAL", out var na) ? Vectors(na.GetInt32()) : null;
            var indices = Indices(primitive.GetProperty("indices").GetInt32());
            // Taken before the vertices are appended, so it is the number already stored. If the
            // first primitive has 24 vertices, index 5 of the second becomes 29.
            var start = positions.Count;
            positions.AddRange(p);
            // Missing normals are filled with straight up, one per vertex, so that later
            // primitives' normals still line up with their positions.
            normals.AddRange(n ?? Enumerable.Repeat(Vector3.UnitY, p.Length));
            // Drops one or two indices left over after the last whole triangle: 8 indices give 6.
            var triangles = new int[indices.Length - indices.Length % 3];
            for (var i = 0; i < triangles.Length; i++)
            {
                // The unsigned comparison catches both an index past this primitive's vertices and
                // one that went negative when read from 32 bits.
                if ((uint)indices[i] >= (uint)p.Length)
                    throw new InvalidDataException($"{name}: a triangle of primitive {subMeshes.Count} names vertex {indices[i]} of {p.Length}");
                triangles[i] = start + indices[i];
            }
            subMeshes.Add(triangles);
            mats.Add(MaterialOf(materials, primitive.TryGetProperty("material", out var mi) ? mi.GetInt32() : -1, name));
        }

        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
        };
        mesh.SubMeshCount = subMeshes.Count;
        for (var i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        return new GlbModel(mesh, mats.ToArray());
    }

    /// <summary>
    /// Falls back to white and the model's own name when the index is -1, out of range, or there is
    /// no materials array. A base colour is taken only if it has exactly four components.
    /// </summary>
    static Material MaterialOf(JsonElement materials, int index, string model)
    {
        var colour = Color.White;
        var name = model;
        if (index >= 0 && materials.ValueKind == JsonValueKind.Array && index < materials.GetArrayLength())
        {
            var m = materials[index];
            if (m.TryGetProperty("name", out var n)) name = model + "/" + n.GetString();
            if (m.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorFactor", out var f) && f.GetArrayLength() == 4)
                colour = new Color(f[0].GetSingle(), f[1].GetSingle(), f[2].GetSingle(), f[3].GetSingle());
        }
        return StandardShaders.LitMaterial(colour, name: name);
    }

    /// <summary>Places the model in the scene: an object with a mesh renderer.</summary>
    public MeshRenderer Place(string objectName, Vector3 position, Quaternion? rotation = null, float scale = 1, Transform? parent = null)
    {
        var o = new SceneObject(objectName);
        if (parent is not null) o.Transform.SetParent(parent);
        // Set after the parent, so position, rotation and scale are relative to it.
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh;
        r.Materials = Materials;
        return r;
    }
}
