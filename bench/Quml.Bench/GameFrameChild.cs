using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Quml.App;
using Quml.Engine;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quml.Bench;

/// <summary>
/// One process of the game-frame benchmark: a launch of the app's start and game scenes as the app itself makes
/// them (window, sound device, engine, scene list), timed from the parent's timestamp taken just before the process
/// started; optionally followed by the game scene's frame measurements. Or a bare Raylib-cs window's first frame,
/// timed the same way. The figures go to the parent on one line of standard output.
/// </summary>
static class GameFrameChild
{
    public const int Rounds = 5;

    const double LaunchLimit = 60;
    public const string GameCase = "game scene (HUD, screen effects)";
    public const string BareCase = "bare Raylib-cs: the same picture";

    static double Since(long since) => Stopwatch.GetElapsedTime(since).TotalSeconds;

    public static int Run(string role, long since, int frames, string? screenshot)
    {
        var entered = Since(since);
        var report = role switch
        {
            "bare" => Bare(since, entered),
            "bare-hold" => BareHold(since, entered, frames),
            "launch" => Launch(since, entered, 0, null),
            "launch+frames" => Launch(since, entered, frames, screenshot),
            _ => null,
        };
        if (report is null) return 1;
        Console.WriteLine(GameFrameBenchmark.ReportPrefix + JsonSerializer.Serialize(report, LaunchReport.Json));
        return 0;
    }

