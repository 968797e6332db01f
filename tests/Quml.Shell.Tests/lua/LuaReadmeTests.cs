/*
 * Takes the Lua example out of the scripting README and runs it as the module pond.bobber, once
 * with the label it needs and once without. Example reads the text from the checkout, so editing
 * the README changes what these tests run. The first test follows a tap through the label, the
 * saved count and the bobber's height; the second pins the error text.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>The example of the content authors' README runs as written, and fails as the README says it does.</summary>
public sealed class LuaReadmeTests : LuaGameTest
{
    static string Example()
    {
        // Walks up from the build output until a folder holds the README. The lazy match takes the
        // first lua block only and expects plain line feeds.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var readme = Path.Combine(dir.FullName, "src", "Quml.Shell", "scripting", "README.md");
            if (File.Exists(readme)) return Regex.Match(File.ReadAllText(readme), "```lua\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        }
        throw new FileNotFoundException("src/Quml.Shell/scripting/README.md");
    }

    [Fact]
    public void TheBobberBobsCountsBitesFromATapAndSinksForHalfASecond()
    {
        Scripts["Assets/Lua/pond/bobber.lua"] = Example();
        // The label must exist before the first frame, because the script's start fails without
        // it, as the other test shows.
        var label = new SceneObject("BiteCount", rectTransform: true).AddComponent<Text>();
        var eye = new SceneObject("eye").AddComponent<Camera>();
        eye.Projection = CameraProjection.Perspective;
        var (bobber, _) = Spawn("Bobber", "pond.bobber");
        bobber.Transform.LocalPosition = new Vector3(0, 0.1f, 4);
        bobber.AddComponent<SphereCollider>();
        Game.Runtime!.DoString("local b = Scene.find('Bobber'):get_behaviour() b.rest = Vector3(0, 0.1, 4)");
        RunFrames(2, 0.05);
        Assert.Equal("bites: 0", label.Value);

        ((HeadlessBackend)Engine.Backend).SetPointer(new Vector2(eye.PixelWidth / 2f, eye.PixelHeight / 2f), primaryHeld: true);
        // The pointer is at the centre of the view, where the bobber floats straight ahead, so
        // this frame counts one tap.
        RunFrames(1, 0.05);
        Assert.Equal("bites: 1", label.Value);
        Assert.Equal(1, Engine.Preferences.GetInt("lua.bites"));
        Assert.True(bobber.Transform.Position.Y < -0.1f);
        // Twelve frames of 0.05 are 0.6 seconds, just past the half second of sinking. The bobber
        // must then be within 0.06 of its rest height of 0.1.
        RunFrames(12, 0.05);
        Assert.InRange(bobber.Transform.Position.Y, 0.04f, 0.16f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutItsLabelTheBobberFailsInStartAndSaysWhere()
    {
        Scripts["Assets/Lua/pond/bobber.lua"] = Example();
        Spawn("Bobber", "pond.bobber");
        RunFrames(2);
        // Two frames ran, yet only one such error may be logged, so a failed start is not tried
        // again.
        var error = Assert.Single(Errors, e => e.Contains(" 的 start 出错"));
        // The line numbers count from the first line of the README's example; adding or removing
        // lines above its start function changes them.
        Assert.Contains("[Lua] pond.bobber (Assets/Lua/pond/bobber.lua) 的 start 出错：Assets/Lua/pond/bobber.lua:11: attempt to index a nil value", error);
        Assert.Contains("stack traceback:\n\tAssets/Lua/pond/bobber.lua:11: in function <Assets/Lua/pond/bobber.lua:10>", error);
    }
}
