/*
 * Checks the 3D drawing path by building small scenes, running frames and reading back the
 * commands the memory device recorded. Perspective and Place build the camera and the meshes, and
 * object names identify the draws in the expected lists. Other tests question the camera and
 * rotation maths directly, without running a frame. The device is reached through a static
 * property, so the tests share the "engine" collection and do not run side by side.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Engine.Tests;

/// <summary>The 3D scene on the memory device: what is drawn, in which order, with which matrices and state.</summary>
[Collection("engine")]
public sealed class Scene3DTests : EngineTest
{
    MemoryGraphicsDevice Device => (MemoryGraphicsDevice)GraphicsDevice.Current;

    static Quaternion LookRotation(Vector3 forward) => Orientation.LookRotation(forward);

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.3f, -2f, 0.5f)]
    [InlineData(0f, 0f, -1f)]
    public void ALookRotationTurnsForwardWhereAskedAndKeepsRightLevel(float x, float y, float z)
    {
        // LookRotation gets a unit vector here, so the rotated +Z axis can be compared with it by
        // plain distance.
        var forward = Vector3.Normalize(new Vector3(x, y, z));
        var q = Orientation.LookRotation(forward);
        Assert.True(Vector3.Distance(forward, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // Looking almost straight up or down leaves no single level right axis, so the check is
        // skipped there. (0, -1, 0) is skipped, while (0.3, -2, 0.5) has a normalized Y of about
        // -0.96 and is checked.
        if (MathF.Abs(forward.Y) < 0.99f) Assert.Equal(0, right.Y, 5);
        var t = new SceneObject("parent").Transform;
        // The parent is turned by one radian so that local and world rotation differ; LookAt must
        // make up for the parent to get the world rotation right.
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        var child = new SceneObject("child").Transform;
        child.SetParent(t);
        child.LocalPosition = new Vector3(1, 2, 3);
        Orientation.LookAt(child, child.Position + forward);
        Assert.True(Vector3.Distance(forward, Vector3.Transform(Vector3.UnitZ, child.Rotation)) < 1e-5f);
    }

    /// <summary>
    /// Sets the local position and rotation, which are also the world ones because the new camera
    /// has no parent. Clip planes keep their defaults unless the test changes them afterwards.
    /// </summary>
    static Camera Perspective(Vector3 position, Vector3 forward)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalRotation = LookRotation(forward);
        return camera;
    }

    /// <summary>
    /// Returns the renderer so that a test can go on to change its scale, flags or materials. The
    /// name matters: DrawnNames reports it.
    /// </summary>
    static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Transform.LocalPosition = position;
        return r;
    }

    /// <summary>
    /// Names in draw order for the last frame only. A mesh with several submeshes appears once for
    /// each of them.
    /// </summary>
    string[] DrawnNames() => Device.LastFrameMeshDraws.Select(d => d.Renderer!.SceneObject.Name).ToArray();

    [Fact]
    public void OpaqueMeshesDrawNearToFarThenTransparentOnesFarToNearAndTheRenderQueueComesFirst()
    {
        Perspective(Vector3.Zero, Vector3.UnitZ);
        var cube = Primitives.Cube();
        var solid = StandardShaders.LitMaterial();
        // The alpha of 0.5 is what makes this material transparent: its draws blend and leave the
        // depth buffer unwritten.
        var glass = StandardShaders.LitMaterial(new Color(1, 1, 1, 0.5f));
        // The objects are created in neither of the expected orders, so the result can only come
        // from sorting.
        Place("glass far", cube, glass, new Vector3(0, 0, 9));
        Place("solid far", cube, solid, new Vector3(0, 0, 8));
        Place("glass near", cube, glass, new Vector3(0, 0, 3));
        Place("solid near", cube, solid, new Vector3(0.5f, 0, 2));
        var late = StandardShaders.LitMaterial();
        // This material is opaque and its cube is nearest, at depth 1, so near-to-far order alone
        // would draw it first. The raised queue moves it behind the transparent ones.
        late.RenderQueue = Material.TransparentQueue + 100;
        Place("overlay", cube, late, new Vector3(0, 0, 1));

        RunFrames(1);

        Assert.Equal(["solid near", "solid far", "glass far", "glass near", "overlay"], DrawnNames());
        var draws = Device.LastFrameMeshDraws.ToArray();
        Assert.All(draws.Take(2), d => Assert.True(d.DepthWrite && d.Blend == BlendMode.Opaque && d.Cull == CullMode.Back));
        // Skips the two solids and takes the two glass cubes; the overlay's blend and depth
        // writing are left unchecked.
        Assert.All(draws.Skip(2).Take(2), d => Assert.True(!d.DepthWrite && d.Blend == BlendMode.Alpha));
        Assert.All(draws, d => Assert.True(d.DepthTest));
    }

    [Fact]
    public void MeshesOutsideTheViewAreNotDrawnAndEachSubMeshDrawsWithItsOwnMaterial()
    {
        var camera = Perspective(Vector3.Zero, Vector3.UnitZ);
        camera.FarClipPlane = 50;
        var cube = Primitives.Cube();
        var m = StandardShaders.LitMaterial();
        Place("ahead", cube, m, new Vector3(0, 0, 5));
        Place("behind", cube, m, new Vector3(0, 0, -5));
        Place("far left", cube, m, new Vector3(-40, 0, 5));
        Place("beyond far", cube, m, new Vector3(0, 0, 60));
        Place("at the edge", cube, m, new Vector3(5, 0, 5)); // its centre is outside the 60° view, its bounds reach in
        var hidden = Place("disabled", cube, m, new Vector3(0, 0, 6));
        // Stands in plain view at depth 6, so only the flag can keep it from being drawn.
        hidden.Enabled = false;

        // Two triangles over four shared vertices, one in each submesh, so each draw must report a
        // triangle count of 1.
        var two = new Mesh("two parts") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0)] };
        two.SubMeshCount = 2;
        two.SetTriangles([0, 1, 2], 0);
        two.SetTriangles([1, 3, 2], 1);
        var red = StandardShaders.LitMaterial(new Color(1, 0, 0));
        var blue = StandardShaders.LitMaterial(new Color(0, 0, 1));
        var parts = Place("parts", two, red, new Vector3(0, 0, 20));
        // Replaces the single material given to Place. The index in this array is the submesh
        // index: 0 draws red, 1 draws blue.
        parts.Materials = [red, blue];

        RunFrames(1);

        Assert.Equal(["ahead", "at the edge", "parts", "parts"], DrawnNames());
        var split = Device.LastFrameMeshDraws.Where(d => d.Mesh == two).ToArray();
        Assert.Equal([(0, red), (1, blue)], split.Select(d => (d.SubMesh, d.Material)));
        Assert.All(split, d => Assert.Equal(1, d.TriangleCount));
    }

    [Fact]
    public void ADrawCarriesTheMatricesThatPutTheMeshWhereTheCameraSeesIt()
    {
        var camera = Perspective(new Vector3(0, 0, -10), Vector3.UnitZ);
        camera.NearClipPlane = 1;
        camera.FarClipPlane = 100;
        var r = Place("cube", Primitives.Cube(), StandardShaders.LitMaterial(), new Vector3(2, 1, 0));
        // With scale 2 and position (2, 1, 0), the local corner 0.5 becomes 0.5 × 2 + 2 = 3 in x,
        // 2 in y and 1 in z.
        r.Transform.LocalScale = new Vector3(2, 2, 2);

        RunFrames(1);

        var draw = Assert.Single(Device.LastFrameMeshDraws);
        Assert.Equal(r.Transform.LocalToWorldMatrix, draw.ObjectToWorld);
        // The cube's local corner (0.5, 0.5, 0.5) is world (3, 2, 1): 11 units ahead of the camera.
        var clip = draw.ModelViewProjection * new Vector4(0.5f, 0.5f, 0.5f, 1);
        // W holds the depth in front of the camera: 1 - (-10) = 11.
        Assert.Equal(11, clip.W, 3);
        // Divides by W to get -1 to 1, then maps that to the 1280 × 720 screen. Y is not flipped,
        // so it grows upwards, as in WorldToScreenPoint.
        var screen = new Vector2((clip.X / clip.W + 1) / 2 * 1280, (clip.Y / clip.W + 1) / 2 * 720);
        var expected = camera.WorldToScreenPoint(new Vector3(3, 2, 1));
        Assert.Equal(expected.X, screen.X, 2);
        Assert.Equal(expected.Y, screen.Y, 2);
        Assert.Equal(new Vector3(0, 0, -10), draw.View.CameraPosition);
        Assert.Equal(1, Device.MeshUploads);
        RunFrames(2);
        // The mesh did not change, so two more frames must reuse the first upload.
        Assert.Equal(1, Device.MeshUploads);
    }

    /// <summary>
    /// With near 1 and far 100, depth d maps to 101/99 - 200/(99 × d). For d = 10 that is 1.0202 -
    /// 0.2020 = 0.8182, which shows how strongly depth values crowd towards the far end.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(100f, 1f)]
    [InlineData(10f, 0.8181818f)]
    public void ThePerspectiveProjectionMapsTheNearPlaneToMinusOneAndTheFarPlaneToOne(float distance, float ndcZ)
    {
        var camera = Perspective(Vector3.Zero, Vector3.UnitZ);
        camera.NearClipPlane = 1;
        camera.FarClipPlane = 100;
        // The point is given in camera space with +Z ahead, so no view matrix is needed, and W
        // comes out as the distance.
        var clip = camera.ProjectionMatrix * new Vector4(0, 0, distance, 1);
        Assert.Equal(ndcZ, clip.Z / clip.W, 4);
        Assert.Equal(distance, clip.W, 4);
    }

    [Fact]
    public void ARayThroughAScreenPointPassesThroughTheWorldPointThatShowsThere()
    {
        var camera = Perspective(new Vector3(1, 3, -4), new Vector3(-0.2f, -0.5f, 1));
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(2, -1, 5), new Vector3(-3, 2, 8) })
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(world));
            var toPoint = world - ray.Origin;
            // Takes away the part of the offset that runs along the ray; what remains is the
            // sideways miss. This works only if the ray's direction has length 1, so the check
            // covers that too.
            var off = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
            Assert.True(off.Length() < 1e-3f, $"{world}: the ray misses by {off.Length()}");
        }
        // Projection is left at its default, which gives parallel rays: the origin moves with the
        // screen point while the direction stays the same.
        var ortho = new SceneObject("Ortho").AddComponent<Camera>();
        ortho.Transform.LocalPosition = new Vector3(0, 0, -10);
        var centreRay = ortho.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(new Vector3(0, 0, -10), centreRay.Origin);
        Assert.Equal(Vector3.UnitZ, centreRay.Direction);
        // The top right corner lies half the view's size from the centre: 5 up and 5 × 16/9 ≈ 8.89
        // to the right, still at the camera's own z.
        Assert.Equal(new Vector3(5 * 16 / 9f, 5, -10), ortho.ScreenPointToRay(new Vector2(1280, 720)).Origin);
    }

    [Fact]
    public void ACameraWithAScreenEffectDrawsItsMeshesIntoAnImageWithADepthBufferAndTheEffectGetsIt()
    {
        var camera = Perspective(Vector3.Zero, Vector3.UnitZ);
        var effect = camera.SceneObject.AddComponent<Passthrough>();
        Place("cube", Primitives.Cube(), StandardShaders.LitMaterial(), new Vector3(0, 0, 5));

        RunFrames(1);

        Assert.NotNull(effect.Source);
        Assert.Equal(24, effect.Source!.Depth);
        var draw = Device.LastFrame.Single(c => c.Kind == GraphicsCommandKind.Mesh);
        // The mesh must go into the very image the effect was handed, not into a copy or the
        // screen.
        Assert.Same(effect.Source, draw.Target);
        // A null target is the screen, so the effect's own pass is the step that brings the
        // picture there.
        Assert.Null(Device.LastFrame.Last(c => c.Kind == GraphicsCommandKind.Pass).Target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MeshesAndLinesMarkedAfterTheScreenEffectsGoOverTheEffectsResultAndOnlyThere(bool effect)
    {
        var camera = Perspective(Vector3.Zero, Vector3.UnitZ);
        var pass = effect ? camera.SceneObject.AddComponent<Passthrough>() : null;
        Place("water", Primitives.Cube(), StandardShaders.LitMaterial(), new Vector3(0, 0, 8));
        // The rod is nearer than the water, yet the flag, not depth, must decide which side of the
        // effect's pass it is drawn on.
        Place("rod", Primitives.Cube(), StandardShaders.LitMaterial(), new Vector3(0, 0, 3)).AfterScreenEffects = true;
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.Positions = [new Vector3(0, 0, 3), new Vector3(0, 0, 8)];
        line.AfterScreenEffects = true;

        RunFrames(1);

        var frame = Device.LastFrame;
        var drawn = frame.Where(c => c.Kind == GraphicsCommandKind.Mesh).Select(c => (c.MeshDraw!.Renderer!.SceneObject.Name, c.Target)).ToList();
        // Sorted by name because only the set of drawn objects matters here; it also shows that
        // lines are recorded as mesh draws and that nothing is drawn twice.
        Assert.Equal(["line", "rod", "water"], drawn.Select(d => d.Name).Order());
        if (!effect)
        {
            // Without effects the flag changes nothing: everything is drawn in one go, to the screen.
            Assert.All(drawn, d => Assert.Null(d.Target));
            return;
        }
        // The effect gets the picture without the rod and the line; they are drawn after its pass, onto its result.
        Assert.Equal([("water", pass!.Source)], drawn.Where(d => d.Name == "water"));
        var effectPass = frame.ToList().FindLastIndex(c => c.Kind == GraphicsCommandKind.Pass);
        // Finds the earliest marked draw. If that one comes after the last pass, the other marked
        // one does too.
        var first = frame.ToList().FindIndex(c => c.Kind == GraphicsCommandKind.Mesh && c.MeshDraw!.Renderer!.SceneObject.Name != "water");
        Assert.True(first > effectPass, "the marked ones came before the effect's pass");
        Assert.All(drawn.Where(d => d.Name != "water"), d => Assert.Null(d.Target));
    }

    /// <summary>
    /// Keeps the image it was last given, so that tests can compare it with the draws' targets, and
    /// copies it on unchanged. The copy matters: it records the pass that the tests look for in the
    /// frame.
    /// </summary>
    sealed class Passthrough : Component, IImageEffect
    {
        public RenderTexture? Source;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Source = source;
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void TheSkyIsAFullScreenQuadUnderTheMeshesAndTheLightFogAndCausticsReachEveryDraw()
    {
        var camera = Perspective(Vector3.Zero, Vector3.UnitZ);
        camera.ClearFlags = CameraClearFlags.Sky;
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalRotation = LookRotation(new Vector3(0, -1, 1));
        // Halves the light's default white, which gives the (0.5, 0.5, 0.5) expected in the view.
        sun.Intensity = 0.5f;
        RenderSettings.Fog = true;
        RenderSettings.FogEnd = 80;
        var caustics = new Texture2D(4, 4);
        RenderSettings.CausticsTexture = caustics;
        RenderSettings.Caustics = true;
        RenderSettings.CausticsWaterLevel = -0.5f;
        // A shift rather than the identity, so that a matrix left at a default could not pass for
        // this one.
        var outer = Matrix4.Translate(new Vector3(0.5f, 0.5f, 0));
        RenderSettings.CausticsMatrix = outer;
        Place("cube", Primitives.Cube(), StandardShaders.LitMaterial(), new Vector3(0, 0, 5));

        RunFrames(1);

        var frame = Device.LastFrame;
        Assert.Equal(GraphicsCommandKind.Clear, frame[0].Kind);
        // The sky comes straight after the clear and is not recorded as a mesh, so the cube
        // remains the frame's single mesh command.
        Assert.Equal(StandardShaders.SkyName, frame[1].Material!.Shader.Name);
        var view = frame.Single(c => c.Kind == GraphicsCommandKind.Mesh).MeshDraw!.View;
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), view.LightColor);
        // The view carries the light's forward axis, the way the light travels, as a unit vector:
        // about (0, -0.707, 0.707).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), view.LightDirection) < 1e-5f);
        Assert.True(view.FogEnabled);
        Assert.Equal(80, view.FogEnd);
        Assert.True(view.CausticsEnabled);
        Assert.Same(caustics, view.CausticsTexture);
        Assert.Equal(outer, view.CausticsMatrix);
        Assert.Equal(-0.5f, view.CausticsWaterLevel);
    }
}