    /// <summary>What a bare Raylib-cs program does to show its first frame.</summary>
    static LaunchReport Bare(long since, double entered)
    {
        var windowStart = Since(since);
        Rl.InitWindow(1280, 720, "bare");
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(10, 28, 51, 255));
        Rl.EndDrawing();
        var first = Since(since);
        Rl.CloseWindow();
        return new LaunchReport { MainEntered = entered, WindowStart = windowStart, FirstFrame = first, GameFrame = first, Visible = first };
    }

    /// <summary>A bare Raylib-cs window kept open for some frames, for its memory: the same size, cleared each frame.</summary>
    static LaunchReport BareHold(long since, double entered, int frames)
    {
        var windowStart = Since(since);
        Rl.InitWindow(1280, 720, "bare");
        Rl.SetTargetFPS(60);
        var first = -1.0;
        for (var i = 0; i < frames; i++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(10, 28, 51, 255));
            Rl.EndDrawing();
            if (first < 0) first = Since(since);
        }
        Rl.CloseWindow();
        return new LaunchReport { MainEntered = entered, WindowStart = windowStart, FirstFrame = first, GameFrame = first, Visible = first };
    }

    static LaunchReport? Launch(long since, double entered, int frames, string? screenshot)
    {
        // As the app does: the settings read, the data folder taken and the warm-up started (the last launch's code
        // compiled ahead, the HTTP stack made ready) on another thread while the window opens hidden.
        var preparation = LaunchPreparation.Start();
        var data = Environment.GetEnvironmentVariable("QUML_BENCH_DATA") ?? throw new InvalidOperationException("QUML_BENCH_DATA names the app's data folder");
        BuiltInResources.Root = Environment.GetEnvironmentVariable("QUML_BENCH_RESOURCES") ?? BuiltInResources.Root;
        var windowStart = Since(since);
        var window = (WindowBackend)BackendChoice.Create(BackendKind.Window, new WindowOptions { Hidden = true });
        preparation.Wait();
        if (preparation.SettingsError is not null || preparation.Lock is null)
        {
            Console.Error.WriteLine(preparation.SettingsError ?? preparation.LockMessage);
            window.Dispose();
            return null;
        }
        using var running = preparation.Lock;
        window.Show();
        var persistent = preparation.DataFolder;
        var audio = RaylibAudioOutput.OpenOrSilent(out _);
        using var engine = GameEngine.Create(new EngineOptions
        {
            Backend = window,
            AudioOutput = audio,
            // Like the app, every log line goes to standard output as well (the parent shows them when a run fails).
            LogEcho = Console.Out,
            PersistentDataPath = persistent,
            StreamingDataPath = Path.Combine(data, "StreamingAssets"),
        });
        double first = -1, panel = -1, game = -1, visible = -1, jitTime = 0;
        long jitMethods = 0, frameCount = 0;
        var log = new List<TimedLine>();
        engine.LogStream.MessageReceivedThreaded += (text, _, _) =>
        {
            var at = Since(since);
            if (panel < 0 && text == "展示更新界面") panel = at;
            lock (log) log.Add(new TimedLine(at, text));
        };
        engine.Scenes.AddToSceneList(StartScene.BuildIndex, StartScene.Create());
        engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        engine.Scenes.LoadScene(StartScene.BuildIndex);
        // The check runs between frames, so each time is that of the end of a frame.
        engine.RunFor(LaunchLimit, () =>
        {
            if (engine.Clock.FrameCount == 0) return false;
            var now = Since(since);
            if (first < 0) first = now;
            if (game < 0 && GameShown(engine)) game = now;
            // Frames and the code compiled at run time are most of what a launch spends besides its waits.
            if (game < 0 || game == now)
            {
                jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
                jitTime = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
                frameCount = engine.Clock.FrameCount;
                lock (log) log.Add(new TimedLine(now, $"(frame {frameCount} ends; {jitMethods} methods compiled at run time so far, {jitTime * 1000:F0} ms)"));
            }
            if (game >= 0 && visible < 0 && !OpeningShown(engine)) visible = now;
            return visible >= 0;
        });
        if (visible < 0)
        {
            Console.Error.WriteLine($"the game's first frame did not come within {LaunchLimit} s");
            return null;
        }
        var report = new LaunchReport
        {
            MainEntered = entered,
            WindowStart = windowStart,
            FirstFrame = first,
            PanelShown = panel,
            GameFrame = game,
            Visible = visible,
            LogoNotOverlapped = Math.Max(0, visible - game),
            FramesToGame = frameCount,
            JitMethods = jitMethods,
            JitSeconds = jitTime,
            Device = SystemInfo.GraphicsDeviceName,
        };
        lock (log) report.Log = [.. log];
        if (frames > 0) MeasureFrames(engine, window, frames, screenshot, report);
        return report;
    }

    /// <summary>The game's picture is on the screen: its entry component has built the lake in the game scene.</summary>
    static bool GameShown(GameEngine engine) =>
        engine.Scenes.ActiveScene.BuildIndex == GameScene.BuildIndex
        && engine.Lifecycle.Objects.SelectMany(o => o.Components).Any(c => c.GetType().FullName == "Quml.Game.GameMain" && c.GetType().GetProperty("Lake")?.GetValue(c) is not null);

    static bool OpeningShown(GameEngine engine) =>
        engine.Lifecycle.ComponentsOf<Canvas>().Any(c => c.SortingOrder == Opening.SortingOrder && c.IsActiveAndEnabled);

    static void MeasureFrames(GameEngine engine, WindowBackend window, int frames, string? screenshot, LaunchReport report)
    {
        // The game settles first (its rules start, the first ripples and fish move), as a player would see it.
        engine.RunFor(2);
        var canvases = engine.Lifecycle.ComponentsOf<Canvas>().Where(c => c.IsActiveAndEnabled).ToList();
        var effects = engine.Lifecycle.ComponentsOf<Camera>().Where(c => c.IsActiveAndEnabled)
            .SelectMany(c => c.SceneObject.Components).Where(c => c is IImageEffect && c.Enabled).ToList();
        using var bare = new BarePicture(engine);
        report.Meshes = bare.Count;
        report.Triangles = bare.Triangles;

        var cases = new (string Name, Action Frame, Action Set)[]
        {
            (GameCase, engine.RunFrame, () => Toggle(canvases, effects, ui: true, effects: true)),
            ("game scene without the screen UI", engine.RunFrame, () => Toggle(canvases, effects, ui: false, effects: true)),
            ("game scene without screen effects", engine.RunFrame, () => Toggle(canvases, effects, ui: true, effects: false)),
            (BareCase, bare.Frame, () => { }),
            ("empty frame (clear + present)", EmptyFrame, () => { }),
        };
        var samples = cases.Select(_ => new List<double>()).ToArray();
        var clock = new Stopwatch();
        long allocated = 0;
        for (var round = -1; round < Rounds; round++)
        {
            for (var i = 0; i < cases.Length; i++)
            {
                cases[i].Set();
                for (var k = 0; k < 10; k++) cases[i].Frame();
                if (round < 0) continue;
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var k = 0; k < frames; k++)
                {
                    clock.Restart();
                    cases[i].Frame();
                    samples[i].Add(clock.Elapsed.TotalMilliseconds);
                }
                if (i == 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Toggle(canvases, effects, ui: true, effects: true);
        report.AllocatedPerFrame = allocated / (Rounds * frames);
        report.Cases = cases.Select((c, i) => new FrameCase(c.Name, Median(samples[i]))).ToList();
        if (screenshot is not null)
        {
            // The bare program's picture beside the game's, to compare what both draw.
            bare.Frame();
            var image = Rl.LoadImageFromScreen();
            Rl.ExportImage(image, Path.ChangeExtension(screenshot, null) + "-bare.png");
            Rl.UnloadImage(image);
            engine.RunFrame();
            window.TakeScreenshot(screenshot);
            engine.RunFrame();
        }
    }

    static void Toggle(List<Canvas> canvases, List<Component> imageEffects, bool ui, bool effects)
    {
        foreach (var c in canvases) c.Enabled = ui;
        foreach (var e in imageEffects) e.Enabled = effects;
    }

    static void EmptyFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(10, 28, 51, 255));
        Rl.EndDrawing();
    }

    static double Median(List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// The game scene's picture drawn by raylib alone, as a bare program would draw the same: the sky's gradient
    /// shader over the screen; the meshes uploaded through its UploadMesh and drawn with DrawMesh under the engine's
    /// lit shader (its matrix and colour slots pointed at the shader's uniforms) with the game's caustics, in the places
    /// the scene puts them, from its camera, the opaque ones first, then the transparent ones with blending and no
    /// depth writes; the fishing line; all of it into a render texture drawn onto the screen in one pass (a screen
    /// effect at rest); then the HUD's boxes and texts. The game's own water and terrain shaders are not copied: the
    /// bare side draws those meshes with the lit shader too.
    /// </summary>
    sealed unsafe class BarePicture : IDisposable
    {
        readonly Raylib_cs.Shader _shader;
        readonly List<Raylib_cs.Mesh> _uploaded = [];
        readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Transform, bool Transparent)> _draws = [];
        readonly Camera? _camera;
        readonly Vector3 _light;
        readonly Raylib_cs.Shader _sky;
        readonly Raylib_cs.RenderTexture2D _screen;
        readonly List<LineRenderer> _lines;
        readonly List<Text> _texts;
        readonly List<Image> _boxes;
        readonly Raylib_cs.Font _font;
        readonly Raylib_cs.Font _latin;
        readonly bool _ownFont;
        readonly bool _ownLatin;
        readonly Raylib_cs.Texture2D _caustics;
        readonly int _causticsMatrix;
        readonly int _causticsSampler;
        readonly int _width, _height;

        public BarePicture(GameEngine engine)
        {
            var pass = StandardShaders.Lit.Passes[0];
            _shader = Rl.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(_shader, "_MVP");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(_shader, "_ObjectToWorld");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(_shader, "_NormalMatrix");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse] = Rl.GetShaderLocation(_shader, "_Color");
            _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo] = Rl.GetShaderLocation(_shader, "_MainTex");
            _camera = engine.Lifecycle.ComponentsOf<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).FirstOrDefault();
            _light = engine.Lifecycle.ComponentsOf<DirectionalLight>().FirstOrDefault(l => l.IsActiveAndEnabled)?.Direction ?? -Vector3.UnitY;
            _width = Rl.GetScreenWidth();
            _height = Rl.GetScreenHeight();
            // The same sky as the game's: its gradient shader over the whole screen, rays from the scene's camera.
            _sky = Rl.LoadShaderFromMemory(null, StandardShaders.Sky.Passes[0].FragmentSource);
            if (_camera is not null)
            {
                SetOn(_sky, "_SkyColor", ToVector(_camera.SkyColor));
                SetOn(_sky, "_HorizonColor", ToVector(_camera.HorizonColor));
                SetOn(_sky, "_GroundColor", ToVector(_camera.GroundColor));
                SetOn(_sky, "_RayLL", new Vector4(_camera.ScreenPointToRay(new Vector2(0, 0)).Direction, 0));
                SetOn(_sky, "_RayLR", new Vector4(_camera.ScreenPointToRay(new Vector2(_width, 0)).Direction, 0));
                SetOn(_sky, "_RayUR", new Vector4(_camera.ScreenPointToRay(new Vector2(_width, _height)).Direction, 0));
                SetOn(_sky, "_RayUL", new Vector4(_camera.ScreenPointToRay(new Vector2(0, _height)).Direction, 0));
            }
            // The picture is drawn into a texture and then onto the screen in one full-screen pass, as a program
            // with a screen effect does (the game's ripple at rest is such a pass).
            _screen = Rl.LoadRenderTexture(_width, _height);
            // The fishing line and the HUD's texts, read each frame from the scene as the game moves them.
            _lines = engine.Lifecycle.ComponentsOf<LineRenderer>().Where(l => l.IsActiveAndEnabled).ToList();
            _texts = engine.Lifecycle.ComponentsOf<Text>().Where(t => t.IsActiveAndEnabled).ToList();
            _boxes = engine.Lifecycle.ComponentsOf<Image>().Where(i => i.IsActiveAndEnabled && i.Texture is null).ToList();
            // The HUD's texts mix Chinese and Latin: fonts of their glyphs from the faces the app uses, each run of
            // text drawn with its own face, as the app does.
            var glyphs = _texts.SelectMany(t => t.Value.EnumerateRunes()).Select(r => r.Value).Distinct().ToArray();
            (_font, _ownFont) = LoadFace("droid", "DroidSansFallbackFull.ttf", [.. glyphs.Where(IsCjk)]);
            (_latin, _ownLatin) = LoadFace("dejavu", "DejaVuSans.ttf", [.. glyphs.Where(g => !IsCjk(g))]);
            // The caustics the game projects on the lake bed: the same texture (level 0 is bottom row first, as
            // OpenGL takes it), matrix and parameters, set each frame as the projector drifts.
            _causticsMatrix = Rl.GetShaderLocation(_shader, RenderSettings.CausticsMatrixProperty);
            _causticsSampler = Rl.GetShaderLocation(_shader, RenderSettings.CausticsTextureProperty);
            if (RenderSettings.CausticsTexture is Texture2D caustics)
            {
                var pixels = caustics.GetPixels32();
                fixed (Color32* p = pixels)
                {
                    var image = new Raylib_cs.Image { Data = p, Width = caustics.Width, Height = caustics.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    _caustics = Rl.LoadTextureFromImage(image);
                }
                Rl.GenTextureMipmaps(ref _caustics);
                Rl.SetTextureFilter(_caustics, Raylib_cs.TextureFilter.Trilinear);
                Rl.SetTextureWrap(_caustics, Raylib_cs.TextureWrap.Repeat);
            }
            var meshes = new Dictionary<Mesh, List<Raylib_cs.Mesh>>();
            var renderers = engine.Lifecycle.ComponentsOf<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.Mesh is not null).ToList();
            var forward = _camera is null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, _camera.Transform.Rotation);
            var eye = _camera?.Transform.Position ?? Vector3.Zero;
            foreach (var r in renderers.OrderBy(r => Vector3.Dot(r.Transform.Position - eye, forward)))
            {
                if (!meshes.TryGetValue(r.Mesh!, out var parts)) meshes[r.Mesh!] = parts = Upload(r.Mesh!);
                for (var s = 0; s < parts.Count; s++)
                {
                    var material = r.MaterialFor(s);
                    var colour = material?.Color ?? Color.White;
                    _draws.Add((parts[s], MaterialOf(colour), RaylibMatrix.From(r.Transform.LocalToWorldMatrix), (material?.RenderQueue ?? 2000) >= 3000));
                }
                Triangles += r.Mesh!.TriangleCount;
                Count++;
            }
        }

        public int Count { get; }

        public int Triangles { get; }

        Raylib_cs.Material MaterialOf(Color c)
        {
            var m = Rl.LoadMaterialDefault();
            m.Shader = _shader;
            m.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));
            return m;
        }

        /// <summary>One raylib mesh per sub-mesh (raylib's indices are 16-bit, so a sub-mesh keeps only its own vertices).</summary>
        List<Raylib_cs.Mesh> Upload(Mesh source)
        {
            var parts = new List<Raylib_cs.Mesh>();
            for (var s = 0; s < source.SubMeshCount; s++)
            {
                var tris = source.GetTriangles(s);
                var used = tris.Distinct().ToArray();
                if (used.Length == 0 || used.Length > ushort.MaxValue) continue;
                var index = new Dictionary<int, int>(used.Length);
                for (var i = 0; i < used.Length; i++) index[used[i]] = i;
                var mesh = new Raylib_cs.Mesh(used.Length, tris.Length / 3);
                mesh.AllocVertices();
                mesh.AllocNormals();
                mesh.AllocTexCoords();
                mesh.AllocColors();
                mesh.AllocIndices();
                var vertices = mesh.VerticesAs<Vector3>();
                var normals = mesh.NormalsAs<Vector3>();
                var uv = mesh.TexCoordsAs<Vector2>();
                var colours = mesh.ColorsAs<Color32>();
                for (var i = 0; i < used.Length; i++)
                {
                    var v = used[i];
                    vertices[i] = source.Vertices[v];
                    normals[i] = v < source.Normals.Length ? source.Normals[v] : Vector3.UnitY;
                    uv[i] = v < source.UV.Length ? source.UV[v] : Vector2.Zero;
                    colours[i] = v < source.Colors.Length ? source.Colors[v] : new Color32(255, 255, 255, 255);
                }
                var indices = mesh.IndicesAs<ushort>();
                for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)index[tris[i]];
                Rl.UploadMesh(ref mesh, false);
                _uploaded.Add(mesh);
                parts.Add(mesh);
            }
            return parts;
        }


        void Set(string name, Vector4 v) => SetOn(_shader, name, v);

        static void SetOn(Raylib_cs.Shader shader, string name, Vector4 v) =>
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, name), v, Raylib_cs.ShaderUniformDataType.Vec4);

        static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

        static Raylib_cs.Color ToRaylib(Color c) =>
            new((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));

        void Sky()
        {
            Rl.BeginShaderMode(_sky);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex2f(0, 0);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(0, _height);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex2f(_width, _height);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex2f(_width, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rl.EndShaderMode();
        }

        void Lines()
        {
            foreach (var line in _lines)
            {
                var points = line.Positions;
                var colour = ToRaylib(line.Color);
                for (var i = 1; i < points.Length; i++)
                {
                    var a = line.UseWorldSpace ? points[i - 1] : line.Transform.LocalToWorldMatrix.MultiplyPoint3x4(points[i - 1]);
                    var b = line.UseWorldSpace ? points[i] : line.Transform.LocalToWorldMatrix.MultiplyPoint3x4(points[i]);
                    Rl.DrawLine3D(a, b, colour);
                }
            }
        }

        static bool IsCjk(int codepoint) => codepoint >= 0x2E80;

        static (Raylib_cs.Font Font, bool Own) LoadFace(string folder, string file, int[] glyphs)
        {
            var path = new[] { Path.Combine("/usr/share/fonts/truetype", folder, file), Path.Combine(AppContext.BaseDirectory, "fonts", file) }.FirstOrDefault(File.Exists);
            return path is null || glyphs.Length == 0 ? (Rl.GetFontDefault(), false) : (Rl.LoadFontEx(path, 48, glyphs, glyphs.Length), true);
        }

        // Runs of one face each, drawn one after the other; gives the width drawn (nothing is drawn when measuring).
        float DrawRuns(string text, Vector2 at, float size, Raylib_cs.Color colour, bool draw)
        {
            var x = at.X;
            var start = 0;
            while (start < text.Length)
            {
                var cjk = IsCjk(char.ConvertToUtf32(text, start));
                var end = start;
                while (end < text.Length && IsCjk(char.ConvertToUtf32(text, end)) == cjk) end += char.IsSurrogatePair(text, end) ? 2 : 1;
                var run = text[start..end];
                var font = cjk ? _font : _latin;
                if (draw) Rl.DrawTextEx(font, run, new Vector2(x, at.Y), size, 0, colour);
                x += Rl.MeasureTextEx(font, run, size, 0).X;
                start = end;
            }
            return x - at.X;
        }

        void Hud()
        {
            // The engine's rectangles count from the lower left, raylib's from the upper left.
            foreach (var box in _boxes)
            {
                if (!box.IsActiveAndEnabled) continue;
                var (x, y, w, h) = box.ScreenRect;
                Rl.DrawRectangleV(new Vector2(x, _height - y - h), new Vector2(w, h), ToRaylib(box.Color));
            }
            foreach (var text in _texts)
            {
                if (!text.IsActiveAndEnabled || text.Value.Length == 0) continue;
                var (x, y, w, h) = text.ScreenRect;
                var size = text.SizeOn(_height);
                var colour = ToRaylib(text.Color);
                var width = DrawRuns(text.Value, Vector2.Zero, size, colour, draw: false);
                var left = text.Alignment switch
                {
                    TextAlignment.Left => x,
                    TextAlignment.Right => x + w - width,
                    _ => x + (w - width) / 2,
                };
                DrawRuns(text.Value, new Vector2(left, _height - y - h + (h - size) / 2), size, colour, draw: true);
            }
        }

        public void Frame()
        {
            Rl.BeginTextureMode(_screen);
            Rl.ClearBackground(new Raylib_cs.Color(128, 166, 204, 255));
            Sky();
            if (_camera is not null)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(RaylibMatrix.From(_camera.ProjectionMatrix));
                Rlgl.SetMatrixModelView(RaylibMatrix.From(_camera.WorldToCameraMatrix));
                Set("_LightDirection", new Vector4(_light, 0));
                Set("_LightColor", Vector4.One);
                Set("_AmbientColor", new Vector4(0.3f, 0.3f, 0.35f, 1));
                Set("_FogParams", Vector4.Zero);
                var causticsOn = RenderSettings.Caustics && _caustics.Id != 0;
                Set("_CausticsParams", new Vector4(RenderSettings.CausticsWaterLevel, RenderSettings.CausticsStrength, causticsOn ? 1 : 0, 0));
                if (_causticsMatrix >= 0) Rl.SetShaderValueMatrix(_shader, _causticsMatrix, RaylibMatrix.From(RenderSettings.CausticsMatrix));
                if (causticsOn && _causticsSampler >= 0) Rl.SetShaderValueTexture(_shader, _causticsSampler, _caustics);
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                Rlgl.DisableColorBlend();
                foreach (var d in _draws)
                    if (!d.Transparent) Rl.DrawMesh(d.Mesh, d.Material, d.Transform);
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                foreach (var d in _draws)
                    if (d.Transparent) Rl.DrawMesh(d.Mesh, d.Material, d.Transform);
                Lines();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
            }
            Rl.EndTextureMode();
            Rl.BeginDrawing();
            Rl.DrawTextureRec(_screen.Texture, new Raylib_cs.Rectangle(0, 0, _width, -_height), Vector2.Zero, new Raylib_cs.Color(255, 255, 255, 255));
            Hud();
            Rl.EndDrawing();
        }

        public void Dispose()
        {
            Rl.UnloadRenderTexture(_screen);
            if (_caustics.Id != 0) Rl.UnloadTexture(_caustics);
            if (_ownFont) Rl.UnloadFont(_font);
            if (_ownLatin) Rl.UnloadFont(_latin);
            Rl.UnloadShader(_sky);
            foreach (var m in _uploaded) Rl.UnloadMesh(m);
            Rl.UnloadShader(_shader);
        }
    }
}

