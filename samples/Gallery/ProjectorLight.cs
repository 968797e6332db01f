using System.Numerics;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// The projector light: orviLight keeps the matrix from the world into a projector's picture (a projector high above,
/// looking down), and the lit shader throws a caustics texture through it onto what lies below the water level:
/// a pool floor and a few stones under water, with a rim above it that stays unlit.
/// </summary>
public sealed class ProjectorLight : Sample
{
    public override string Name => "projector-light";

    public override string Summary => "caustics thrown by a projector onto a pool floor";

    // The projector's matrix is worked out once a second, so the caustics show from the second second on.
    public override int Frames => 75;

    orviLight? _light;

    public override void Build(GameEngine engine)
    {
        LookingAt(new Vector3(0, 5, -7), new Vector3(0, -1, 0));
        Sun(new Vector3(0.3f, -1, 0.4f));
        Place("Pool floor", Primitives.Plane(10, 10), new Color(0.55f, 0.6f, 0.5f, 1), new Vector3(0, -1.5f, 0));
        Place("Stone", Primitives.Sphere(0.7f), new Color(0.5f, 0.5f, 0.55f, 1), new Vector3(-1.5f, -1.2f, 0.5f));
        Place("Block", Primitives.Cube(1), new Color(0.6f, 0.45f, 0.35f, 1), new Vector3(1.8f, -1f, -0.5f));
        Place("Rim", Primitives.Cube(1), new Color(0.7f, 0.7f, 0.7f, 1), new Vector3(0, 0.25f, 4)).Transform.LocalScale = new Vector3(10, 0.5f, 1);

        var projector = new SceneObject("Projector");
        projector.Transform.LocalPosition = new Vector3(0, 12, 0);
        projector.Transform.LocalRotation = Orientation.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        _light = new SceneObject("Projector Light").AddComponent<orviLight>();
        _light.projector_tr = projector.Transform;
        RenderSettings.CausticsTexture = Pattern();
        RenderSettings.CausticsWaterLevel = 0;
        RenderSettings.CausticsStrength = 0.8f;
    }

    /// <summary>Bright lines on black that tile: sums of whole-period sines with their ridges sharpened.</summary>
    static Texture2D Pattern()
    {
        const int size = 128;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float u = x / (float)size * MathF.Tau, v = y / (float)size * MathF.Tau;
                var s = MathF.Sin(u * 3 + MathF.Sin(v * 2) * 1.5f) + MathF.Sin(v * 4 + MathF.Sin(u * 3) * 1.2f);
                var ridge = (byte)(255 * MathF.Pow(1 - MathF.Min(1, MathF.Abs(s) * 0.5f), 6));
                pixels[y * size + x] = new Color32(ridge, ridge, ridge, 255);
            }
        var texture = new Texture2D(size, size, TextureFormat.Rgba32, mipChain: true, name: "caustics") { WrapMode = TextureWrapMode.Repeat };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    public override void BeforeFrame(GameEngine engine, int frame)
    {
        if (!_light.Exists() || _light.outer == default) return;
        RenderSettings.CausticsMatrix = _light.outer;
        RenderSettings.Caustics = true;
    }
}
