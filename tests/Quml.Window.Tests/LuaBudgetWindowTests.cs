/*
 * Runs Lua rules that enter an endless loop and checks that a 0.1 second budget ends them while
 * frames go on. Scripts serves the Lua texts from memory to a LuaGame, which is configured on an
 * inactive object and then activated. One test calls a host module from C# and looks for the error
 * screen; the other runs two behaviours side by side and compares captured pixels, log lines and
 * the overrun count. Both move time by hand, stepping the engine and then the timers by the same
 * amount.
 */
using System.Numerics;
using System.Text;
using Quml.Engine;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;

/// <summary>Content whose rules loop for ever after some frames, in a real window: the frames and the log go on.</summary>
[Collection("window")]
public sealed class LuaBudgetWindowTests : WindowTest
{
    const double Dt = 1.0 / 60;

    /// <summary>
    /// Answers by file path, while the tests name modules with dots: game.rules is served as
    /// game/rules.lua.
    /// </summary>
    sealed class Scripts : ILuaScriptSource
    {
        public string Description => "memory";

        /// <summary>
        /// An unknown location gives null with no error text; the error is null in each case.
        /// </summary>
        public byte[]? Read(string location, out string? error)
        {
            error = null;
            return location switch
            {
                // The rules: they colour their square, and from frame 30 on their update never ends.
                "game/rules.lua" => Encoding.UTF8.GetBytes("""
                    local M = {}
                    function M:update(dt)
                        if Time.frame >= 30 then
                            local n = 0
                            while true do n = n + 1 end
                        end
                        self.object:get_component('Image').color = Color(0.2, 0.9, 0.3, 1)
                    end
                    return M
                    """),
                // The scene: its square sweeps through the colours, and it says so in the log every 10 frames.
                "game/scene.lua" => Encoding.UTF8.GetBytes("""
                    local M = {}
                    function M:update(dt)
                        local t = (Time.frame % 60) / 60
                        self.object:get_component('Image').color = Color(t, 0.3, 1 - t, 1)
                        if Time.frame % 10 == 0 then Log.info('scene frame ' .. Time.frame) end
                    end
                    return M
                    """),
                // Main rules the game's C# calls each frame; from frame 20 on they never return.
                "game/host.lua" => Encoding.UTF8.GetBytes("""
                    local M = {}
                    function M.frame(n)
                        if n >= 20 then while true do end end
                        return n
                    end
                    return M
                    """),
                _ => null,
            };
        }
    }

