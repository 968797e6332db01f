using System.Runtime.CompilerServices;

namespace Quml.Engine;

/// <summary>
/// Turns assets as bundles store them into the objects the engine draws with: a <see cref="MeshAsset"/> into a
/// <see cref="Mesh"/>, a <see cref="TextureAsset"/> into a <see cref="Texture2D"/>, a <see cref="MaterialAsset"/> into
/// a <see cref="Material"/> of a shader found by name. One asset gives one object on a device, so every instance of a
/// template shares its meshes, textures and materials, and a mesh is uploaded once.
/// </summary>
public static class RuntimeAssets
{
    /// <summary>Material float: 0 opaque, 1 blended by alpha, 2 additive.</summary>
    public const string SurfaceProperty = "_Surface";
    /// <summary>Material float: 0 both sides, 1 leave out front faces, 2 leave out back faces (the default).</summary>
    public const string CullProperty = "_Cull";
    /// <summary>Material float: the render queue, when it is not the default of the surface.</summary>
    public const string QueueProperty = "_Queue";

    static readonly ConditionalWeakTable<BundleAsset, EngineObject> s_made = [];
    static readonly Lock s_gate = new();

    /// <summary>
    /// <paramref name="loaded"/> as a value for a field of type <paramref name="target"/>: itself when it fits, else
    /// the engine object made from it. Textures a material names come through <paramref name="resolve"/>.
    /// </summary>
    public static object? Adapt(object? loaded, Type target, Func<string, Type, object?>? resolve)
    {
        if (loaded is null || target.IsInstanceOfType(loaded)) return loaded;
        object? made = loaded switch
        {
            MeshAsset mesh when target.IsAssignableFrom(typeof(Mesh)) => MeshOf(mesh),
            TextureAsset texture when target.IsAssignableFrom(typeof(Texture2D)) => TextureOf(texture),
            MaterialAsset material when target.IsAssignableFrom(typeof(Material)) => MaterialOf(material, location =>
                resolve?.Invoke(location, typeof(Texture2D)) switch
                {
                    Texture t => t,
                    TextureAsset t => TextureOf(t),
                    _ => throw new InvalidDataException($"material '{material.Location}' names '{location}', which is not a texture"),
                }),
            _ => null,
        };
        return made ?? throw new InvalidDataException($"asset '{(loaded as BundleAsset)?.Location ?? loaded.ToString()}' is a {loaded.GetType().Name}, not a {target.Name}");
    }

    public static Mesh MeshOf(MeshAsset asset) => Made(asset, () => asset.ToMesh());

    public static Texture2D TextureOf(TextureAsset asset) => Made(asset, () => Texture2D.FromAsset(asset));

    /// <summary>A material of the shader the asset names (see <see cref="StandardShaders.Find"/>), with its values and render state.</summary>
    public static Material MaterialOf(MaterialAsset asset, Func<string, Texture> texture) => Made(asset, () =>
    {
        var shader = StandardShaders.Find(asset.Shader) ?? throw new InvalidDataException($"material '{asset.Location}' names the shader '{asset.Shader}', which this engine does not have");
        var m = new Material(shader, asset.Name) { Color = Color.White };
        foreach (var (name, v) in asset.Vectors) m.SetVector(name, v);
        foreach (var (name, value) in asset.Floats)
        {
            switch (name)
            {
                case SurfaceProperty:
                    m.Blend = value switch { >= 1.5f => BlendMode.Additive, >= 0.5f => BlendMode.Alpha, _ => BlendMode.Opaque };
                    break;
                case CullProperty:
                    m.Cull = value switch { < 0.5f => CullMode.Off, < 1.5f => CullMode.Front, _ => CullMode.Back };
                    break;
                case QueueProperty:
                    m.RenderQueue = (int)value;
                    break;
                default:
                    m.SetFloat(name, value);
                    break;
            }
        }
        foreach (var (name, location) in asset.Textures) m.SetTexture(name, texture(location));
        return m;
    });

    // Objects made for a device that has gone (an earlier engine) are made again for the current one.
    static T Made<T>(BundleAsset asset, Func<T> make) where T : EngineObject
    {
        lock (s_gate)
        {
            if (s_made.TryGetValue(asset, out var old) && old is T kept && kept.Exists() && OnCurrentDevice(kept)) return kept;
        }
        var made = make();
        lock (s_gate) s_made.AddOrUpdate(asset, made);
        return made;
    }

    static bool OnCurrentDevice(EngineObject obj) => obj switch
    {
        Texture t => t.Device == GraphicsDevice.Current,
        Material m => m.Textures.Values.All(t => !t.Exists() || t.Device == GraphicsDevice.Current),
        _ => true,
    };
}
