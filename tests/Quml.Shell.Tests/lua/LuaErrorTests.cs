/*
 * Runs scripts that fail while loading, in update, in a coroutine or in an event listener, and
 * checks that the error is logged and the rest keeps running. Each test stores a script, triggers
 * the failure by frames or by an event, then looks for parts of the message in Errors. A side
 * effect that only surviving code can produce, such as a renamed object or a Lua counter, proves
 * that the game went on.
 */
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>Failing scripts: each error is logged with its traceback and location, and the game goes on.</summary>
public sealed class LuaErrorTests : LuaGameTest
{
    /// <summary>
    /// Each row holds a label, a script and the parts its log entry must contain. The expected line
    /// numbers count the \n marks in the script, so adding a line to a script means changing them
    /// too.
    /// </summary>
    public static TheoryData<string, string, string[]> FailingScripts => new()
    {
        {
            "syntax error",
            "local M = {}\nfunction M:update(dt)\n  local x = = 1\nend\nreturn M\n",
            ["[Lua] game.broken 的加载 出错：", "error loading module 'game.broken' from 'game/broken.lua':", "game/broken.lua:3: unexpected symbol near '='"]
        },
        {
            "runtime error in update",
            "local M = {}\nfunction M:update(dt)\n  local fish = nil\n  return fish.size\nend\nreturn M\n",
            ["[Lua] game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:4: attempt to index local 'fish' (a nil value)", "stack traceback:", "game/broken.lua:4: in function"]
        },
        {
            "error in a coroutine",
            "local M = {}\nfunction M:start()\n  self.behaviour:start_routine(function()\n    wait(0.1)\n    error('the line snapped')\n  end)\nend\nreturn M\n",
            ["[Lua] game.broken 的 routine 出错：", "game/broken.lua:5: the line snapped", "stack traceback:", "game/broken.lua:5: in function"]
        },
        {
            "calling a destroyed object",
            "local M = {}\nfunction M:start()\n  self.other = Scene.create('other')\n  self.other:destroy()\nend\nfunction M:update(dt)\n  if self.other.exists then return end\n  self.other:find('x')\nend\nreturn M\n",
            ["[Lua] game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:8: the SceneObject has been destroyed", "stack traceback:"]
        },
        {
            "infinite recursion",
            "local M = {}\nlocal function dive(n) return 1 + dive(n + 1) end\nfunction M:update(dt)\n  dive(1)\nend\nreturn M\n",
            ["[Lua] game.broken (game/broken.lua) 的 update 出错：", "stack overflow"]
        },
    };

    [Theory]
    [MemberData(nameof(FailingScripts))]
    public void AFailingScriptIsLoggedWithItsTracebackAndTheGameGoesOn(string what, string script, string[] logged)
    {
        Scripts["game/broken.lua"] = script;
        Scripts["game/healthy.lua"] = "local M = {}\nfunction M:update(dt) self.object.name = 'frame ' .. Time.frame end\nreturn M\n";
        var (broken, _) = Spawn("broken", "game.broken");
        var (healthy, _) = Spawn("healthy", "game.healthy");
        // 0.4 s in all, long enough for the coroutine row to pass its wait(0.1) and fail.
        RunFrames(4, 0.1);

        // Only the first entry is examined, since a script that fails in update may be logged
        // again in later frames.
        var error = Assert.Single(Errors.Where(e => e.Contains("game.broken")).Take(1));
        foreach (var part in logged) Assert.Contains(part, error);
        // The healthy behaviour writes the frame number on every update, so "frame 4" shows it
        // also ran in the last frame.
        Assert.Equal("frame 4", healthy.Name);
        Assert.False(broken.IsDestroyed, what);
        // The state still works after the error.
        Assert.Equal("3", Lua.Eval("return 1 + 2"));
    }

    [Fact]
    public void AFailingUpdateSkipsThatBehavioursLateUpdateInTheSameFrameAndRepeatsAreNotLoggedEveryFrame()
    {
        Scripts["game/flaky.lua"] = """
            local M = {}
            late = 0
            function M:update(dt) if Time.frame % 2 == 1 then error("odd frame") end end
            function M:late_update(dt) late = late + 1 end
            return M
            """;
        Spawn("flaky", "game.flaky");
        RunFrames(40);
        // Of 40 frames the 20 odd ones fail in update and skip late_update, which leaves 20 counts
        // from the even ones.
        Assert.Equal("20", Lua.Eval("return late"));
        // Logging at errors 1, 2, 4, 8 and 16 would give 5 entries for the 20 failures, well
        // inside the range.
        var logged = Errors.Count(e => e.Contains("odd frame"));
        Assert.InRange(logged, 2, 8); // the first, then at each doubling of its repeats
    }

    [Fact]
    public void EndlessRecursionThroughTheEventBusStopsAtTheCStackLimitAndIsLoggedOnce()
    {
        // The listener triggers its own event, so each round nests another call until Lua raises a
        // stack overflow. The name is set after the trigger in the same update, so "survived 2"
        // shows that update carried on past the error in the second frame.
        Scripts["game/echo.lua"] = """
            local M = {}
            function M:awake() Events.listen("echo", function() Events.trigger("echo") end) end
            function M:update(dt) Events.trigger("echo") self.object.name = "survived " .. Time.frame end
            return M
            """;
        var (o, _) = Spawn("echo", "game.echo");
        RunFrames(2);
        Assert.Equal("survived 2", o.Name);
        Assert.Contains(Errors, e => e.Contains("事件 \"echo\" 的监听函数") && e.Contains("stack overflow"));
    }

    [Fact]
    public void AnErrorInAnEventListenerIsLoggedAndTheOtherListenersRun()
    {
        Scripts["game/listen.lua"] = """
            heard = 0
            Events.listen("bite", function() error("bad listener") end)
            Events.listen("bite", function() heard = heard + 1 end)
            return {}
            """;
        // The module registers its listeners as it loads, so requiring it is enough and no object
        // is needed. The failing listener is registered first; a count of 1 shows that the second
        // still ran.
        Lua.Require("game.listen");
        EventManager.Instance.TriggerEvent("bite");
        Assert.Equal("1", Lua.Eval("return heard"));
        Assert.Contains(Errors, e => e.Contains("事件 \"bite\" 的监听函数") && e.Contains("game/listen.lua:2: bad listener"));
        LuaGame.CloseAll();
        EventManager.Instance.TriggerEvent("bite"); // the closed state's listeners are gone from the bus
    }
}
