using System.Numerics;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// The ripple: the OrviRipple screen effect on a camera over a checkered floor. Its height field is stirred by the
/// pointer (drag over the picture) and by splashes; the sample drops three splashes at the start, and the effect's
/// material bends the camera's image along the ripples' slope.
/// </summary>
public sealed class Ripple : Sample
{
    public override string Name => "ripple";

    public override string Summary => "the ripple screen effect over a checkered floor; drag to stir it";

    public override int Frames => 24;

    /// <summary>The distortion: the effect's gradient image (red, green) moves the lookup into the screen copy "sc".</summary>
    const string Distortion = """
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
            finalColor = vec4(textureLod(sc, uv, 0.0).rgb + vec3(clamp((slope.r + slope.g) * 1.5, 0.0, 0.4)), 1.0);
        }
        """;

    OrviRipple? _ripple;

    public override void Build(GameEngine engine)
    {
        var camera = LookingAt(new Vector3(0, 6, -5), Vector3.Zero);
        Sun(new Vector3(0.2f, -1, 0.3f));
        var floor = Place("Floor", Primitives.Plane(14, 14), Color.White, Vector3.Zero);
        floor.Material!.MainTexture = Checker();
        var material = new Material(Shader.FromGlsl("Samples/Distortion", Distortion), "ripples");
        material.SetFloat("_Strength", 0.05f);
        _ripple = camera.SceneObject.AddComponent<OrviRipple>();
        _ripple.material = material;
    }

    static Texture2D Checker()
    {
        const int size = 64;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(230, 230, 220, 255) : new Color32(40, 90, 150, 255);
        var texture = new Texture2D(size, size, TextureFormat.Rgba32, mipChain: false, name: "checker") { FilterMode = FilterMode.Point };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    public override void BeforeFrame(GameEngine engine, int frame)
    {
        if (!_ripple.Exists()) return;
        var (w, h) = (engine.ScreenWidth, engine.ScreenHeight);
        if (frame == 2) _ripple.splashAtDead(w * 0.3f, h * 0.5f);
        if (frame == 6) _ripple.splashAtDead(w * 0.65f, h * 0.4f);
        if (frame == 10) _ripple.splashAtDead(w * 0.5f, h * 0.7f);
    }
}
