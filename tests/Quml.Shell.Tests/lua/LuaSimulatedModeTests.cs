using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests.Lua;

/// <summary>Scripts required from a package in simulated mode, read from the authoring folder, and edited while the game runs.</summary>
public sealed class LuaSimulatedModeTests : LuaGameTest
{
    [Fact]
    public void A_script_edited_in_the_authoring_folder_is_reloaded_without_a_restart()
    {
        var authoring = Path.Combine(Dir, "authoring");
        var scripts = Path.Combine(authoring, "Assets", "Lua", "game");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "rules.lua"), "local M = { limit = 3 }\nfunction M:update(dt) self.object.name = 'limit ' .. M.limit end\nreturn M\n");

        AssetSystem.Initialize();
        try
        {
            var package = AssetSystem.CreatePackage("HotUpdate");
            var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate", authoring);
            Wait(package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root) }));
            Wait(package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion));

            var game = CreateGame(scripts: new PackageScriptSource(package));
            var (fish, _) = Spawn("fish", "game.rules", game);
            RunFrames(1);
            Assert.Equal("limit 3", fish.Name);
            Assert.Equal("Assets/Lua/game/rules.lua", game.Runtime!.LoadedScripts["game.rules"]);

            File.WriteAllText(Path.Combine(scripts, "rules.lua"), "local M = { limit = 8 }\nfunction M:update(dt) self.object.name = 'limit ' .. M.limit * 2 end\nreturn M\n");
            Assert.Equal(["game.rules"], game.Runtime.ReloadChanged());
            RunFrames(1);
            Assert.Equal("limit 16", fish.Name);
            Assert.Empty(Errors);
        }
        finally
        {
            LuaGame.CloseAll();
            AssetSystem.Destroy();
        }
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
        Assert.True(operation.IsDone);
    }
}
