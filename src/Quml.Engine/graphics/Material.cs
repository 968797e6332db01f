using System.Numerics;

namespace Quml.Engine;

/// <summary>A shader with its property values: textures, floats, vectors (and colours) and matrices, by uniform name.</summary>
public sealed class Material : EngineObject
{
    /// <summary>The property that holds the main texture (a pass's source when the material draws a full-screen pass).</summary>
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, Texture> _textures = [];
    readonly Dictionary<string, float> _floats = [];
    readonly Dictionary<string, Vector4> _vectors = [];
    readonly Dictionary<string, Matrix4> _matrices = [];

    public Material(Shader shader, string? name = null) : base(name ?? shader.Name)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
        Blend = source.Blend;
        Cull = source.Cull;
        _renderQueue = source._renderQueue;
    }

    /// <summary>Render queue of opaque meshes, drawn first and front to back.</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Render queue of blended meshes, drawn after the opaque ones and back to front.</summary>
    public const int TransparentQueue = 3000;

    int? _renderQueue;

    /// <summary>How a mesh drawn with this material mixes with what is behind it; anything but opaque draws as a transparent surface that does not write depth.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Which faces of a mesh are left out.</summary>
    public CullMode Cull { get; set; } = CullMode.Back;

    /// <summary>Lower queues draw first; by default <see cref="OpaqueQueue"/> for opaque materials and <see cref="TransparentQueue"/> for blended ones.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (Blend == BlendMode.Opaque ? OpaqueQueue : TransparentQueue);
        set => _renderQueue = value;
    }

    /// <summary>Blended: drawn back to front after the opaque meshes, without writing depth.</summary>
    public bool IsTransparent => Blend != BlendMode.Opaque;

    public Shader Shader { get; set; }

    public int PassCount => Shader.Passes.Count;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get
        {
            var v = GetVector("_Color");
            return new Color(v.X, v.Y, v.Z, v.W);
        }
        set => SetColor("_Color", value);
    }

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (texture is null) _textures.Remove(name);
        else _textures[name] = texture;
    }

    /// <summary>The texture set under <paramref name="name"/>, or null when none is set or it has been destroyed.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t.Exists() ? t : null;

    public bool HasTexture(string name) => GetTexture(name) is not null;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _vectors[name] = value;

    public void SetMatrix(string name, Matrix4 value) => _matrices[name] = value;

    public Matrix4 GetMatrix(string name) => _matrices.GetValueOrDefault(name);

    // The concrete type, so that the devices' loops over the values do not allocate an enumerator per draw.
    internal Dictionary<string, Texture> Textures => _textures;

    internal Dictionary<string, float> Floats => _floats;

    internal Dictionary<string, Vector4> Vectors => _vectors;

    internal Dictionary<string, Matrix4> Matrices => _matrices;
}
