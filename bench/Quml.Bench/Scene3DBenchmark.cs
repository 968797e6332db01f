/*
 * Measures what the engine adds to a frame of lit meshes by timing it against direct raylib calls
 * in the same window. Run builds one Scene for the largest count; BareScene copies its meshes,
 * colours, transforms and draw order when constructed, so the scene must be complete by then. Each
 * round goes through the three counts, timing engine.RunFrame and then bare.Frame, which still
 * reads the camera and sun from the Scene. The medians of both sides and the bytes allocated
 * during the engine's frames make up the printed table.
 */
using System.CommandLine;
using System.Diagnostics;
using Quml.Cli;
using System.Numerics;
using Quml.Engine;
using Rlgl = Raylib_cs.Rlgl;

namespace Quml.Bench;

/// <summary>
/// A 1280 × 720 windowed frame of lit meshes (about 1,000 triangles each, so 200 meshes make about 200,000 triangles,
/// plus one transparent water plane; no screen effect) drawn by the engine, against a bare Raylib-cs loop drawing the
/// same meshes, in the same places and order, with the same lit shader, through raylib's own mesh upload and draw, in
/// the same run and window. Both run at 50, 200 and 800 meshes, in alternating blocks so that drift hits all alike.
/// Run it under a display (xvfb-run on machines without one).
/// </summary>
public sealed class Scene3DBenchmark : IBenchmark
{
    public string Name => "scene-3d";

    public Command CreateCommand()
    {
        var frames = ToolCommandLine.WholeNumber("--frames", "frames per round and case", "N", 1, 60);
        var screenshots = new Option<bool>("--screenshots")
        {
            Description = "write the 200-mesh frame of both sides as scene-3d-engine.png and scene-3d-bare.png",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command(Name, "a 1280 x 720 frame of lit meshes through the engine against a bare Raylib-cs loop (needs a display)")
        {
            frames, screenshots,
        };
        command.SetAction(r => Run(r.GetValue(frames), r.GetValue(screenshots)));
        return command;
    }

    static int Run(int frames, bool screenshots)
    {
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine("scene-3d needs a display: " + why + " (run it under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 1;
        }
        const int rounds = 5;
        int[] counts = [50, 200, 800];
        var window = new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Title = "scene-3d", Resizable = false });
        using var engine = GameEngine.Create(new EngineOptions { Backend = window, TargetFrameRate = 1000 });

        // Built once for 800 meshes; the smaller cases only disable renderers, so positions and
        // grid stay the same for all counts.
        var scene = Scene.Build(counts.Max());
        // Needs the graphics context of the engine's window. Being declared after the engine, it
        // is disposed before it.
        using var bare = new BareScene(scene);
        var engineSamples = counts.Select(_ => new List<double>()).ToArray();
        var bareSamples = counts.Select(_ => new List<double>()).ToArray();
        var clock = new Stopwatch();
        var allocated = new long[counts.Length];
        // Round -1 is a warm-up: 20 untimed frames per side and count and no samples, since the
        // timed loops require round >= 0. Rounds 0 to 4 run 5 untimed frames after each switch of
        // side or count, then the timed ones.
        for (var round = -1; round < rounds; round++)
        {
            for (var c = 0; c < counts.Length; c++)
            {
                scene.Show(counts[c]);
                for (var k = 0; k < (round < 0 ? 20 : 5); k++) engine.RunFrame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var k = 0; k < frames && round >= 0; k++)
                {
                    clock.Restart();
                    engine.RunFrame();
                    engineSamples[c].Add(clock.Elapsed.TotalMilliseconds);
                }
                if (round >= 0) allocated[c] += GC.GetAllocatedBytesForCurrentThread() - before;
                for (var k = 0; k < (round < 0 ? 20 : 5); k++) bare.Frame(counts[c]);
                for (var k = 0; k < frames && round >= 0; k++)
                {
                    clock.Restart();
                    bare.Frame(counts[c]);
                    bareSamples[c].Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        }
        if (screenshots)
        {
            // The last round left 800 meshes showing, so the count is set back to match the bare
            // picture.
            scene.Show(200);
            window.TakeScreenshot("scene-3d-engine.png");
            engine.RunFrame();
            bare.Frame(200, "scene-3d-bare.png");
        }

        Console.WriteLine($"scene-3d: 1280x720 window on {SystemInfo.GraphicsDeviceName}, {rounds} rounds of {frames} frames per case, {scene.TrianglesPerMesh} triangles a mesh + a water plane");
        Console.WriteLine($"  {"meshes",-7} {"triangles",10} {"engine",10} {"bare",10} {"ratio",7}   engine bytes allocated a frame");
        for (var c = 0; c < counts.Length; c++)
        {
            var e = Median(engineSamples[c]);
            var b = Median(bareSamples[c]);
            Console.WriteLine($"  {counts[c],-7} {counts[c] * scene.TrianglesPerMesh + scene.WaterTriangles,10:N0} {e,8:F2} ms {b,8:F2} ms {e / b,7:F2}   {allocated[c] / (rounds * frames),8:N0}");
        }
        return 0;
    }

