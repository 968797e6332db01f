using System.Text.Json.Nodes;
using Quml.Engine;

namespace Quml.Shell.Tests.Authoring;

/// <summary>What an author places in the downloaded level is in the game: its objects appear and their Lua behaviours run.</summary>
[Collection("engine")]
public sealed class LevelCompositionTests : AuthoringSession
{
    public const string Buoy = """
        -- A buoy that bobs where the level puts it.
        local Buoy = {}

        function Buoy:start()
            self.rest = self.transform.position
            self.transform.position = self.rest + Vector3(0, 1, 0)
        end

        function Buoy:update(dt)
            self.transform.position = self.rest + Vector3(0, 1 + math.sin(Time.time * 3) * 0.2, 0)
        end

        return Buoy
        """;

    /// <summary>Adds objects to the level's scene file, as an author does by hand.</summary>
    internal static void AddToLevel(string folder, params string[] objects)
    {
        var path = Path.Combine(folder, "Assets/Levels/level_fish3d.scene.json");
        var level = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var o in objects) level["objects"]!.AsArray().Add(JsonNode.Parse(o));
        File.WriteAllText(path, level.ToJsonString());
    }

    [Fact]
    public void AnObjectWithALuaBehaviourAddedToTheLevelAppearsInTheGameAndRuns()
    {
        EnterGame(folder =>
        {
            File.WriteAllText(Path.Combine(folder, "Assets/Lua/game/buoy.lua"), Buoy);
            AddToLevel(folder, """{ "name": "Buoy", "position": [3, 0, 6], "components": [ { "type": "SphereCollider" }, { "type": "LuaBehaviour", "fields": { "script": "game.buoy" } } ] }""");
        });

        var buoy = Named("Buoy");
        Assert.NotNull(buoy);
        Assert.Same(Engine.Scenes.ActiveScene, buoy.Scene);
        var behaviour = buoy.GetComponent<LuaBehaviour>()!;
        Assert.True(behaviour.IsBound);
        var first = buoy.Transform.Position;
        Frame(10);
        var later = buoy.Transform.Position;
        // Its start lifted it a metre above where the level put it, and its update keeps it bobbing there.
        Assert.Equal(3, first.X, 3);
        Assert.InRange(first.Y, 0.75f, 1.25f);
        Assert.NotEqual(first.Y, later.Y);
        Assert.NotNull(buoy.GetComponent<SphereCollider>());
        // The level's own objects are there too, and nothing went wrong.
        Assert.NotNull(Named("Level"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void AnObjectThatCannotBeKeptIsAnErrorNamingItAndTheOthersStay()
    {
        EnterGame(folder =>
        {
            File.WriteAllText(Path.Combine(folder, "Assets/Lua/game/buoy.lua"), Buoy);
            AddToLevel(folder,
                """{ "name": "Ghost", "components": [ { "type": "NoSuchComponent" } ] }""",
                """{ "name": "Buoy", "position": [3, 0, 6], "components": [ { "type": "LuaBehaviour", "fields": { "script": "game.buoy" } } ] }""");
        });

        Assert.NotNull(Named("Buoy"));
        Assert.Null(Named("Ghost"));
        var error = Assert.Single(Errors());
        Assert.Contains("'Ghost'", error);
        Assert.Contains("NoSuchComponent", error);
    }
}
