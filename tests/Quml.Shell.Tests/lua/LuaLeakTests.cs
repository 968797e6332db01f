/*
 * Compares counts before and after heavy create-and-destroy work: raw registry entries, the
 * runtime's references and its managed objects. One test churns behaviours inside a single runtime
 * and expects the baseline back; the other opens and closes whole runtimes and expects zero. Both
 * run a frame after Destroy before counting.
 */
using LuaInterface;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>States and behaviours give back every registry reference and managed handle they took.</summary>
public sealed class LuaLeakTests : LuaGameTest
{
    /// <summary>Registry entries in use (a freed reference leaves a number in the registry's free list).</summary>
    static int RegistryInUse(nint L)
    {
        var count = 0;
        // lua_next pops a key and pushes the next key with its value, so nil starts the walk.
        LuaBaseDLL.lua_pushnil(L);
        while (LuaBaseDLL.lua_next(L, LuaRuntime.LUA_REGISTRYINDEX) != 0)
        {
            if (LuaBaseDLL.lua_type(L, -1) != LuaTypes.LUA_TNUMBER) count++;
            // Drops the value but keeps the key, which the next lua_next call needs.
            LuaBaseDLL.lua_settop(L, -2);
        }
        return count;
    }

    [Fact]
    public void TenThousandBehavioursCreatedAndDestroyedLeaveTheRegistryAndHandleTableAsTheyWere()
    {
        Scripts["game/fish.lua"] = """
            local M = {}
            function M:awake() self.route = { self.transform.position } end
            function M:update(dt) self.transform:translate(dt, 0, 0) end
            function M:on_destroy() self.route = nil end
            return M
            """;
        // Loaded before the baseline, so the cached module does not look like a leak.
        Lua.Require("game.fish");
        Lua.DoString("collectgarbage('collect')");
        var registry = RegistryInUse(Lua.L);
        var objects = Lua.ObjectCount;
        var references = Lua.ReferenceCount;

        for (var round = 0; round < 10; round++)
        {
            var spawned = Enumerable.Range(0, 1000).Select(i => Spawn($"fish {i}", "game.fish").Object).ToList();
            RunFrames(1);
            // Proves that references were really taken; otherwise the final equality could hold
            // for nothing.
            Assert.True(Lua.ReferenceCount >= references + 1000);
            spawned.ForEach(GameEngine.Destroy);
            RunFrames(1);
        }
        // Lua 5.1 finalises a userdata in one full collection and frees its memory in a later one.
        Lua.DoString("collectgarbage('collect') collectgarbage('collect')");

        Assert.Equal(references, Lua.ReferenceCount);
        Assert.Equal(registry, RegistryInUse(Lua.L));
        Assert.Equal(objects, Lua.ObjectCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AHundredStatesOpenedAndClosedLeaveNothingOpen()
    {
        Scripts["game/fish.lua"] = "local M = {}\nfunction M:update(dt) end\nreturn M\n";
        _ = Game;
        var open = LuaRuntime.OpenCount;
        for (var i = 0; i < 100; i++)
        {
            var game = CreateGame();
            var lua = game.Runtime!;
            var (fish, _) = Spawn($"fish {i}", "game.fish", game);
            // The listener and the waiting routine are still pending when the game is destroyed
            // one frame later, so closing has to release them too.
            lua.DoString("Events.listen('bite', function() end) start_routine(function() wait(5) end)");
            RunFrames(1);
            Assert.True(lua.ReferenceCount > 0);
            GameEngine.Destroy(game.SceneObject);
            GameEngine.Destroy(fish);
            RunFrames(1);
            Assert.True(lua.IsClosed);
            Assert.Equal(0, lua.ReferenceCount);
            Assert.Equal(0, lua.ObjectCount);
        }
        Assert.Equal(open, LuaRuntime.OpenCount);
        Assert.Empty(Errors);
    }
}
