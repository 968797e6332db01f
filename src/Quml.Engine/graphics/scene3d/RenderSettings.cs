using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Scene-wide values of the lit shader, kept as global shader values of the current device: ambient light, fog, and
/// the caustics a projector throws on surfaces under water (the projector's world-to-texture matrix and its texture).
/// </summary>
public static class RenderSettings
{
    public const string AmbientColorProperty = "_AmbientColor";
    public const string FogColorProperty = "_FogColor";
    /// <summary>Fog start, end, and 1 when fog is on.</summary>
    public const string FogParamsProperty = "_FogParams";
    /// <summary>World space to the projector's texture space: after the division by w, x and y run from 0 to 1 over the texture.</summary>
    public const string CausticsMatrixProperty = "_CausticsMatrix";
    public const string CausticsTextureProperty = "_CausticsTex";
    /// <summary>Water level (world y), strength, and 1 when caustics are on.</summary>
    public const string CausticsParamsProperty = "_CausticsParams";

    static Dictionary<string, Vector4> Vectors => GraphicsDevice.Current.GlobalVectors;

    public static Color AmbientColor
    {
        get => Vectors.TryGetValue(AmbientColorProperty, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : new Color(0.35f, 0.35f, 0.4f, 1);
        set => Vectors[AmbientColorProperty] = value;
    }

    public static bool Fog
    {
        get => FogParams.Z > 0.5f;
        set => Vectors[FogParamsProperty] = FogParams with { Z = value ? 1 : 0 };
    }

    public static Color FogColor
    {
        get => Vectors.TryGetValue(FogColorProperty, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : new Color(0.7f, 0.78f, 0.85f, 1);
        set => Vectors[FogColorProperty] = value;
    }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart
    {
        get => FogParams.X;
        set => Vectors[FogParamsProperty] = FogParams with { X = value };
    }

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEnd
    {
        get => FogParams.Y;
        set => Vectors[FogParamsProperty] = FogParams with { Y = value };
    }

    /// <summary>Whether surfaces below <see cref="CausticsWaterLevel"/> get the projector's caustics.</summary>
    public static bool Caustics
    {
        get => CausticsParams.Z > 0.5f;
        set => Vectors[CausticsParamsProperty] = CausticsParams with { Z = value ? 1 : 0 };
    }

    public static Matrix4 CausticsMatrix
    {
        get => Shader.GetGlobalMatrix(CausticsMatrixProperty);
        set => Shader.SetGlobalMatrix(CausticsMatrixProperty, value);
    }

    public static Texture? CausticsTexture
    {
        get => Shader.GetGlobalTexture(CausticsTextureProperty);
        set => Shader.SetGlobalTexture(CausticsTextureProperty, value);
    }

    /// <summary>World height of the water surface; only points below it get caustics.</summary>
    public static float CausticsWaterLevel
    {
        get => CausticsParams.X;
        set => Vectors[CausticsParamsProperty] = CausticsParams with { X = value };
    }

    /// <summary>How much light the caustics texture adds at full brightness.</summary>
    public static float CausticsStrength
    {
        get => CausticsParams.Y;
        set => Vectors[CausticsParamsProperty] = CausticsParams with { Y = value };
    }

    static Vector4 FogParams => Vectors.TryGetValue(FogParamsProperty, out var v) ? v : new Vector4(20, 200, 0, 0);

    static Vector4 CausticsParams => Vectors.TryGetValue(CausticsParamsProperty, out var v) ? v : new Vector4(0, 1, 0, 0);

    /// <summary>The view a camera draws its meshes with: its matrices, the first enabled light and the values above.</summary>
    internal static SceneView ViewFor(Camera camera, DirectionalLight? light, float time)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var fog = FogParams;
        var caustics = CausticsParams;
        var ambient = AmbientColor;
        var lightColor = light is null ? Vector3.Zero : new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
        return new SceneView
        {
            View = view,
            Projection = projection,
            ViewProjection = Multiply(projection, view),
            CameraPosition = camera.Transform.Position,
            CameraForward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation)),
            LightDirection = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)),
            LightColor = lightColor,
            AmbientColor = new Vector3(ambient.r, ambient.g, ambient.b),
            FogEnabled = fog.Z > 0.5f,
            FogColor = FogColor,
            FogStart = fog.X,
            FogEnd = fog.Y,
            CausticsEnabled = caustics.Z > 0.5f && CausticsTexture is not null,
            CausticsMatrix = CausticsMatrix,
            CausticsTexture = CausticsTexture,
            CausticsWaterLevel = caustics.X,
            CausticsStrength = caustics.Y,
            Time = time,
        };
    }

    /// <summary>A · B through the vector unit of System.Numerics (its row-vector form multiplies the other way round).</summary>
    internal static Matrix4 Multiply(in Matrix4 a, in Matrix4 b) => Matrix4.FromNumerics(b.ToNumerics() * a.ToNumerics());
}
