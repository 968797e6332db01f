namespace Quml.App.Demos;

/// <summary>The water demo's GLSL.</summary>
public static class DemoShaders
{
    /// <summary>
    /// The ripple distortion: the gradient image's red and green move the lookup into the screen copy, and a steep
    /// slope catches a little light.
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
            float glint = clamp((slope.r + slope.g) * 1.5, 0.0, 0.45);
            finalColor = vec4(image + vec3(glint), 1.0);
        }
        """;

    /// <summary>
    /// Caustics thrown by a projector: the quad's world position goes through the projector matrix, and two drifting
    /// layers of the caustics texture light the floor inside the projector's view, fading at its edges.
    /// </summary>
    public const string Caustics = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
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
            float mask = edge.x * edge.y;
            float a = texture(_MainTex, uv * 3.0 + vec2(_Time * 0.02, _Time * 0.013)).r;
            float b = texture(_MainTex, uv * 2.3 - vec2(_Time * 0.017, -_Time * 0.01)).r;
            float light = min(a, b) * 1.6 * mask;
            finalColor = vec4(vec3(0.75, 0.95, 1.0) * light, light) * fragColor;
        }
        """;
}
