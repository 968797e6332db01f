using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>
/// A Lua behaviour whose script comes down with an update: packed into its own bundle, left out of the app's built-in
/// copy, downloaded by the update panel during a real launch against the dev server, and required from the package.
/// </summary>
public sealed class LuaDownloadedScriptTests() : LauncherTest(LauncherSetup.App)
{
    static readonly Lazy<PackedContent> s_content = new(() => PackedContent.Pack("lua", folder =>
    {
        var scripts = Path.Combine(folder, "Assets", "Lua", "angler");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "mover.lua"), SampleScripts.Mover);
    }));

    protected override PackedContent Content => s_content.Value;

    [Fact]
    public void TheMoverScriptRunsFromTheDownloadedBundle()
    {
        var builtIn = Path.Combine(Streaming, "packages", "HotUpdate");
        var shipped = Directory.GetFiles(builtIn, Content.Bundle("assets_lua_angler").FileName);
        Assert.Single(shipped);
        File.Delete(shipped[0]);
        Launch();
        RunUntil(() => InGameScene, "the game scene");
        Assert.False(File.Exists(shipped[0]));

        var holder = new SceneObject("lua");
        var game = holder.AddComponent<LuaGame>();
        var fish = new SceneObject("fish").AddComponentDeferred<LuaBehaviour>(b => b.script = "angler.mover").SceneObject;
        Assert.Equal("Assets/Lua/angler/mover.lua", game.Runtime!.LoadedScripts["angler.mover"]);

        RunFrames(5, 0.1);
        Assert.Equal(1.0f, fish.Transform.Position.X, 4);
        ((HeadlessBackend)Engine.Backend).SetPointer(new Vector2(3, 4), primaryHeld: true);
        RunFrames(1, 0.1);
        Assert.Equal("pressed at 3,4", fish.Name);
        Assert.Equal("1", game.Runtime.Eval("return Scene.find('pressed at 3,4'):get_behaviour().heard"));
        RunUntilReported("EnterLobby", "LuaBite");
        Assert.DoesNotContain(LoggedTexts, t => t.Contains("[Lua]"));
    }
}
