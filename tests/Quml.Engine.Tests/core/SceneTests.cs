/*
 * Checks scene loading, the building of objects from templates, and which engine an object belongs
 * to. Level supplies a small template, a root carrying a Marker and one child, which the tests
 * load by index, load directly or instantiate. A load requested by index completes in the next
 * frame, so RunFrames stands between each request and its checks. Marker records what it saw in
 * OnCreate, which reveals whether the template's fields had been set by then.
 */
#pragma warning disable CS0649 // fields set from template data by reflection
namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class SceneTests : EngineTest
{
    sealed class Marker : ScriptComponent
    {
        public int Value;
        public string Label = "";
        public Transform? Target;
        /// <summary>
        /// Ends as -1 if OnCreate never ran, 0 if it ran before Value was set, and 7 if the
        /// template's fields came first.
        /// </summary>
        public int CreatedWithValue = -1;
        protected internal override void OnCreate() => CreatedWithValue = Value;
    }

    static SceneTemplate Level(string name) => new()
    {
        Name = name,
        Objects =
        [
            new ObjectTemplate
            {
                // The Target reference names the child object, yet the field is a Transform, so
                // resolving it has to find the object and then take its transform.
                Name = name + "-root",
                Components = [new ComponentTemplate { Type = typeof(Marker).FullName!, Fields = Fields("""{"Value": 7, "Label": "hi", "Target": {"ref": "child"}}""") }],
                Children = [new ObjectTemplate { Name = "child", Position = [1, 2, 3] }],
            },
        ],
    };

    static Dictionary<string, System.Text.Json.JsonElement> Fields(string json) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(json)!;

    [Fact]
    public void SingleLoadsReplaceEverythingButObjectsKeptAcrossLoads()
    {
        Engine.Scenes.AddToSceneList(0, Level("first"));
        Engine.Scenes.AddToSceneList(1, Level("second"));
        var loose = new SceneObject("loose");
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();

        var op = Engine.Scenes.LoadScene(0)!;
        Assert.False(op.IsDone);
        RunFrames(1);
        Assert.True(op.IsDone);
        Assert.False(loose.Exists());
        Assert.True(kept.Exists());
        var first = Engine.Lifecycle.Find("first-root")!;
        Assert.Equal("first", first.Scene.Name);

        Engine.Scenes.LoadScene(1, SceneLoadMode.Additive);
        RunFrames(1);
        Assert.True(first.Exists());
        Assert.Equal(2, Engine.Scenes.LoadedScenes.Count);

        // A single load of a scene that is already loaded additively replaces that copy as well,
        // so the list below holds one second-root, not two.
        Engine.Scenes.LoadScene(1);
        RunFrames(1);
        Assert.False(first.Exists());
        Assert.True(kept.Exists());
        // Only roots are compared, which leaves out the template's child; sorting makes the check
        // independent of the engine's own order.
        Assert.Equal(["kept", "second-root"], Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).Select(o => o.Name).Order());
    }

    [Fact]
    public void TemplatesSetEveryFieldBeforeCreationAndResolveReferences()
    {
        // The trip through JSON makes the test cover the written form of a template as well as its
        // instantiation.
        var template = ObjectTemplate.FromJson(Level("x").Objects[0].ToJson());
        var obj = template.Instantiate();
        var marker = obj.GetComponent<Marker>()!;
        Assert.Equal(7, marker.CreatedWithValue);
        Assert.Equal("hi", marker.Label);
        Assert.Same(obj.Transform.Find("child"), marker.Target);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), marker.Target!.LocalPosition);
    }

    [Fact]
    public void AnUnknownSceneIndexLogsAnErrorAndReturnsNothing()
    {
        var errors = new List<string>();
        Engine.LogStream.MessageReceivedThreaded += (t, _, l) => { if (l == LogLevel.Error) errors.Add(t); };
        Assert.Null(Engine.Scenes.LoadScene(9));
        Assert.Single(errors);
    }

    [Fact]
    public void ObjectsComponentsAndOperationsKeepTheEngineThatMadeThemAndAnOperationNeedsOne()
    {
        var first = Engine;
        var marker = new SceneObject("first").AddComponent<Marker>();
        var load = Engine.Scenes.LoadScene(Level("a"));
        // The malformed address does not throw here, so the exception for the same call further
        // down can only come from the missing engine.
        using var request = HttpGetRequest.Get("not an address");
        Assert.All(new[] { marker.SceneObject.Engine, marker.Engine, load.Engine, request.Engine }, e => Assert.Same(first, e));

        Engine.Dispose();
        Assert.Throws<InvalidOperationException>(() => HttpGetRequest.Get("not an address"));
        Assert.Throws<InvalidOperationException>(() => Bundle.LoadFromMemoryAsync([]));
        Engine = NewEngine();
        // The marker keeps pointing at the disposed engine, while new objects go to the
        // replacement.
        Assert.Same(first, marker.Engine);
        Assert.Same(Engine, new SceneObject("second").Engine);
    }
}
