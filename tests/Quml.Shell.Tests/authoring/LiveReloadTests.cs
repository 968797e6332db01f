/*
 * Checks that files saved while the game runs reach objects that are already alive. Each test
 * enters a game whose level holds a Lua-driven buoy, changes a file in the authoring folder, runs
 * frames until the reload is through, and then looks at the same scene. The number given to
 * Reloaded counts up within a test: 1 after the first save, 2 after the second. The buoy's height
 * tells which version of its script is running, because each saved script bobs around a different
 * constant.
 */
using Quml.Engine;

namespace Quml.Shell.Tests.Authoring;

/// <summary>
/// An authoring session reloads what is saved without a restart: Lua modules into running behaviours, the level,
/// models into their placements; a broken edit is logged once and the last good version keeps running.
/// </summary>
[Collection("engine")]
public sealed class LiveReloadTests : AuthoringSession
{
    const string BuoyObject = """{ "name": "Buoy", "position": [3, 0, 6], "components": [ { "type": "LuaBehaviour", "fields": { "script": "game.buoy" } } ] }""";

    /// <summary>
    /// Script and level entry are written before the game starts. fileEvents stays false where a
    /// test announces its changes itself.
    /// </summary>
    void EnterWithBuoy(bool fileEvents = false) => EnterGame(folder =>
    {
        File.WriteAllText(Path.Combine(folder, "Assets/Lua/game/buoy.lua"), LevelCompositionTests.Buoy);
        LevelCompositionTests.AddToLevel(folder, BuoyObject);
    }, watch: true, fileEvents);

    float BuoyHeight() => Named("Buoy")!.Transform.Position.Y;

    [Fact]
    public void ASavedLuaModuleIsSwappedIntoTheRunningBehaviourAndABrokenSaveKeepsTheLastGoodOne()
    {
        EnterWithBuoy();
        var buoy = Named("Buoy")!;
        // The script gives 1 ± 0.2, so 0.8 to 1.2, plus a small margin.
        Assert.InRange(BuoyHeight(), 0.75f, 1.25f);

        Save("Assets/Lua/game/buoy.lua", LevelCompositionTests.Buoy.Replace("Vector3(0, 1 + math.sin", "Vector3(0, 5 + math.sin"));
        Reloaded(1);
        Frame();

        // The same object and behaviour, running the new function.
        Assert.Same(buoy, Named("Buoy"));
        // This also shows that start did not run again: it would take the current height of about
        // 1 as the new rest, and the buoy would bob near 6.
        Assert.InRange(BuoyHeight(), 4.75f, 5.25f);
        Assert.Empty(Errors());

        Save("Assets/Lua/game/buoy.lua", "local Buoy = {}\nfunction Buoy:update(dt)\n  self.transform.position = = 1\nend\nreturn Buoy\n");
        Reloaded(2);
        // Thirty frames give an error raised per frame the chance to repeat, which Assert.Single
        // would catch.
        Frame(30);

        var error = Assert.Single(Errors());
        Assert.Contains("buoy.lua:3", error);
        Assert.InRange(BuoyHeight(), 4.75f, 5.25f);
    }

    [Fact]
    public void ASavedLevelIsComposedAgainAndABrokenOneIsLoggedOnceWhileTheGameGoesOn()
    {
        EnterWithBuoy();

        var level = File.ReadAllText(Path.Combine(Folder, "Assets/Levels/level_fish3d.scene.json"));
        // The searched texts have no spaces because AddToLevel writes compact JSON; indented
        // output would leave both replacements without a match.
        Save("Assets/Levels/level_fish3d.scene.json", level.Replace("[3,0,6]", "[-4,0,6]").Replace("\"objects\":[", "\"objects\":[{ \"name\": \"Marker\", \"position\": [0, 1, 2] },"));
        Reloaded(1);
        FramesUntil(() => Named("Marker") is not null, "the new object");

        Assert.Equal(-4, Named("Buoy")!.Transform.Position.X, 3);
        Assert.Single(Engine.Lifecycle.Objects, o => o.Name == "Buoy" && !o.IsDestroyed);
        Assert.Empty(Errors());

        // The same cut-off JSON is saved twice, so an error logged per save would fail the
        // single-error check.
        Save("Assets/Levels/level_fish3d.scene.json", "{ \"name\": \"level_fish3d\", \"objects\": [ { \"name\": ");
        Save("Assets/Levels/level_fish3d.scene.json", "{ \"name\": \"level_fish3d\", \"objects\": [ { \"name\": ");
        FramesUntil(() => Errors().Length > 0, "the error");
        Frame(60);

        var error = Assert.Single(Errors());
        Assert.Contains("level_fish3d.scene.json", error);
        Assert.NotNull(Named("Marker"));
        Assert.NotNull(Named("Buoy"));
    }

    [Fact]
    public void ASavedModelIsLoadedIntoEveryPlacementWhereItStands()
    {
        EnterWithBuoy();
        // Renderers and positions are taken before the reload, so the checks below concern these
        // very components and not replacements.
        var trees = Engine.Lifecycle.Objects.Where(o => o.Name == "Tree").Select(o => o.GetComponent<MeshRenderer>()!).ToArray();
        Assert.NotEmpty(trees);
        var positions = trees.Select(t => t.Transform.Position).ToArray();
        var dock = Engine.Lifecycle.Objects.First(o => o.Name == "Dock").GetComponent<MeshRenderer>()!.Mesh!;

        // The author replaces the tree by another model (the dock's file saved as the tree).
        var tree = Path.Combine(Folder, "Assets/Models/Lake/tree.glb");
        File.Copy(Path.Combine(Folder, "Assets/Models/Lake/dock.glb"), tree, true);
        // A copy can keep its source's write time, so the stamp is moved ahead to make the file
        // look newly saved.
        File.SetLastWriteTimeUtc(tree, DateTime.UtcNow.AddSeconds(5));
        Watcher!.Notify(tree);
        Reloaded(1);
        FramesUntil(() => trees[0].Mesh!.Vertices.Length == dock.Vertices.Length, "the new tree model");

        Assert.All(trees, t => Assert.Equal(dock.Vertices.Length, t.Mesh!.Vertices.Length));
        Assert.Equal(positions, trees.Select(t => t.Transform.Position));
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheWatcherSeesASaveByItself()
    {
        EnterWithBuoy(fileEvents: true);
        File.WriteAllText(Path.Combine(Folder, "Assets/Lua/game/buoy.lua"), LevelCompositionTests.Buoy.Replace("Vector3(0, 1 + math.sin", "Vector3(0, 7 + math.sin"));
        // The file system's event comes on its own thread; the frames run until it has arrived and been reloaded.
        for (var i = 0; i < 5000 && Watcher!.Reloads == 0; i++)
        {
            Frame();
            Thread.Sleep(2);
        }
        // One more frame lets the swapped update set the height. Had no reload come, the loop
        // would have run out and the height stayed near 1.
        Frame();
        Assert.InRange(BuoyHeight(), 6.75f, 7.25f);
    }
}
