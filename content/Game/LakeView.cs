using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The fishing lake as the game scene shows it: a camera over the lake picture, caustics on the lakebed thrown by a
/// projector whose matrix comes from <see cref="orviLight"/>, and <see cref="OrviRipple"/> distorting the camera's
/// image, so clicks, held drags and the game's splashes make ripples.
/// </summary>
public sealed class LakeView
{
    /// <summary>Half the view's height in world units.</summary>
    public const float ViewHalfHeight = 5.4f;

    /// <summary>How far the ripples move the picture, in parts of the screen.</summary>
    public const float RippleStrength = 0.05f;

    LakeView(Camera camera, OrviRipple ripple, orviLight light, Material distortion, Material caustics)
    {
        Camera = camera;
        Ripple = ripple;
        Light = light;
        Distortion = distortion;
        Caustics = caustics;
    }

    public Camera Camera { get; }

    public OrviRipple Ripple { get; }

    public orviLight Light { get; }

    public Material Distortion { get; }

    public Material Caustics { get; }

    /// <summary>Builds the lake in the current scene, sized to the screen.</summary>
    public static LakeView Build()
    {
        var engine = GameEngine.Current;
        var aspect = engine.ScreenWidth / (float)Math.Max(1, engine.ScreenHeight);
        var viewSize = new Vector2(2 * ViewHalfHeight * aspect, 2 * ViewHalfHeight);
        var (lakePicture, waterMap) = LakeArt.Lake();

        var lake = new SceneObject("Lake");
        var sprite = lake.AddComponent<SpriteRenderer>();
        sprite.Texture = lakePicture;
        sprite.Size = viewSize;
        sprite.Blend = BlendMode.Opaque;

        var projector = new SceneObject("Projector");
        projector.Transform.LocalPosition = new Vector3(0, 0, -15);
        var lightObject = new SceneObject("Light");
        var light = lightObject.AddComponent<orviLight>();
        light.projector_tr = projector.Transform;

        var caustics = new Material(Shader.FromGlsl("Game/LakeCaustics", LakeShaders.Caustics)) { MainTexture = LakeArt.Caustics() };
        caustics.SetTexture("_Water", waterMap);
        caustics.SetVector("_Size", new Vector4(viewSize, 0, 0));
        var causticsObject = new SceneObject("Caustics");
        var quad = causticsObject.AddComponent<QuadRenderer>();
        quad.Material = caustics;
        quad.Size = viewSize;
        quad.Blend = BlendMode.Additive;
        quad.SortingOrder = 1;
        var feed = causticsObject.AddComponent<LakeCaustics>();
        feed.Light = light;
        feed.Material = caustics;
        feed.Projector = projector.Transform;
        feed.Centre = projector.Transform.LocalPosition;

        var distortion = new Material(Shader.FromGlsl("Game/LakeDistortion", LakeShaders.Distortion));
        distortion.SetFloat("_Strength", RippleStrength);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = Color.Black;
        var ripple = cameraObject.AddComponent<OrviRipple>();
        ripple.material = distortion;

        return new LakeView(camera, ripple, light, distortion, caustics);
    }
}
