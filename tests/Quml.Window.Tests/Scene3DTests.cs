/*
 * Each test opens a small window, sets up a camera with PerspectiveCamera and meshes with Place,
 * and reads the outcome from a Capture. Pixels are read either at the fixed centre, which works
 * because the cameras aim at the subject, or through At, which projects a world point with the
 * same camera. Lighting and fog come from the static RenderSettings, so a test sets the values it
 * depends on before capturing. A capture is a still image: after a change to the scene a new one
 * is taken.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;

/// <summary>Meshes drawn by a perspective camera through OpenGL, checked by the pixels of the screen.</summary>
[Collection("window")]
public sealed class Scene3DTests : WindowTest
{
    /// <summary>
    /// The view direction is lookAt minus position, so the two must differ. With the default clear
    /// mode, pixels that no mesh covers come out black, which lets a test tell a missing mesh from
    /// a drawn one.
    /// </summary>
    static Camera PerspectiveCamera(Vector3 position, Vector3 lookAt, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.FieldOfView = 60;
        camera.ClearFlags = clear;
        camera.BackgroundColor = Color.Black;
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalRotation = LookRotation(lookAt - position);
        return camera;
    }

    /// <summary>
    /// Internal because GltfSceneTests aims its camera and sun with it too. The direction need not
    /// have unit length; callers pass plain differences such as (0, -2.2, 4).
    /// </summary>
    internal static Quaternion LookRotation(Vector3 forward) => Orientation.LookRotation(forward);

    /// <summary>
    /// Returns the renderer so that a test can move or scale the mesh between captures.
    /// </summary>
    static MeshRenderer Place(Mesh mesh, Material material, Vector3 position, string name = "Mesh")
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Transform.LocalPosition = position;
        return r;
    }

    /// <summary>
    /// The sum runs from 0 to 765, so a margin of 40 is about 5 % of the range.
    /// </summary>
    static int Brightness(Color32 c) => c.r + c.g + c.b;

    /// <summary>
    /// Reads the pixel where a world point lands. It knows nothing of depth: if another surface
    /// lies in front of the point, that surface's colour is returned.
    /// </summary>
    Color32 At(ScreenCapture screen, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return screen[(int)p.X, (int)p.Y];
    }

    [WindowFact]
    public void ALitCubeShowsItsFacesInTheShadesTheLightGivesThemOverTheSky() => InWindow(() =>
    {
        Open(640, 360);
        // From this corner the top, the -z face and the +x face are all visible, and their centres
        // lie 0.5 from the origin.
        var camera = PerspectiveCamera(new Vector3(2.2f, 1.8f, -2.6f), Vector3.Zero, CameraClearFlags.Sky);
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalRotation = LookRotation(new Vector3(-0.3f, -1, 0.6f));
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        Place(Primitives.Cube(1), StandardShaders.LitMaterial(new Color(0.9f, 0.5f, 0.2f)), Vector3.Zero, "Cube");

        var screen = Capture();

        // Light along (-0.3, -1, 0.6): the top takes most, the face towards the camera (-z) less, the +x face least.
        var top = At(screen, camera, new Vector3(0, 0.5f, 0));
        var front = At(screen, camera, new Vector3(0, 0, -0.5f));
        var side = At(screen, camera, new Vector3(0.5f, 0, 0));
        // The light's length is about 1.2, so the cosines with the face normals are 1/1.2 ≈ 0.83
        // for the top, 0.6/1.2 ≈ 0.50 for -z and 0.3/1.2 ≈ 0.25 for +x: three clearly separate
        // shades.
        Assert.True(Brightness(top) > Brightness(front) + 40, $"top {top}, front {front}");
        Assert.True(Brightness(front) > Brightness(side) + 40, $"front {front}, side {side}");
        // The base colour shows through: orange, red over green over blue.
        Assert.True(top.r > top.g && top.g > top.b, $"top {top}");
        // Above the horizon the sky is blue, and bluer overhead than at the horizon.
        var zenith = screen[320, 355];
        Assert.True(zenith.b > zenith.r + 40, $"sky {zenith}");
    });

    [WindowFact]
    public void TheNearerOfTwoOverlappingMeshesHidesTheFartherWhateverTheOrderTheyWereMadeIn() => InWindow(() =>
    {
        Open(320, 240);
        var camera = PerspectiveCamera(new Vector3(0, 0, -5), Vector3.Zero);
        RenderSettings.AmbientColor = Color.White;
        // The near red sphere is made first, the far green cube second, and the cube is larger on screen.
        Place(Primitives.Sphere(0.6f), StandardShaders.LitMaterial(new Color(1, 0, 0)), new Vector3(0, 0, -1), "Near");
        var far = Place(Primitives.Cube(2.5f), StandardShaders.LitMaterial(new Color(0, 1, 0)), new Vector3(0, 0, 2), "Far");

        var screen = Capture();
        var centre = screen[160, 120];
        Assert.True(centre.r > 200 && centre.g < 40, $"centre {centre}");
        // This point is on the cube's near face, at z = 2 - 1.25 = 0.75. Seen from z = -5 it
        // appears at 1/5.75 ≈ 0.17 from the axis, just beyond a sphere of radius 0.6 at distance 4
        // (about 0.15), so the cube shows there.
        var edge = At(screen, camera, new Vector3(1.0f, 0, 0.75f));
        Assert.True(edge.g > 200 && edge.r < 40, $"edge {edge}");

        // Moved in front, the cube covers the sphere.
        far.Transform.LocalPosition = new Vector3(0, 0, -2);
        // The cube's front is now at z = -3.25, ahead of the whole sphere but still in front of
        // the camera at -5.
        Assert.True(Capture()[160, 120].g > 200);
    });

    [WindowFact]
    public void WaterDrawnOverAnOpaqueFloorMixesWithItAndHidesNothingBehindIt() => InWindow(() =>
    {
        Open(320, 240);
        // The tiny z offset keeps the view from being exactly vertical, where a look rotation has
        // no defined roll.
        PerspectiveCamera(new Vector3(0, 4, -0.01f), Vector3.Zero);
        RenderSettings.AmbientColor = Color.White;
        // The water is made first and nearer the camera; it must still be drawn after the floor to mix with it.
        Place(Primitives.Plane(20, 20, 4), StandardShaders.LitMaterial(new Color(0, 0, 1, 0.5f)), new Vector3(0, 1, 0), "Water");
        Place(Primitives.Plane(20, 20), StandardShaders.LitMaterial(new Color(1, 0, 0)), Vector3.Zero, "Floor");

        var c = Capture()[160, 120];
        // Half of the water's blue over half of the floor's red gives about 127 in each channel.
        // Water drawn first and then covered, or hiding the floor, would push one of them out of
        // the range.
        Assert.InRange(c.r, 110, 145);
        Assert.InRange(c.b, 110, 145);
        Assert.True(c.g < 10, $"{c}");
    });

    [WindowFact]
    public void ACubeSeenFromInsideShowsNothingWhenBackFacesAreCulledAndItsInsideWhenTheyAreNot() => InWindow(() =>
    {
        Open(320, 240);
        // The camera sits at the centre of a cube of size 4, so it can see only the back faces, 2
        // units away.
        PerspectiveCamera(Vector3.Zero, new Vector3(0, 0, 1));
        RenderSettings.AmbientColor = Color.White;
        var material = StandardShaders.LitMaterial(new Color(1, 1, 0));
        Place(Primitives.Cube(4), material, Vector3.Zero);

        // The material's initial cull mode drops back faces, so only the black background is left.
        Assert.Equal(new Color32(0, 0, 0, 255), Capture()[160, 120]);
        material.Cull = CullMode.Off;
        var inside = Capture()[160, 120];
        Assert.True(inside.r > 200 && inside.g > 200 && inside.b < 40, $"{inside}");
        // Culling front faces leaves the back ones, so the inside stays visible.
        material.Cull = CullMode.Front;
        Assert.True(Capture()[160, 120].r > 200);
    });

    [WindowFact]
    public void TheProjectorLightThrowsCausticsOnAFloorUnderWaterInsideItsViewOnly() => InWindow(() =>
    {
        Open(480, 270);
        var camera = PerspectiveCamera(new Vector3(0, 6, -8), new Vector3(0, -1, 0));
        RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        Place(Primitives.Plane(30, 30), StandardShaders.LitMaterial(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, -1, 0), "Floor");
        var projector = new SceneObject("Projector");
        projector.Transform.LocalPosition = new Vector3(0, 4, 0);
        // Forward is +z, and a quarter turn about x takes it to -y, so the projector looks
        // straight down at the floor.
        projector.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var light = new SceneObject("Light").AddComponent<orviLight>();
        light.projector_tr = projector.Transform;
        var white = new Texture2D(4, 4, mipChain: false);
        // A uniform texture gives the same light wherever it falls, so the result does not depend
        // on which part of a pattern meets the sampled pixel.
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        white.Apply();
        var caustics = new SceneObject("Caustics").AddComponent<CausticsLight>();
        caustics.light = light;
        caustics.texture = white;
        caustics.waterLevel = 0;
        caustics.strength = 1;
        Frames();
        Timers.Advance(TimeSpan.FromSeconds(1));

        var screen = Capture();
        Window.TakeScreenshot(Path.Combine(Dir, "caustics.png"));
        Frames();
        // The pattern rejects both an unset and an empty variable. The named folder must already
        // exist.
        if (Environment.GetEnvironmentVariable("QUML_SCREENSHOTS") is { Length: > 0 } keep) File.Copy(Path.Combine(Dir, "caustics.png"), Path.Combine(keep, "caustics.png"), true);
        var lit = At(screen, camera, new Vector3(0, -1, 0));
        // x = 6 is still on the 30-wide floor, which reaches to 15, but outside the projector's
        // view, so it shows ambient light alone.
        var outside = At(screen, camera, new Vector3(6, -1, 0));
        Assert.True(lit.r > outside.r + 80, $"under the projector {lit}, outside {outside}");

        // Above the water level the floor gets none.
        caustics.waterLevel = -2;
        // The floor at y = -1 is now above the water at -2, so the spot that was lit must fall
        // back to the ambient level, within 3 steps of red.
        Assert.True(Math.Abs(At(Capture(), camera, new Vector3(0, -1, 0)).r - outside.r) < 4);
    });

    /// <summary>A screen effect that draws the camera's image through a material that turns every colour round.</summary>
    sealed class Invert : Component, IImageEffect
    {
        public readonly Material Material = new(Quml.Engine.Shader.FromGlsl("invert", """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
            """));

        /// <summary>
        /// A null destination is passed on to Blit as it is. Red (255, 0, 0) comes out as cyan (0,
        /// 255, 255).
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }

    [WindowFact]
    public void AScreenEffectOnAPerspectiveCameraGetsIts3DImageWithDepthOrderingIntact() => InWindow(() =>
    {
        Open(320, 240);
        var camera = PerspectiveCamera(new Vector3(0, 0, -5), Vector3.Zero);
        camera.SceneObject.AddComponent<Invert>();
        RenderSettings.AmbientColor = Color.White;
        Place(Primitives.Sphere(0.6f), StandardShaders.LitMaterial(new Color(1, 0, 0)), new Vector3(0, 0, -1), "Near");
        Place(Primitives.Cube(2.5f), StandardShaders.LitMaterial(new Color(0, 1, 0)), new Vector3(0, 0, 2), "Far");

        var screen = Capture();
        var centre = screen[160, 120];
        Assert.True(centre.r < 40 && centre.g > 200 && centre.b > 200, $"the red sphere inverted: {centre}");
        var edge = At(screen, camera, new Vector3(1.0f, 0, 0.75f));
        Assert.True(edge.r > 200 && edge.g < 40 && edge.b > 200, $"the green cube inverted: {edge}");
        // A corner that no mesh covers turns from black to white, which shows that the effect
        // reaches the whole image and not just the meshes.
        Assert.Equal(new Color32(255, 255, 255, 255), screen[2, 2]);
    });

    [WindowFact]
    public void BaseColourTextureAndVertexColoursMultiplyAndFogTakesOverWithDistance() => InWindow(() =>
    {
        Open(320, 240);
        var camera = PerspectiveCamera(new Vector3(0, 0, -3), Vector3.Zero);
        RenderSettings.AmbientColor = Color.White;
        // A quad facing the camera: left half vertex colour white, right half blue; texture half grey; base colour yellow.
        var quad = new Mesh("quad")
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Colors = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(0, 0, 255, 255), new(0, 0, 255, 255)],
        };
        // The corners run clockwise as the camera sees them, so the quad shows its front; wound
        // the other way it would be culled.
        quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        var grey = new Texture2D(1, 1, mipChain: false);
        grey.SetPixels32([new Color32(128, 128, 128, 255)]);
        grey.Apply();
        var r = Place(quad, StandardShaders.LitMaterial(new Color(1, 1, 0), grey), Vector3.Zero);

        var screen = Capture();
        var left = At(screen, camera, new Vector3(-0.95f, 0, 0));
        // At x = -0.95 the blend is 2.5 % of the way to blue, so red is 255 × 0.975 × 128/255 ≈
        // 125. Blue is zero because the yellow base colour has none.
        Assert.InRange(left.r, 118, 138);
        Assert.InRange(left.g, 118, 138);
        Assert.True(left.b < 8, $"{left}");
        // Towards the blue corners red and green fade: vertex colours are mixed across the face and multiplied in.
        var right = At(screen, camera, new Vector3(0.95f, 0, 0));
        // Here only 2.5 % of white is left: 255 × 0.025 × 0.5 ≈ 3 in red and green.
        Assert.True(right.r < 15 && right.g < 15 && right.b < 8, $"{right}");

        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(1, 1, 1);
        RenderSettings.FogStart = 1;
        RenderSettings.FogEnd = 4;
        // The quad is now 23 from the camera, far past FogEnd, so it must be pure fog colour. If
        // it were not drawn, the centre would be black.
        r.Transform.LocalPosition = new Vector3(0, 0, 20);
        r.Transform.LocalScale = new Vector3(10, 10, 1);
        Assert.Equal(new Color32(255, 255, 255, 255), Capture()[160, 120]);
    });
}
