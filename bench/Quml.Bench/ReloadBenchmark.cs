/*
 * Times live reload by editing files in a temporary copy of the content while a headless session
 * runs, then times cold starts over the same folder for comparison. Run prepares the copy, drives
 * one watching Session through the Lua, model and texture saves of each round, disposes it, and
 * then builds a fresh Session per restart sample. Each measurement runs frames until a condition
 * on the live scene holds, so every edit must differ visibly from the state before it. Sessions
 * share the static asset system and Lua state, so one must be disposed before the next is entered.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quml.App;
using Quml.Cli;
using Quml.Engine;
using Quml.Importers;
using Quml.Packages;

namespace Quml.Bench;

/// <summary>
/// An author's save until the running game shows it, in an authoring session over a copy of the sample content
/// (headless, 60 frames a second paced by the real clock, the watcher on the file system's own events): a Lua edit
/// until the frame where the edited behaviour has moved its object, a model saved until every placement draws the
/// new mesh, and a texture inside a model saved until its material samples the new pixels. The baseline is what an
/// author does without live reload, doing the same work: restart the game over the saved folder (a new package in
/// the simulated mode, its manifest built with every model imported, the game scene and its level) until the same
/// frame shows the edit.
/// </summary>
public sealed class ReloadBenchmark : IBenchmark
{
    public string Name => "reload";

    public Command CreateCommand()
    {
        var rounds = ToolCommandLine.WholeNumber("--rounds", "saves measured per case", "N", 1, 5);
        var command = new Command(Name, "save to screen in an authoring session (Lua, model, texture) against restarting the game") { rounds };
        command.SetAction(r => Run(r.GetValue(rounds)));
        return command;
    }

    /// <summary>
    /// HEIGHT is a placeholder that Run swaps for a number before each write. The level places the
    /// buoy at y = 0, so its height on screen equals the number in the script: HEIGHT 3 gives y =
    /// 3.
    /// </summary>
    const string Buoy = """
        local Buoy = {}
        function Buoy:start() self.rest = self.transform.position end
        function Buoy:update(dt) self.transform.position = self.rest + Vector3(0, HEIGHT, 0) end
        return Buoy
        """;

    /// <summary>
    /// Returns 0 when the slowest save of each case is within its goal and 1 otherwise. A logged
    /// error in the live session, a failed manifest or a wait of over 60 s throws instead, and the
    /// finally block still removes the folder.
    /// </summary>
    static int Run(int rounds)
    {
        var root = Directory.CreateTempSubdirectory("quml-reload-").FullName;
        try
        {
            var folder = Path.Combine(root, "authoring");
            CopyFolder(EditorSimulateModeHelper.FindAuthoringFolder(), folder);
            // The starting height is 1 and the live rounds ask for 2 and up, so no round finds its
            // condition already true.
            File.WriteAllText(Path.Combine(folder, "Assets/Lua/game/buoy.lua"), Buoy.Replace("HEIGHT", "1"));
            var levelFile = Path.Combine(folder, "Assets/Levels/level_fish3d.scene.json");
            var level = JsonNode.Parse(File.ReadAllText(levelFile))!;
            level["objects"]!.AsArray().Add(JsonNode.Parse("""{ "name": "Buoy", "position": [3, 0, 6], "components": [ { "type": "LuaBehaviour", "fields": { "script": "game.buoy" } } ] }"""));
            File.WriteAllText(levelFile, level.ToJsonString());
            var sign = Path.Combine(folder, "Assets/Models/Lake/sign.glb");
            // The first colour has green 30 while each saved one has green 200, so the first
            // texture round can't pass on the old pixels.
            TexturedModel.Write(sign, new Color32(200, 30, 30, 255));
            EditorSimulateModeHelper.Importers = AuthoringImporters.Simulated;
            // The water sample links the game assembly, so this process has it beside it.
            System.Reflection.Assembly.Load("HotUpdateDll");

            var lua = new List<double>();
            var model = new List<double>();
            var texture = new List<double>();
            var restart = new List<double>();
            using (var session = new Session(folder, watch: true))
            {
                session.Enter();
                var dock = session.Renderers("Dock")[0].Mesh!;
                // Both files are read before the loop because the rounds overwrite tree.glb; these
                // bytes are what puts the real tree back.
                var tree = File.ReadAllBytes(Path.Combine(folder, "Assets/Models/Lake/tree.glb"));
                var dockFile = File.ReadAllBytes(Path.Combine(folder, "Assets/Models/Lake/dock.glb"));
                for (var i = 0; i < rounds; i++)
                {
                    var height = 2 + i;
                    lua.Add(session.SaveUntil(Path.Combine(folder, "Assets/Lua/game/buoy.lua"), Buoy.Replace("HEIGHT", height.ToString(CultureInfo.InvariantCulture)),
                        () => Math.Abs(session.Object("Buoy")!.Transform.Position.Y - height) < 0.01f));
                    // Even rounds put the dock's bytes in the tree's file and odd rounds restore
                    // the tree. The swap is recognised by vertex count alone, so the two models
                    // must differ in it. All requires each placement to have changed, not just the
                    // first.
                    var toDock = i % 2 == 0;
                    model.Add(session.SaveUntil(Path.Combine(folder, "Assets/Models/Lake/tree.glb"), toDock ? dockFile : tree,
                        () => session.Renderers("Tree").All(r => (r.Mesh!.Vertices.Length == dock.Vertices.Length) == toDock)));
                    // Red tells one round from the next: 40, 70, 100, 130, 160 over five rounds.
                    // Green stays at 200 to set saved colours apart from the starting one.
                    var colour = new Color32((byte)(40 + i * 30), 200, 40, 255);
                    texture.Add(session.SaveUntil(sign, TexturedModel.Bytes(colour), () => session.SignTexel() is { } t && t.g == 200 && t.r == colour.r));
                }
                // An error during any live round voids the run, since the timings would then
                // describe a session that was not working properly.
                if (session.Errors.Count > 0) throw new InvalidOperationException("the session logged errors: " + string.Join(" | ", session.Errors));
            }
            for (var i = 0; i < rounds; i++)
            {
                var height = 10 + i;
                File.WriteAllText(Path.Combine(folder, "Assets/Lua/game/buoy.lua"), Buoy.Replace("HEIGHT", height.ToString(CultureInfo.InvariantCulture)));
                // The clock starts after the file is written and covers building the engine, the
                // package and the scene. The session is disposed at the end of the iteration,
                // after the sample is taken, so teardown is not counted.
                var clock = Stopwatch.StartNew();
                using var session = new Session(folder, watch: false);
                session.Enter(() => session.Object("Buoy") is { } b && Math.Abs(b.Transform.Position.Y - height) < 0.01f);
                restart.Add(clock.Elapsed.TotalMilliseconds);
            }

            Console.WriteLine($"reload: {rounds} saves per case, headless at 60 frames a second, the watcher on file events");
            Report("Lua module saved → behaviour moved on screen", lua, restart, 250);
            Report("model saved → every placement draws it", model, restart, 1000);
            Report("texture in a model saved → material samples it", texture, restart, 1000);
            // Goals are judged on the maximum, so a single slow save fails the run even if the
            // median is well inside. The same limits are passed to Report above and must be
            // changed together with these.
            var ok = lua.Max() <= 250 && model.Max() <= 1000 && texture.Max() <= 1000;
            Console.WriteLine(ok ? "reload: every goal met" : "reload: a goal was missed");
            return ok ? 0 : 1;
        }
        finally
        {
            // The importers are static and would otherwise outlast this run, for instance into the
            // next benchmark of "all".
            EditorSimulateModeHelper.Importers = null;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Prints one case against the shared restart samples. The ratio divides medians, so 120 ms
    /// live against 2400 ms restarting prints 20.0×, while the verdict uses the slowest save.
    /// </summary>
    static void Report(string what, List<double> live, List<double> restart, double goal)
    {
        var median = Median(live);
        var restartMedian = Median(restart);
        Console.WriteLine($"  {what}: {median:0} ms median ({live.Min():0}–{live.Max():0}); restarting the game: {restartMedian:0} ms ({restart.Min():0}–{restart.Max():0}); " +
            $"restart/live {restartMedian / median:0.0}×; goal ≤ {goal:0} ms {(live.Max() <= goal ? "met" : "MISSED")}");
    }

    /// <summary>
    /// Sorts a copy and leaves the list in order. An even count averages the middle pair: 10, 20,
    /// 30, 40 gives 25. The list must not be empty, as index -1 would throw.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Rebuilds the tree from the files' relative paths, so empty folders are not carried over. The
    /// copy refuses to overwrite, so the target must not hold the same files already.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The game in the simulated mode over the folder, headless, frames paced at 60 a second by the real clock.</summary>
    sealed class Session(string folder, bool watch) : IDisposable
    {
        /// <summary>
        /// The persistent folder sits beside the content copy, inside the temporary root, so
        /// sessions share it and it is deleted with the root.
        /// </summary>
        readonly GameEngine _engine = GameEngine.Create(new EngineOptions { PersistentDataPath = Path.Combine(folder, "..", "persistent"), TargetFrameRate = 60 });
        AuthoringReload? _watcher;

        public List<string> Errors { get; } = [];

        /// <summary>
        /// Call once, before any query or save. Without a condition it waits until the buoy, a tree
        /// and the sign's texture are all present, so that the first save is not charged for
        /// initial loading; the restart case passes its own condition instead.
        /// </summary>
        public void Enter(Func<bool>? until = null)
        {
            // Subscribed before anything loads, so start-up errors are collected too. Messages can
            // arrive on other threads, hence the lock around the list.
            _engine.LogStream.MessageReceivedThreaded += (text, _, level) =>
            {
                if (level is LogLevel.Error or LogLevel.Exception || text.Contains("LogError:", StringComparison.Ordinal)) lock (Errors) Errors.Add(text);
            };
            AssetSystem.Initialize();
            var package = AssetSystem.CreatePackage("HotUpdate");
            AssetSystem.SetDefaultPackage(package);
            var init = package.InitializeAsync(new EditorSimulateModeParameters
            {
                EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(EditorSimulateModeHelper.SimulateBuild("HotUpdate", folder)),
            });
            Frames(() => init.IsDone);
            var manifest = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion);
            Frames(() => manifest.IsDone);
            // IsDone only says the operation ended, so success is checked separately.
            if (manifest.Status != OperationStatus.Succeed) throw new InvalidOperationException(manifest.Error);
            if (watch) _watcher = AuthoringReload.Watch(folder);
            _engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
            _engine.Scenes.LoadScene(GameScene.BuildIndex);
            Frames(until ?? (() => Object("Buoy") is not null && Renderers("Tree").Length > 0 && SignTexel() is not null));
        }

        public SceneObject? Object(string name) => _engine.Lifecycle.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

        public MeshRenderer[] Renderers(string name) =>
            _engine.Lifecycle.Objects.Where(o => o.Name == name && !o.IsDestroyed).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToArray();

        /// <summary>The texel the sign model's textured material shows, through the lake's model table.</summary>
        public Color32? SignTexel()
        {
            // The lake component is found by type name and read by reflection. If no such
            // component exists the result is null, which callers treat as not shown yet; a missing
            // Model method or Materials property would throw. The first pixel is enough because
            // the sign's texture has a single colour.
            var lake = _engine.Lifecycle.Objects.SelectMany(o => o.Components).FirstOrDefault(c => c.GetType().Name == "LakeScene");
            var model = lake?.GetType().GetMethod("Model")!.Invoke(lake, ["Lake/sign"]);
            var materials = (Material[]?)model?.GetType().GetProperty("Materials")!.GetValue(model);
            return materials?.Select(m => m.MainTexture).OfType<Texture2D>().FirstOrDefault()?.GetPixels32()[0];
        }

        /// <summary>Saves the file and runs frames until <paramref name="shown"/> holds after a frame; the milliseconds from the save.</summary>
        public double SaveUntil(string path, object content, Func<bool> shown)
        {
            // Ten frames run before the clock starts, so they separate this save from the previous
            // one without being counted.
            Frames(10);
            var clock = Stopwatch.StartNew();
            if (content is string text) File.WriteAllText(path, text);
            else File.WriteAllBytes(path, (byte[])content);
            // The condition is tested before the first frame as well, so it must be false when the
            // save is made. After that it is tested once per frame, which limits the precision to
            // about 17 ms.
            Frames(shown);
            return clock.Elapsed.TotalMilliseconds;
        }

        void Frames(int count)
        {
            for (var i = 0; i < count; i++) _engine.RunFrame();
        }

        /// <summary>
        /// The condition is checked before the time limit, and both only between frames, so a long
        /// frame is not interrupted and a condition it fulfils still counts.
        /// </summary>
        void Frames(Func<bool> until)
        {
            var limit = Stopwatch.StartNew();
            while (!until())
            {
                if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the game did not show the edit within 60 s");
                _engine.RunFrame();
            }
        }

        public void Dispose()
        {
            // The roots are copied to an array first because destroying objects changes the
            // collection being read. Scene objects go before the assets, Lua state and engine they
            // use.
            foreach (var root in _engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
            AssetSystem.Destroy();
            LuaGame.CloseAll();
            _engine.Dispose();
        }
    }

    /// <summary>A small glTF model whose one material carries a texture of one colour.</summary>
    static class TexturedModel
    {
        public static void Write(string path, Color32 colour) => File.WriteAllBytes(path, Bytes(colour));

        /// <summary>
        /// Builds a one-triangle model in memory, so that only the write of finished bytes falls
        /// inside a timed save.
        /// </summary>
        public static byte[] Bytes(Color32 colour)
        {
            var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
            var mesh = model.CreateMesh("sign");
            var material = model.CreateMaterial("board");
            material.InitializePBRMetallicRoughness();
            var image = model.CreateImage("board");
            using var png = new MemoryStream();
            // The 16 entries fill the 4 × 4 image. PNG is lossless, so the exact colour comparison
            // in the texture case can hold.
            PngWriter.Write(png, 4, 4, Enumerable.Repeat(colour, 16).ToArray());
            image.Content = new SharpGLTF.Memory.MemoryImage(png.ToArray());
            material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
            var primitive = mesh.CreatePrimitive();
            var positions = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) };
            var accessor = model.CreateAccessor();
            // Three positions of three floats make 36 tightly packed bytes; the accessor's count
            // of 3 has to match the array.
            accessor.SetVertexData(model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 0, SharpGLTF.Schema2.BufferMode.ARRAY_BUFFER),
                0, 3, SharpGLTF.Memory.AttributeFormat.Float3);
            primitive.SetVertexAccessor("POSITION", accessor);
            var uv = model.CreateAccessor();
            uv.SetVertexData(model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new Vector2[] { new(0, 0), new(1, 0), new(0, 1) }.AsSpan()).ToArray(), 0, null, 0, SharpGLTF.Schema2.BufferMode.ARRAY_BUFFER),
                0, 3, SharpGLTF.Memory.AttributeFormat.Float2);
            primitive.SetVertexAccessor("TEXCOORD_0", uv);
            primitive.Material = material;
            model.UseScene("scene").CreateNode("sign").Mesh = mesh;
            return model.WriteGLB().ToArray();
        }
    }
}
