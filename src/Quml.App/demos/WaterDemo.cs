/*
 * Builds a water scene out of engine objects and hands back the parts that callers may want to
 * reach afterwards. Build reads the screen size from the current engine, so an engine must exist
 * before it is called. It derives one view size and gives it to the pool sprite, the caustics quad
 * and the caustics shader, so the layers line up under the camera. The remaining objects are wired
 * by reference: projector transform to light, light and caustics material to the driver,
 * distortion material to the ripple component on the camera.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.App.Demos;

/// <summary>
/// The water scene: a camera over a pool picture, caustics thrown by a projector whose matrix comes from
/// <see cref="orviLight"/>, and <see cref="OrviRipple"/> distorting the camera's image, so clicks, held drags and
/// game splashes make ripples.
/// </summary>
public sealed class WaterDemo
{
    /// <summary>Half the view's height in world units.</summary>
    public const float ViewHalfHeight = 5.4f;

    /// <summary>The line shown at the top of the screen.</summary>
    public const string Hint = "点击或拖动水面，激起涟漪 · click or drag on the water";

    /// <summary>
    /// Private, so instances come from Build with all five references already wired together.
    /// </summary>
    WaterDemo(SceneObject camera, OrviRipple ripple, orviLight light, Material distortion, Material caustics)
    {
        Camera = camera;
        Ripple = ripple;
        Light = light;
        Distortion = distortion;
        Caustics = caustics;
    }

    public SceneObject Camera { get; }

    public OrviRipple Ripple { get; }

    public orviLight Light { get; }

    public Material Distortion { get; }

    public Material Caustics { get; }

    /// <summary>Builds the scene in the current engine, sized to its screen.</summary>
    public static WaterDemo Build()
    {
        var engine = GameEngine.Current;
        // Max keeps a zero screen height from turning the ratio into infinity or NaN; the float
        // cast avoids integer division.
        var aspect = engine.ScreenWidth / (float)Math.Max(1, engine.ScreenHeight);
        // At 1280 by 720 the aspect is about 1.78, which gives a view of 19.2 by 10.8 world units.
        var viewSize = new Vector2(2 * ViewHalfHeight * aspect, 2 * ViewHalfHeight);

        var pool = new SceneObject("Pool");
        var sprite = pool.AddComponent<SpriteRenderer>();
        sprite.Texture = WaterArt.Pool();
        sprite.Size = viewSize;
        sprite.Blend = BlendMode.Opaque;

        var projector = new SceneObject("Projector");
        projector.Transform.LocalPosition = new Vector3(0, 0, -15);
        var drift = projector.AddComponent<ProjectorDrift>();
        // Taken from the position set above, so moving the projector's start moves the drift's
        // centre with it.
        drift.Centre = projector.Transform.LocalPosition;

        var lightObject = new SceneObject("Light");
        var light = lightObject.AddComponent<orviLight>();
        light.projector_tr = projector.Transform;

        var caustics = new Material(Shader.FromGlsl("Demo/Caustics", DemoShaders.Caustics)) { MainTexture = WaterArt.Caustics() };
        // Must match the quad's Size below; only x and y carry the extent.
        caustics.SetVector("_Size", new Vector4(viewSize, 0, 0));
        var causticsObject = new SceneObject("Caustics");
        var quad = causticsObject.AddComponent<QuadRenderer>();
        quad.Material = caustics;
        quad.Size = viewSize;
        // Additive blending brightens what is already drawn, so this quad is sorted above the
        // pool.
        quad.Blend = BlendMode.Additive;
        quad.SortingOrder = 1;
        var driver = causticsObject.AddComponent<CausticsDriver>();
        driver.Light = light;
        driver.Material = caustics;

        var distortion = new Material(Shader.FromGlsl("Demo/WaterDistortion", DemoShaders.Distortion));
        distortion.SetFloat("_Strength", 0.06f);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // Orthographic size is half the visible height, the same constant the pool's height is
        // doubled from, so the picture fills the view.
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = Color.Black;
        var ripple = cameraObject.AddComponent<OrviRipple>();
        ripple.material = distortion;

        var ui = new SceneObject("UI", rectTransform: true);
        ((RectTransform)ui.Transform).Fill();
        ui.AddComponent<Canvas>();
        var hint = new SceneObject("Hint", rectTransform: true);
        hint.Transform.SetParent(ui.Transform);
        var hintRect = (RectTransform)hint.Transform;
        hintRect.AnchorMin = new Vector2(0, 1);
        hintRect.AnchorMax = new Vector2(1, 1);
        // Both anchors sit on the parent's top edge, so these offsets give a full-width strip 48
        // units high, from 56 to 8 below that edge.
        hintRect.OffsetMin = new Vector2(0, -56);
        hintRect.OffsetMax = new Vector2(0, -8);
        var text = hint.AddComponent<Text>();
        text.Value = Hint;
        text.FontSize = 30;
        text.Color = new Color(1, 1, 1, 0.85f);

        return new WaterDemo(cameraObject, ripple, light, distortion, caustics);
    }
}
