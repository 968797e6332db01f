using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quml.Engine;
using SharpGLTF.Schema2;
using Camera = Quml.Engine.Camera;

namespace Quml.Shell.Tests.Authoring;

/// <summary>
/// content/README.md's walk-through, step by step, with its files exactly as the README writes them: an author's own
/// folder with a model and a sound, the script, the object placed in the level, then clicks, bites, the reload loop
/// and the buoy's destruction.
/// </summary>
[Collection("engine")]
public sealed partial class ContentReadmeTests : AuthoringSession
{
    /// <summary>The README's files: fenced blocks whose info string is a language and a path below the authoring folder.</summary>
    static Dictionary<string, string> ReadmeFiles()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "content", "README.md"));
        return Block().Matches(readme).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
    }

    [GeneratedRegex(@"^```(?:lua|json) (\S+)\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Block();

    /// <summary>The author's model, as a 3D tool exports it: a node "Float" with a red, single-sided box.</summary>
    static void WriteModel(string path)
    {
        var cube = Primitives.Cube(0.8f);
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("float");
        var material = model.CreateMaterial("buoy paint");
        material.InitializePBRMetallicRoughness();
        var colour = material.FindChannel("BaseColor")!.Value;
        colour.Color = new Vector4(0.9f, 0.2f, 0.1f, 1);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vectors(model, cube.Vertices.Select(v => v with { Z = -v.Z }).ToArray()));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, cube.Normals.Select(v => v with { Z = -v.Z }).ToArray()));
        var tris = cube.GetTriangles();
        var ccw = new List<int>();
        for (var i = 0; i < tris.Length; i += 3) ccw.AddRange([tris[i], tris[i + 2], tris[i + 1]]);
        var index = model.CreateAccessor();
        index.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(ccw.Select(i => (uint)i).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, ccw.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        primitive.Material = material;
        model.UseScene("scene").CreateNode("Float").Mesh = mesh;
        model.SaveGLB(path);
    }

    static Accessor Vectors(ModelRoot model, Vector3[] values)
    {
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    /// <summary>A bell: a second of a decaying 880 Hz tone, 16-bit mono WAV.</summary>
    static byte[] Bell()
    {
        const int rate = 22050;
        var samples = Enumerable.Range(0, rate).Select(i => (short)(Math.Sin(i * 2 * Math.PI * 880 / rate) * Math.Exp(-i * 4.0 / rate) * 12000)).ToArray();
        using var wav = new MemoryStream();
        using var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return wav.ToArray();
    }

    [Fact]
    public void ANewAuthorFollowsTheReadmeFromAnEmptyFolderToAPlacedScriptedClickableModelWithItsOwnSound()
    {
        var files = ReadmeFiles();
        var script = files["Assets/Lua/buoy/buoy.lua"];
        var placed = files["Assets/Levels/level_fish3d.scene.json"];
        var rang = 0;
        EnterGame(folder =>
        {
            // Steps 2 and 3: the author's folder, their model and their sound.
            Directory.CreateDirectory(Path.Combine(folder, "Assets/Buoy"));
            WriteModel(Path.Combine(folder, "Assets/Buoy/buoy.glb"));
            File.WriteAllBytes(Path.Combine(folder, "Assets/Buoy/bell.wav"), Bell());
            // Step 4: the script, as the README writes it.
            Directory.CreateDirectory(Path.Combine(folder, "Assets/Lua/buoy"));
            File.WriteAllText(Path.Combine(folder, "Assets/Lua/buoy/buoy.lua"), script);
            // Step 5: the object added to the level's objects.
            var levelFile = Path.Combine(folder, "Assets/Levels/level_fish3d.scene.json");
            var level = JsonNode.Parse(File.ReadAllText(levelFile))!;
            level["objects"]!.AsArray().Add(JsonNode.Parse(placed));
            File.WriteAllText(levelFile, level.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }, watch: true);
        EventManager.Instance.StartListening("buoy.rang", () => rang++);

        var buoy = Named("Buoy")!;
        Assert.NotNull(buoy);
        // Its model is in it, named as the file names it, and Lua gave it a collider.
        FramesUntil(() => buoy.Transform.Find("buoy/Float") is not null && buoy.GetComponent<SphereCollider>() is not null, "the model and the collider");
        var model = buoy.Transform.Find("buoy/Float")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("float", model.Mesh!.Name);
        Assert.Equal("buoy paint", model.Material!.Name);
        // It is in front of the angler, on the screen.
        var camera = Camera.Main!;
        var onScreen = camera.WorldToScreenPoint(buoy.Transform.Position);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.True(Vector3.Dot(buoy.Transform.Position - camera.Transform.Position, forward) > 1, $"the buoy is not in front of the camera at {camera.Transform.Position} looking along {forward}");
        Assert.InRange(onScreen.X, 0, Engine.ScreenWidth);
        Assert.InRange(onScreen.Y, 0, Engine.ScreenHeight);

        // A click on it rings the bell; a click beside it does not.
        Backend.Click(camera.WorldToScreenPoint(buoy.Transform.Position));
        Frame(3);
        Assert.Equal(1, rang);
        Backend.Click(new Vector2(onScreen.X + 200, onScreen.Y + 150));
        Frame(3);
        Assert.Equal(1, rang);
        // So does a bite.
        EventManager.Instance.TriggerEvent("fish.bite");
        Assert.Equal(2, rang);

        // Step 6: the reload loop. The README's edit makes it bob higher, in the same running behaviour.
        double Swing()
        {
            var (low, high) = (double.MaxValue, double.MinValue);
            // A little more than one period of math.sin(Time.time * 2) (π seconds), so both turns are seen.
            for (var i = 0; i < 200; i++)
            {
                Frame();
                low = Math.Min(low, buoy.Transform.Position.Y);
                high = Math.Max(high, buoy.Transform.Position.Y);
            }
            return high - low;
        }
        Assert.InRange(Swing(), 0.095, 0.105);
        Assert.Contains("0.05", script);
        Save("Assets/Lua/buoy/buoy.lua", script.Replace("0.05", "0.2"));
        Reloaded(1);
        Assert.InRange(Swing(), 0.38, 0.42);
        Assert.Same(buoy, Named("Buoy"));

        // Destroyed, the buoy hears no more bites: its listener went with it, and nothing fails. (The click on the
        // buoy also cast the line, so the game's own fish may have bitten meanwhile: only what follows counts.)
        var heard = rang;
        GameEngine.Destroy(buoy);
        Frame(2);
        EventManager.Instance.TriggerEvent("fish.bite");
        Frame(2);
        Assert.Equal(heard, rang);
        Assert.Empty(Errors());
    }
}
