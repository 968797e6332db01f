/*
 * Holds a mesh's geometry and converts it to and from its bundle payload. Lengths and indices are
 * checked in the constructor; Decode passes the arrays it reads through it, so loaded and
 * hand-made meshes obey the same rules. EncodePayload and Decode mirror each other field by field,
 * so a change of order or width in one needs the same change in the other.
 */
using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A mesh as a bundle stores it: positions, optional normals, texture coordinates and vertex colours (each one per
/// vertex or absent), and sub-meshes of triangle indices. <see cref="ToMesh"/> makes the engine's mesh from it.
/// </summary>
public sealed class MeshAsset : BundleAsset
{
    /// <summary>More vertices than this is taken for damage rather than allocated.</summary>
    public const int MaxVertices = 16 << 20;

    /// <summary>
    /// These bits are stored in the payload as one byte after the vertex count, so renumbering them
    /// would make existing payloads read wrongly.
    /// </summary>
    [Flags]
    enum Parts : byte { Normals = 1, UV = 2, Colors = 4 }

    public MeshAsset(string location, Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Color32[]? colors, IReadOnlyList<int[]> subMeshes) : base(location)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(subMeshes);
        var n = vertices.Length;
        if (n > MaxVertices) throw new ArgumentException($"a mesh has at most {MaxVertices} vertices, not {n}", nameof(vertices));
        // For all three optional arrays, null or empty means absent; otherwise there is one entry
        // per vertex. With 4 vertices, 0 or 4 normals pass and 3 throw.
        if (normals is { Length: > 0 } && normals.Length != n) throw new ArgumentException($"{normals.Length} normals for {n} vertices", nameof(normals));
        if (uv is { Length: > 0 } && uv.Length != n) throw new ArgumentException($"{uv.Length} texture coordinates for {n} vertices", nameof(uv));
        if (colors is { Length: > 0 } && colors.Length != n) throw new ArgumentException($"{colors.Length} colours for {n} vertices", nameof(colors));
        if (subMeshes.Count < 1) throw new ArgumentException("a mesh has at least one sub-mesh", nameof(subMeshes));
        foreach (var tris in subMeshes)
        {
            if (tris is null || tris.Length % 3 != 0) throw new ArgumentException("each sub-mesh holds whole triangles", nameof(subMeshes));
            // The casts let one comparison cover both ends of the range: a negative index such as
            // -1 becomes 4294967295 and fails like one that is too large.
            foreach (var i in tris)
                if ((uint)i >= (uint)n) throw new ArgumentException($"index {i} is outside the {n} vertices", nameof(subMeshes));
        }
        Vertices = vertices;
        Normals = normals ?? [];
        UV = uv ?? [];
        Colors = colors ?? [];
        // Copies only the outer list; the index arrays, like the vertex arrays above, stay shared
        // with the caller.
        SubMeshes = subMeshes.ToArray();
    }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UV { get; }
    public Color32[] Colors { get; }
    public IReadOnlyList<int[]> SubMeshes { get; }

    public override AssetKind Kind => AssetKind.Mesh;

    public override byte[] EncodePayload() => AssetPayload.Write(w =>
    {
        var parts = (Normals.Length > 0 ? Parts.Normals : 0) | (UV.Length > 0 ? Parts.UV : 0) | (Colors.Length > 0 ? Parts.Colors : 0);
        w.Write7BitEncodedInt(Vertices.Length);
        w.Write((byte)parts);
        foreach (var v in Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var v in UV) { w.Write(v.X); w.Write(v.Y); }
        foreach (var c in Colors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
        w.Write7BitEncodedInt(SubMeshes.Count);
        foreach (var tris in SubMeshes)
        {
            // The count is of indices, not triangles: two triangles write 6, then 24 bytes.
            w.Write7BitEncodedInt(tris.Length);
            foreach (var i in tris) w.Write(i);
        }
    });

    internal static MeshAsset Decode(BundleAssetInfo info, byte[] payload) => AssetPayload.Read(info, payload, r =>
    {
        var n = AssetPayload.ReadCount(r, 12);
        var parts = (Parts)r.ReadByte();
        // An unknown bit could announce a block whose size is not known here, and every later read
        // would then start at the wrong place. 7 passes, 8 throws.
        if ((parts & ~(Parts.Normals | Parts.UV | Parts.Colors)) != 0) throw new FormatException($"unknown mesh parts {(byte)parts}");
        var vertices = new Vector3[n];
        for (var i = 0; i < n; i++) vertices[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        Vector3[]? normals = null;
        if (parts.HasFlag(Parts.Normals))
        {
            normals = new Vector3[n];
            for (var i = 0; i < n; i++) normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        Vector2[]? uv = null;
        if (parts.HasFlag(Parts.UV))
        {
            uv = new Vector2[n];
            for (var i = 0; i < n; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        }
        Color32[]? colors = null;
        if (parts.HasFlag(Parts.Colors))
        {
            colors = new Color32[n];
            for (var i = 0; i < n; i++) colors[i] = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        }
        // Even an empty sub-mesh takes 1 byte, its index count; each index then takes 4.
        var subs = new int[AssetPayload.ReadCount(r, 1)][];
        for (var s = 0; s < subs.Length; s++)
        {
            var count = AssetPayload.ReadCount(r, 4);
            var tris = new int[count];
            for (var i = 0; i < count; i++) tris[i] = r.ReadInt32();
            subs[s] = tris;
        }
        // The constructor turns null parts into empty arrays and checks what the reads did not:
        // the vertex limit, whole triangles, the index range and at least one sub-mesh.
        return new MeshAsset(info.Location, vertices, normals, uv, colors, subs);
    });

    /// <summary>The engine's mesh of this asset; a mesh without normals gets them from its faces.</summary>
    public Mesh ToMesh()
    {
        var mesh = new Mesh(Name) { Vertices = Vertices, Normals = Normals, UV = UV, Colors = Colors, SubMeshCount = SubMeshes.Count };
        for (var s = 0; s < SubMeshes.Count; s++) mesh.SetTriangles(SubMeshes[s], s);
        // Comes after the loop because the normals are worked out from the triangles set there.
        if (Normals.Length == 0) mesh.RecalculateNormals();
        return mesh;
    }
}
