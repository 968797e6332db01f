/*
 * Runs a game whose scripts and assets come from a package built over a temporary authoring
 * folder. Each test first writes its files with Write, then calls SimulatedGame, which builds and
 * initializes the package and creates the game on top of it. Package operations finish over
 * several frames, so Wait, and a similar loop in the routine test, keep frames running until the
 * work is done or 30 seconds have passed.
 */
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests.Lua;

/// <summary>Scripts and assets from a package in simulated mode, read from the authoring folder while the game runs.</summary>
public sealed class LuaSimulatedModeTests : LuaGameTest
{
    string Authoring => Path.Combine(Dir, "authoring");

    void Write(string location, string text)
    {
        var path = Path.Combine(Authoring, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The package "HotUpdate" in simulated mode over the authoring folder, and a game reading its scripts from it.</summary>
    LuaGame SimulatedGame()
    {
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("HotUpdate");
        AssetSystem.SetDefaultPackage(package);
        var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate", Authoring);
        // The steps depend on each other: the package needs the root returned by the build, and
        // the manifest is requested only once initialization is done.
        Wait(package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root) }));
        Wait(package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion));
        return CreateGame(scripts: new PackageScriptSource(package));
    }

    /// <summary>
    /// Games are closed before the asset system goes, because their script source reads from one of
    /// its packages; the base cleanup comes last.
    /// </summary>
    public override void Dispose()
    {
        LuaGame.CloseAll();
        AssetSystem.Destroy();
        base.Dispose();
    }

    [Fact]
    public void AScriptEditedInTheAuthoringFolderIsReloadedWithoutARestart()
    {
        Write("Assets/Lua/game/rules.lua", "local M = { limit = 3 }\nfunction M:update(dt) self.object.name = 'limit ' .. M.limit end\nreturn M\n");
        var game = SimulatedGame();
        var (fish, _) = Spawn("fish", "game.rules", game);
        RunFrames(1);
        Assert.Equal("limit 3", fish.Name);
        Assert.Equal("Assets/Lua/game/rules.lua", game.Runtime!.LoadedScripts["game.rules"]);

        // Both the table value and the function body change, so "limit 16" (8 * 2) shows that the
        // whole module was replaced; keeping the old function would give "limit 8". The package is
        // not built again in between.
        Write("Assets/Lua/game/rules.lua", "local M = { limit = 8 }\nfunction M:update(dt) self.object.name = 'limit ' .. M.limit * 2 end\nreturn M\n");
        Assert.Equal(["game.rules"], game.Runtime.ReloadChanged());
        RunFrames(1);
        Assert.Equal("limit 16", fish.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ARoutineWaitsForAssetLoadsAndInstantiatesATemplate()
    {
        Write("Assets/Lua/data/fish.json", """{ "kind": "trout" }""");
        Write("Assets/Prefabs/Fish.template.json", """{ "name": "Fish", "children": [{ "name": "Fin" }] }""");
        var lua = SimulatedGame().Runtime!;
        // Assets.load suspends the routine until the asset is ready, so DoString returns while
        // "done" is still false. Results are left in globals for the checks below. The template is
        // loaded without its ".template.json" ending.
        lua.DoString("""
            done = false
            start_routine(function()
                local text = Assets.load("Assets/Lua/data/fish.json")
                kind = require("cjson").decode(text).kind
                local template = Assets.load("Assets/Prefabs/Fish")
                local fish = template:instantiate()
                made = fish.name .. "/" .. fish:find("Fin").name
                local missing, why = Assets.load("Assets/Prefabs/Nothing")
                miss = tostring(missing) .. " " .. tostring(why)
                done = true
            end)
            """);
        Assert.Equal("false", lua.Eval("return tostring(done)")); // waiting on the first load
        var until = DateTime.UtcNow.AddSeconds(30);
        // Frames must keep running for the routine to resume. On a timeout the loop simply ends,
        // and the checks below fail instead of hanging.
        while (lua.Eval("return tostring(done)") != "true" && DateTime.UtcNow < until)
        {
            RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.Equal("trout Fish/Fin", lua.Eval("return kind .. ' ' .. made"));
        // A failed load does not raise an error: it returns nil and a reason, so the routine goes
        // on to set "done".
        Assert.StartsWith("nil ", lua.Eval("return miss"));
        Assert.NotNull(Engine.Lifecycle.Find("Fish"));
        Assert.Empty(Errors);
    }

    // Work of the package manager runs on worker threads; frames go on until it is done (a time limit catches a hang).
    void Wait(IYieldable operation)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!operation.IsDone && DateTime.UtcNow < until)
        {
            RunFrames(1);
            Thread.Sleep(1);
        }
        // Tells completion from a timeout, since the loop ends on either.
        Assert.True(operation.IsDone);
    }
}
