namespace Quml.Engine;

/// <summary>
/// The engine's own shaders for meshes, found by name through <see cref="Find"/> (materials in bundles name them):
/// "Quml/Lit" (one directional light and ambient light, fog, base colour × texture × vertex colour, caustics under
/// water), "Quml/Unlit" (colour × texture × vertex colour) and the gradient sky.
/// </summary>
public static class StandardShaders
{
    public const string LitName = "Quml/Lit";
    public const string UnlitName = "Quml/Unlit";
    public const string SkyName = "Quml/Sky";

    /// <summary>
    /// The vertex stage of meshes: raylib's attribute names, the object-to-world matrix, its normal matrix and the
    /// full model-view-projection matrix. A mesh drawn with a shader pass that has no vertex stage of its own uses this one.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 _MVP;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _NormalMatrix;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            worldPos = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(_NormalMatrix) * vertexNormal;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = _MVP * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec4 _CameraPosition;
        uniform sampler2D _CausticsTex;
        uniform mat4 _CausticsMatrix;
        uniform vec4 _CausticsParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 n = normalize(worldNormal);
            // The engine's front faces run clockwise, which OpenGL calls back faces: seen from behind, turn the normal.
            if (gl_FrontFacing) n = -n;
            vec3 light = _AmbientColor.rgb + _LightColor.rgb * max(dot(n, -_LightDirection.xyz), 0.0);
            if (_CausticsParams.z > 0.5 && worldPos.y < _CausticsParams.x)
            {
                vec4 p = _CausticsMatrix * vec4(worldPos, 1.0);
                if (p.w > 0.0)
                {
                    vec2 uv = p.xy / p.w;
                    vec2 edge = min(uv, 1.0 - uv);
                    float fade = clamp(min(edge.x, edge.y) * 8.0, 0.0, 1.0);
                    light += texture(_CausticsTex, uv).rgb * _CausticsParams.y * fade;
                }
            }
            vec3 color = base.rgb * light;
            if (_FogParams.z > 0.5)
            {
                float f = clamp((distance(worldPos, _CameraPosition.xyz) - _FogParams.x) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0);
                color = mix(color, _FogColor.rgb, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        }
        """;

    // A full-target quad: the view rays of its four corners arrive as vectors and are mixed across it.
    const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 _RayLL;
        uniform vec4 _RayLR;
        uniform vec4 _RayUR;
        uniform vec4 _RayUL;
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        out vec4 finalColor;
        void main()
        {
            vec3 ray = normalize(mix(mix(_RayLL.xyz, _RayLR.xyz, fragTexCoord.x), mix(_RayUL.xyz, _RayUR.xyz, fragTexCoord.x), fragTexCoord.y));
            vec3 c = ray.y >= 0.0
                ? mix(_HorizonColor.rgb, _SkyColor.rgb, sqrt(ray.y))
                : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-ray.y * 6.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;

    static readonly Lazy<Shader> s_lit = new(() => new Shader(LitName, new ShaderPass(LitFragment, MeshVertex)));
    static readonly Lazy<Shader> s_unlit = new(() => new Shader(UnlitName, new ShaderPass(UnlitFragment, MeshVertex)));
    static readonly Lazy<Shader> s_sky = new(() => Shader.FromGlsl(SkyName, SkyFragment));
    static readonly Dictionary<string, Shader> s_registered = new(StringComparer.Ordinal);
    static readonly Lock s_gate = new();

    public static Shader Lit => s_lit.Value;

    public static Shader Unlit => s_unlit.Value;

    public static Shader Sky => s_sky.Value;

    /// <summary>Makes a shader findable by its name, for materials loaded from bundles.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_gate) s_registered[shader.Name] = shader;
    }

    /// <summary>A built-in or registered shader by name, or null.</summary>
    public static Shader? Find(string name)
    {
        switch (name)
        {
            case LitName: return Lit;
            case UnlitName: return Unlit;
            case SkyName: return Sky;
        }
        lock (s_gate) return s_registered.GetValueOrDefault(name);
    }

    /// <summary>A material of the lit shader: white unless <paramref name="color"/> says otherwise; a colour with alpha below 1 makes it transparent.</summary>
    public static Material LitMaterial(Color? color = null, Texture? texture = null, string name = "Lit")
    {
        var c = color ?? Color.White;
        var m = new Material(Lit, name) { Color = c, MainTexture = texture };
        if (c.a < 1) m.Blend = BlendMode.Alpha;
        return m;
    }

    public static Material UnlitMaterial(Color? color = null, Texture? texture = null, string name = "Unlit")
    {
        var c = color ?? Color.White;
        var m = new Material(Unlit, name) { Color = c, MainTexture = texture };
        if (c.a < 1) m.Blend = BlendMode.Alpha;
        return m;
    }

    /// <summary>Whether a shader is the lit one, whose uniforms the devices set from the scene view.</summary>
    internal static bool IsLit(Shader shader) => s_lit.IsValueCreated && ReferenceEquals(shader, s_lit.Value);
}
