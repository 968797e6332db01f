/*
 * Follows a projector's matrix from the light component through CausticsLight to the view data of
 * a mesh draw. The scene needs a camera and a floor, because the result is read from the one mesh
 * draw of the last frame. Frames and timer are stepped by hand, and the matrix is ready only after
 * the timer has ticked between frames.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests;

[Collection("engine")]
public sealed class CausticsLightTests : EffectsEngineTest
{
    [Fact]
    public void TheProjectorLightsMatrixReachesEveryMeshDrawAsTheCausticsMatrixUntilTheComponentIsDisabled()
    {
        StartEngine();
        var projector = new SceneObject("Projector");
        projector.Transform.LocalPosition = new Vector3(0, 4, 0);
        // A quarter turn about X points the projector's forward axis, +Z, straight down at the
        // floor.
        projector.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var light = new SceneObject("Light").AddComponent<orviLight>();
        light.projector_tr = projector.Transform;
        var caustics = new SceneObject("Caustics").AddComponent<CausticsLight>();
        caustics.light = light;
        caustics.texture = new Texture2D(4, 4);
        caustics.waterLevel = 0.5f;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.Transform.LocalPosition = new Vector3(0, 6, -8);
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Primitives.Plane(20, 20);
        floor.Material = StandardShaders.LitMaterial();
        floor.Transform.LocalPosition = new Vector3(0, -1, 0);

        // This frame reads the projector, the 1000 ms let the light recompute, and the frames
        // after that bring the result to the draw.
        Frame();
        AdvanceTimers(1000);
        Frame(2);

        var view = Assert.Single(Backend.Graphics.LastFrameMeshDraws).View;
        Assert.True(view.CausticsEnabled);
        Assert.Equal(light.outer, view.CausticsMatrix);
        Assert.Equal(0.5f, view.CausticsWaterLevel);
        // The floor point under the projector lands in the middle of the caustics texture.
        var p = view.CausticsMatrix * new Vector4(0, -1, 0, 1);
        // Dividing by W turns the projected point into texture coordinates, where 0.5 is the
        // centre.
        Assert.Equal(0.5f, p.X / p.W, 4);
        Assert.Equal(0.5f, p.Y / p.W, 4);

        caustics.Enabled = false;
        Frame();
        Assert.False(Assert.Single(Backend.Graphics.LastFrameMeshDraws).View.CausticsEnabled);
    }
}
