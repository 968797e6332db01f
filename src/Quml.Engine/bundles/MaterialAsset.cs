using System.Numerics;

namespace Quml.Engine;

/// <summary>A material: the shader it draws with and its properties by name. Texture properties name the location of a texture asset.</summary>
public sealed class MaterialAsset : BundleAsset
{
    public MaterialAsset(string location, string shader,
        IReadOnlyDictionary<string, string>? textures = null,
        IReadOnlyDictionary<string, float>? floats = null,
        IReadOnlyDictionary<string, Vector4>? vectors = null) : base(location)
    {
        ArgumentException.ThrowIfNullOrEmpty(shader);
        Shader = shader;
        Textures = Copy(textures);
        Floats = Copy(floats);
        Vectors = Copy(vectors);
    }

    public string Shader { get; }
    public IReadOnlyDictionary<string, string> Textures { get; }
    public IReadOnlyDictionary<string, float> Floats { get; }
    /// <summary>Colours and vectors; a colour is (r, g, b, a).</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors { get; }

    public override AssetKind Kind => AssetKind.Material;

    // Properties are written in ordinal order of their names, so equal materials make equal bytes and the
    // packer's content-addressed bundle names do not change when nothing did.
    public override byte[] EncodePayload() => AssetPayload.Write(w =>
    {
        w.Write(Shader);
        w.Write7BitEncodedInt(Textures.Count);
        foreach (var (name, texture) in Textures.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(name); w.Write(texture); }
        w.Write7BitEncodedInt(Floats.Count);
        foreach (var (name, value) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(name); w.Write(value); }
        w.Write7BitEncodedInt(Vectors.Count);
        foreach (var (name, v) in Vectors.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.Write(name);
            w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W);
        }
    });

    internal static MaterialAsset Decode(BundleAssetInfo info, byte[] payload) => AssetPayload.Read(info, payload, r =>
    {
        var shader = r.ReadString();
        var textures = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0, n = AssetPayload.ReadCount(r, 2); i < n; i++) textures.Add(r.ReadString(), r.ReadString());
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int i = 0, n = AssetPayload.ReadCount(r, 5); i < n; i++) floats.Add(r.ReadString(), r.ReadSingle());
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        for (int i = 0, n = AssetPayload.ReadCount(r, 17); i < n; i++)
            vectors.Add(r.ReadString(), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        if (shader.Length == 0) throw new FormatException("the shader name is empty");
        return new MaterialAsset(info.Location, shader, textures, floats, vectors);
    });

    static Dictionary<string, T> Copy<T>(IReadOnlyDictionary<string, T>? source) =>
        source is null ? new(StringComparer.Ordinal) : new(source, StringComparer.Ordinal);
}
