namespace Quml.Game;

/// <summary>The lake's GLSL, compiled by the engine when the game scene starts.</summary>
public static class LakeShaders
{
    /// <summary>
    /// The ripple distortion: the gradient image's red and green move the lookup into the screen copy "sc", and a
    /// steep slope catches a little light.
    /// </summary>
    public const string Distortion = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _NorTex;
        uniform sampler2D sc;
        uniform float _Strength;
        out vec4 finalColor;
        void main()
        {
            vec2 slope = textureLod(_NorTex, fragTexCoord, 0.0).rg;
            vec2 uv = clamp(fragTexCoord + slope * _Strength, vec2(0.0), vec2(1.0));
            vec3 image = textureLod(sc, uv, 0.0).rgb;
            float glint = clamp((slope.r + slope.g) * 1.5, 0.0, 0.4);
            finalColor = vec4(image + vec3(glint), 1.0);
        }
        """;

    /// <summary>
    /// Caustics thrown by the projector: the quad's world position goes through the projector matrix "_Outer", two
    /// drifting layers of the caustics texture light the lakebed inside the projector's view, and the water map
    /// "_Water" keeps the light off the shore and the grass.
    /// </summary>
    public const string Caustics = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _Water;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _Outer;
        uniform vec4 _Size;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec4 world = _ObjectToWorld * vec4((fragTexCoord - 0.5) * _Size.xy, 0.0, 1.0);
            vec4 p = _Outer * world;
            if (p.w <= 0.0001) { finalColor = vec4(0.0); return; }
            vec2 uv = p.xy / p.w;
            vec2 edge = smoothstep(0.0, 0.2, uv) * smoothstep(0.0, 0.2, 1.0 - uv);
            float mask = edge.x * edge.y * texture(_Water, fragTexCoord).r;
            float a = texture(_MainTex, uv * 3.0 + vec2(_Time * 0.02, _Time * 0.013)).r;
            float b = texture(_MainTex, uv * 2.3 - vec2(_Time * 0.017, -_Time * 0.01)).r;
            float light = min(a, b) * 1.2 * mask;
            finalColor = vec4(vec3(0.7, 0.92, 1.0) * light, light) * fragColor;
        }
        """;

    /// <summary>
    /// The ripple distortion of the 3D lake: as <see cref="Distortion"/>, with the slope scaled by the water mask
    /// "_Mask" (white where the screen shows water), so ripples move only the water and never the sky, the banks or
    /// the dock.
    /// </summary>
    public const string MaskedDistortion = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _NorTex;
        uniform sampler2D _Mask;
        uniform sampler2D sc;
        uniform float _Strength;
        out vec4 finalColor;
        void main()
        {
            float water = textureLod(_Mask, fragTexCoord, 0.0).r;
            vec2 slope = textureLod(_NorTex, fragTexCoord, 0.0).rg * water;
            vec2 uv = clamp(fragTexCoord + slope * _Strength, vec2(0.0), vec2(1.0));
            vec3 image = textureLod(sc, uv, 0.0).rgb;
            // Only a faint sheen on the crests: the water stays water-coloured under a ring.
            float glint = clamp((slope.r + slope.g) * 0.4, 0.0, 0.1);
            finalColor = vec4(image + vec3(glint), 1.0);
        }
        """;
}