/// <summary>A line of the launch's log and when it was logged.</summary>
sealed record TimedLine(double At, string Text);

/// <summary>A case of the frame measurements: its name and median frame in milliseconds.</summary>
sealed record FrameCase(string Name, double Ms);

/// <summary>What one child process measured; times are seconds after the parent's timestamp before its start.</summary>
sealed class LaunchReport
{
    /// <summary>The launcher's wait between showing the update panel and raising the start event.</summary>
    public const double PanelEventDelay = 0.1;

    /// <summary>The opening logo sequence's timing with its logo object set: 0.2 s, 2.5 s and 0.5 s.</summary>
    public const double LogoSeconds = 3.2;

    public static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public double MainEntered { get; set; }

    public double WindowStart { get; set; }

    public double FirstFrame { get; set; }

    public double PanelShown { get; set; } = -1;

    public double GameFrame { get; set; }

    public double Visible { get; set; }

    public double LogoNotOverlapped { get; set; }

    public string Device { get; set; } = "";

    /// <summary>Frames from the start to the game's first frame on screen, that one included.</summary>
    public long FramesToGame { get; set; }

    /// <summary>Methods compiled at run time by then (the rest is ahead-of-time code) and the time spent on them.</summary>
    public long JitMethods { get; set; }

    public double JitSeconds { get; set; }

    public int Meshes { get; set; }

    public int Triangles { get; set; }

    public long AllocatedPerFrame { get; set; }

    public List<FrameCase> Cases { get; set; } = [];

    /// <summary>The launch's log lines up to the game's first frame on screen, with the time each was logged.</summary>
    public List<TimedLine> Log { get; set; } = [];

    /// <summary>The child's other lines of output (not sent by the child).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<string> Lines { get; set; } = [];
}
