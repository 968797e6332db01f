/*
 * Runs small Lua modules as behaviours on scene objects and checks what they did. Each test stores
 * script text in Scripts under a path, attaches it by its dotted name (game/order.lua becomes
 * game.order), advances frames, then reads the result from the scene object or through Lua.Eval.
 * Script failures are logged instead of thrown, so the tests end by asserting that Errors is
 * empty.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>Behaviours written in Lua, driven frame by frame on the manual clock.</summary>
public sealed class LuaBehaviourTests : LuaGameTest
{
    [Fact]
    public void CallbacksRunInTheEnginesFrameOrder()
    {
        Scripts["game/order.lua"] = """
            local M = {}
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            function M:awake() note("awake") end
            function M:on_enable() note("on_enable") end
            function M:start() note("start") end
            function M:update(dt) note("update") end
            function M:late_update(dt) note("late_update") end
            function M:on_disable() note("on_disable") end
            function M:on_destroy() note("on_destroy") end
            return M
            """;
        var (o, b) = Spawn("fish", "game.order");
        Assert.Equal("awake on_enable", Calls());
        RunFrames(2);
        Assert.Equal("awake on_enable start update late_update update late_update", Calls());
        // The switch off and on happens around one frame: that frame adds no update, and the
        // return adds on_enable but no second start. Destroy takes effect late, so the next frame
        // still runs update and late_update before on_disable and on_destroy.
        b.Enabled = false;
        RunFrames(1);
        b.Enabled = true;
        GameEngine.Destroy(o);
        RunFrames(1);
        Assert.Equal("awake on_enable start update late_update update late_update on_disable on_enable update late_update on_disable on_destroy", Calls());
        Assert.False(b.IsBound);
        Assert.Empty(Errors);
    }

    string? Calls() => Lua.Eval("return table.concat(calls, ' ')");

    [Fact]
    public void ABehaviourMovesItsObjectReadsInputAndUsesTheEventBusAndTelemetry()
    {
        Scripts["game/mover.lua"] = SampleScripts.Mover;
        var (o, b) = Spawn("mover", "game.mover");
        RunFrames(5, 0.1);
        // Five frames of 0.1 s make 0.5 s, so 1.0 means 2 units per second; two more frames below
        // give 0.7 s and 1.4.
        Assert.Equal(1.0f, o.Transform.Position.X, 4);

        var heardInCSharp = 0;
        Action listener = () => heardInCSharp++;
        EventManager.Instance.StartListening("fish.bite", listener);
        try
        {
            ((HeadlessBackend)Engine.Backend).SetPointer(new Vector2(12, 34), primaryHeld: true);
            RunFrames(1, 0.1);
            Assert.Equal("pressed at 12,34", o.Name);
            Assert.Equal(1, heardInCSharp);
            Assert.Equal("1", Lua.Eval("return Scene.find('pressed at 12,34'):get_behaviour('game.mover').heard"));
            RunFrames(1, 0.1);
            Assert.Equal(1, heardInCSharp); // held, not pressed again
            Assert.Equal(1.4f, o.Transform.Position.X, 4);
        }
        finally
        {
            // The bus is reached through a static instance, so the listener comes off even when an
            // assertion throws.
            EventManager.Instance.StopListening("fish.bite", listener);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void ABehaviourCreatedBeforeItsGameBindsAtItsStart()
    {
        Scripts["game/early.lua"] = "local M = {}\nfunction M:awake() self.object.name = 'awake' end\nfunction M:start() self.object.name = self.object.name .. ' start' end\nreturn M\n";
        var holder = new SceneObject("early");
        // Inactive while it is put together, so that game.Scripts is set before anything wakes.
        // The behaviour is added ahead of its LuaGame on purpose.
        holder.SetActive(false);
        holder.AddComponent<LuaBehaviour>().script = "game.early";
        var game = holder.AddComponent<LuaGame>();
        game.Scripts = Scripts;
        holder.SetActive(true);
        RunFrames(1);
        // start appends to the name awake wrote, so a swapped order or a repeated call would give
        // other text.
        Assert.Equal("awake start", holder.Name);
        Assert.Empty(Errors);
    }
}