    /// <summary>
    /// The anchors are fractions of the parent, so on a 480 pixel wide screen 0.1 to 0.45 spans x
    /// 48 to 216. The square starts white, which tells it apart from the colours the scripts set.
    /// </summary>
    static SceneObject Square(string name, Transform parent, float x0, float x1)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = new Vector2(x0, 0.25f);
        rect.AnchorMax = new Vector2(x1, 0.75f);
        o.AddComponent<Image>().Color = new Color(1, 1, 1, 1);
        return o;
    }

    [WindowFact]
    public void MainRulesThatLoopForEverBringUpTheErrorScreenWithItsRetryButton() => InWindow(() =>
    {
        Open(640, 360);
        var holder = new SceneObject("Lua");
        // Kept inactive until the scripts and the budget are set, so the game does not start
        // without them; Runtime is used only after activation.
        holder.SetActive(false);
        var game = holder.AddComponent<LuaGame>();
        game.Scripts = new Scripts();
        game.timeBudget = 0.1f;
        holder.SetActive(true);
        // Calls 1 to 19 return their number. The 20th is the first that cannot return by itself,
        // which leaves ten further frames for the error screen to come up.
        for (var frame = 1; frame <= 30; frame++)
        {
            game.Runtime!.Call("game.host", "frame", [frame], 1, out _);
            Engine.Step(Dt);
            Timers.Advance(TimeSpan.FromSeconds(Dt));
        }
        var shot = Capture();
        shot.SavePng(Path.Combine(Dir, "rules-stopped.png"));
        // When the variable is set, a second copy of the picture goes to that folder; otherwise
        // only the one in the test's own directory is written.
        var keep = Environment.GetEnvironmentVariable("QUML_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) shot.SavePng(Path.Combine(keep, "lua-rules-stopped.png"));

        Assert.True(game.ErrorScreen!.ErrorShown);
        // The launcher's dark blue screen covers the window, with the orange retry button in the middle below the message.
        var corner = shot[5, 5];
        Assert.True(corner.b > corner.r && corner.b > 30, $"the corner is {corner}");
        // The size passed here must match the one given to Open, or the sampled point misses the
        // button.
        var button = ((RectTransform)game.ErrorScreen.RetryButton!.Transform).ScreenRect(640, 360);
        var centre = shot[(int)(button.X + button.Width / 2), (int)(button.Y + button.Height / 2)];
        Assert.True(centre.r > 200 && centre.g > 100 && centre.b < 100, $"the button's centre is {centre}");
    });

    [WindowFact]
    public void RulesThatLoopForEverAreStoppedAndTheWindowKeepsDrawing() => InWindow(() =>
    {
        Open(480, 270);
        var lines = new List<string>();
        // The handler may run on another thread, so the list is locked here and again when it is
        // copied for the checks.
        Engine.LogStream.MessageReceivedThreaded += (text, _, _) => { lock (lines) lines.Add(text); };
        var screen = new SceneObject("Screen", rectTransform: true);
        ((RectTransform)screen.Transform).Fill();
        // The canvas object fills the window, which makes the squares' anchors fractions of the
        // window.
        screen.AddComponent<Canvas>();
        var holder = new SceneObject("Lua");
        holder.SetActive(false);
        var game = holder.AddComponent<LuaGame>();
        game.Scripts = new Scripts();
        game.timeBudget = 0.1f;
        holder.SetActive(true);
        foreach (var (name, script, x0, x1) in new[] { ("Rules", "game.rules", 0.1f, 0.45f), ("Scene", "game.scene", 0.55f, 0.9f) })
        {
            var square = Square(name, screen.Transform, x0, x1);
            // Inactive while the script name and the game are assigned, for the same reason as the
            // holder above.
            square.SetActive(false);
            var behaviour = square.AddComponent<LuaBehaviour>();
            behaviour.script = script;
            behaviour.game = game;
            square.SetActive(true);
        }

        var shots = new List<ScreenCapture>();
        for (var frame = 1; frame <= 90; frame++)
        {
            // A capture is requested before the step that draws it and read after that step. The
            // pictures all come after frame 30, when the rules have stopped. They lie 15 frames
            // apart, so the scene's t moves by a quarter cycle each time: about 0.67, 0.92, 0.17
            // and 0.42.
            if (frame is 40 or 55 or 70 or 85) Window.CaptureNextFrame();
            Engine.Step(Dt);
            Timers.Advance(TimeSpan.FromSeconds(Dt));
            if (frame is 40 or 55 or 70 or 85) shots.Add(Window.LastCapture!);
        }
        var keep = Environment.GetEnvironmentVariable("QUML_TEST_SCREENSHOTS");
        for (var i = 0; i < shots.Count; i++)
        {
            shots[i].SavePng(Path.Combine(Dir, $"budget-{i}.png"));
            if (!string.IsNullOrEmpty(keep)) shots[i].SavePng(Path.Combine(keep, $"lua-budget-{i}.png"));
        }

        // The scene's square changed between every two pictures; the stopped rules' square kept its last colour.
        var (scene, rules) = (new Vector2(0.72f * 480, 135), new Vector2(0.27f * 480, 135));
        // The sample points truncate to x 345 and 129, inside the right and left squares. The
        // scene is compared with the previous picture, the rules with the first, so even a slow
        // drift would show.
        for (var i = 1; i < shots.Count; i++)
        {
            Assert.NotEqual(shots[i - 1][(int)scene.X, (int)scene.Y], shots[i][(int)scene.X, (int)scene.Y]);
            Assert.Equal(shots[0][(int)rules.X, (int)rules.Y], shots[i][(int)rules.X, (int)rules.Y]);
        }
        string[] logged;
        lock (lines) logged = [.. lines];
        Assert.Single(logged, l => l.Contains("game/rules.lua:5: the script ran longer than its time budget (100 ms)"));
        // Shows that the scene's script was still running some 60 frames after the rules began to
        // loop.
        Assert.Contains(logged, l => l.Contains("scene frame 90"));
        // One overrun means the stopped update was not entered again; otherwise each remaining
        // frame would spend the budget anew.
        Assert.Equal(1, game.Runtime!.Overruns);
    });
}