    /// <summary>
    /// Takes the element at half the length: of 300 samples sorted[150], the upper of the two
    /// middle ones. An empty list throws, so at least one timed frame is needed.
    /// </summary>
    static double Median(List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The meshes on a grid in front of a perspective camera, under a sun, with a water plane across them.</summary>
    sealed class Scene
    {
        public required Camera Camera;
        public required DirectionalLight Sun;
        public required List<MeshRenderer> Objects;
        public required MeshRenderer Water;
        public required Mesh[] Meshes;
        public int TrianglesPerMesh;
        public int WaterTriangles;

        /// <summary>
        /// Objects are added in index order with mesh i % 3 and material i % 6; BareScene relies on
        /// that order to give each object the same colour.
        /// </summary>
        public static Scene Build(int count)
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Projection = CameraProjection.Perspective;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.5f, 0.65f, 0.8f);
            camera.FarClipPlane = 200;
            camera.Transform.LocalPosition = new Vector3(0, 18, -36);
            // Turning +Z by 0.45 radians about X gives a view direction of about (0, -0.43, 0.90):
            // downwards and along the rows.
            camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
            var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
            sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.35f);
            // Three shapes of about 1,000 triangles each, in turn.
            Mesh[] meshes = [Primitives.Sphere(0.9f, 24, 22), Primitives.Cylinder(0.8f, 1.6f, 250), Primitives.Terrain((x, z) => 0.3f * MathF.Sin(3 * x) * MathF.Cos(3 * z), 1.6f, 1.6f, 22)];
            var tris = (int)meshes.Average(m => m.TriangleCount);
            var materials = Enumerable.Range(0, 6).Select(i => StandardShaders.LitMaterial(new Color(0.4f + 0.1f * i, 0.8f - 0.1f * i, 0.3f + 0.05f * i))).ToArray();
            var objects = new List<MeshRenderer>();
            var side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (var i = 0; i < count; i++)
            {
                var r = new SceneObject("Mesh " + i).AddComponent<MeshRenderer>();
                r.Mesh = meshes[i % meshes.Length];
                r.Material = materials[i % materials.Length];
                float x = i % side - side / 2f, z = i / side;
                // Dividing by side keeps the field about the same size for any count. For 800
                // meshes side is 29, so columns stand 88 / 40.6 = 2.17 apart and rows 66 / 40.6 =
                // 1.63. Mesh 30 is column 1, row 1: x = (1 - 14.5) * 2.17 = -29.3 and z = 1.63 -
                // 10 = -8.4.
                r.Transform.LocalPosition = new Vector3(x * 2.2f * 40 / side / 1.4f, 0.5f, z * 2.2f * 30 / side / 1.4f - 10);
                objects.Add(r);
            }
            var water = new SceneObject("Water").AddComponent<MeshRenderer>();
            water.Mesh = Primitives.Plane(80, 80, 10);
            water.Material = StandardShaders.LitMaterial(new Color(0.1f, 0.35f, 0.6f, 0.55f));
            water.Transform.LocalPosition = new Vector3(0, 0.4f, 10);
            return new Scene { Camera = camera, Sun = sun, Objects = objects, Water = water, Meshes = meshes, TrianglesPerMesh = tris, WaterTriangles = water.Mesh.TriangleCount };
        }

        /// <summary>
        /// Enables the first count renderers and disables the rest. BareScene.Frame makes the same
        /// i &lt; count test, so both sides draw the same meshes.
        /// </summary>
        public void Show(int count)
        {
            for (var i = 0; i < Objects.Count; i++) Objects[i].Enabled = i < count;
            Camera.Enabled = true;
        }
    }

    /// <summary>
    /// The same picture by raylib alone: meshes through its UploadMesh and DrawMesh, the engine's lit shader loaded by
    /// raylib with its matrix and colour slots pointed at the shader's uniforms, the scene values set once a frame, the
    /// opaque meshes in a fixed near-to-far order and the water last with blending and no depth writes.
    /// </summary>
    sealed unsafe class BareScene : IDisposable
    {
        readonly Scene _scene;
        readonly Raylib_cs.Mesh[] _meshes;
        readonly Raylib_cs.Mesh _water;
        readonly Raylib_cs.Shader _shader;
        readonly Raylib_cs.Material[] _materials;
        readonly Raylib_cs.Material _waterMaterial;
        readonly Matrix4x4[] _transforms;
        readonly int[] _meshOf;
        /// <summary>
        /// Object indices from near to far, worked out once, since neither the camera nor the
        /// meshes move during the run.
        /// </summary>
        readonly int[] _order;
        readonly Matrix4x4 _waterTransform;

        public BareScene(Scene scene)
        {
            _scene = scene;
            var pass = StandardShaders.Lit.Passes[0];
            _shader = Raylib_cs.Raylib.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
            // raylib looks for uniforms under its own default names, so DrawMesh needs these slots
            // pointed at the names used here. Locs is a pointer, so the shader copies held by the
            // materials see the same slots.
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp] = Raylib_cs.Raylib.GetShaderLocation(_shader, "_MVP");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(_shader, "_ObjectToWorld");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(_shader, "_NormalMatrix");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse] = Raylib_cs.Raylib.GetShaderLocation(_shader, "_Color");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo] = Raylib_cs.Raylib.GetShaderLocation(_shader, "_MainTex");
            _meshes = scene.Meshes.Select(Upload).ToArray();
            _water = Upload(scene.Water.Mesh!);
            // Distinct yields the materials in order of first use, 0 to 5, so _materials[i % 6]
            // has the colour the engine gives object i. Another way of assigning materials in
            // Scene.Build would break this match.
            _materials = scene.Objects.Select(o => o.Material!).Distinct().Select(m => MaterialOf(m.Color)).ToArray();
            _waterMaterial = MaterialOf(scene.Water.Material!.Color);
            _transforms = scene.Objects.Select(o => RaylibMatrix.From(o.Transform.LocalToWorldMatrix)).ToArray();
            _meshOf = scene.Objects.Select(o => Array.IndexOf(scene.Meshes, o.Mesh)).ToArray();
            // Depth is measured along the view direction, not as distance to the camera: a mesh at
            // (0, 0.5, -10) is offset by (0, -17.5, 26) and gets about 7.6 + 23.4 = 31.0.
            var forward = Vector3.Transform(Vector3.UnitZ, scene.Camera.Transform.Rotation);
            _order = Enumerable.Range(0, scene.Objects.Count)
                .OrderBy(i => Vector3.Dot(scene.Objects[i].Transform.Position - scene.Camera.Transform.Position, forward)).ToArray();
            _waterTransform = RaylibMatrix.From(scene.Water.Transform.LocalToWorldMatrix);
        }

        Raylib_cs.Material MaterialOf(Color c)
        {
            var m = Raylib_cs.Raylib.LoadMaterialDefault();
            m.Shader = _shader;
            // The casts cut the fraction: the water's alpha of 0.55 gives 140.25 and becomes 140.
            m.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));
            return m;
        }

        static Raylib_cs.Mesh Upload(Mesh source)
        {
            var tris = source.GetTriangles();
            var mesh = new Raylib_cs.Mesh(source.Vertices.Length, tris.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            source.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
            source.Normals.CopyTo(mesh.NormalsAs<Vector3>());
            source.UV.CopyTo(mesh.TexCoordsAs<Vector2>());
            mesh.ColorsAs<Color32>().Fill(new Color32(255, 255, 255, 255));
            var indices = mesh.IndicesAs<ushort>();
            // Indices are narrowed to 16 bits, which holds for meshes of at most 65,536 vertices.
            for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }


        void Set(string name, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(_shader, Raylib_cs.Raylib.GetShaderLocation(_shader, name), v, Raylib_cs.ShaderUniformDataType.Vec4);

        public void Frame(int count, string? screenshot = null)
        {
            var camera = _scene.Camera;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(128, 166, 204, 255));
            // Flushes what raylib has batched before the matrices change, because a batch is drawn
            // with the matrices current at the flush. DrawMesh then combines the two set here with
            // each mesh's transform.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(RaylibMatrix.From(camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(RaylibMatrix.From(camera.WorldToCameraMatrix));
            var sun = _scene.Sun;
            Set("_LightDirection", new Vector4(sun.Direction, 0));
            Set("_LightColor", new Vector4(1, 1, 1, 1));
            // Repeats RenderSettings.AmbientColor from Scene.Build, as the clear colour above
            // repeats the camera's background; a change there has to be made here too.
            Set("_AmbientColor", new Vector4(0.3f, 0.3f, 0.35f, 1));
            Set("_FogParams", Vector4.Zero);
            Set("_CausticsParams", Vector4.Zero);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.DisableColorBlend();
            foreach (var i in _order)
                if (i < count) Raylib_cs.Raylib.DrawMesh(_meshes[_meshOf[i]], _materials[i % _materials.Length], _transforms[i]);
            // The water blends with what is already drawn, so it follows the opaque meshes. It is
            // still depth tested against them.
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            Raylib_cs.Raylib.DrawMesh(_water, _waterMaterial, _waterTransform);
            // Clearing the depth buffer obeys the depth mask, so with the mask left off the next
            // clear would not reset depth.
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            // Reads back the frame just drawn, so it has to come before EndDrawing swaps the
            // buffers.
            if (screenshot is not null) Raylib_cs.Raylib.TakeScreenshot(screenshot);
            Raylib_cs.Raylib.EndDrawing();
        }

        /// <summary>
        /// Has to run while the window's context is open. The materials share one shader, so it is
        /// unloaded once.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes) Raylib_cs.Raylib.UnloadMesh(m);
            Raylib_cs.Raylib.UnloadMesh(_water);
            Raylib_cs.Raylib.UnloadShader(_shader);
        }
    }
}
