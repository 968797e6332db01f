using LuaInterface;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>No Lua error unwinds a managed frame: errors raised while a bound C# function runs wait until it has returned.</summary>
public sealed class LuaManagedFrameTests : LuaGameTest
{
    [Fact]
    public void ErroringFinalizersDuringBoundCallsNeverSkipACSharpListenerOrItsFinallyBlock()
    {
        // 300,000 bound calls into a C# listener that allocates in the state, while proxies whose finalizers raise
        // become garbage all along: the collector runs inside the listener's allocations again and again.
        using var lua = new LuaRuntime(new MemoryScripts(), 1, TimeSpan.Zero);
        int calls = 0, finallies = 0;
        Action listener = () =>
        {
            try
            {
                calls++;
                LuaRuntime.PushText(lua.L, "allocation " + calls);
                LuaBaseDLL.lua_createtable(lua.L, 4, 4);
                LuaBaseDLL.lua_settop(lua.L, -3);
            }
            finally
            {
                finallies++;
            }
        };
        EventManager.Instance.StartListening("probe", listener);
        try
        {
            Assert.True(lua.DoString("""
                for i = 1, 300000 do
                    if i % 10 == 0 then getmetatable(newproxy(true)).__gc = function() error("the reel jammed") end end
                    Events.trigger("probe")
                end
                collectgarbage()
                """));
        }
        finally
        {
            EventManager.Instance.StopListening("probe", listener);
        }
        Assert.Equal(300_000, calls);
        Assert.Equal(300_000, finallies);
        // The finalizers ran after the chunk, each error with its place, repeats logged at doublings only.
        var finalizerErrors = Errors.Where(e => e.Contains("finalizer（__gc） 出错：")).ToArray();
        Assert.True(finalizerErrors[0].Contains("chunk:2: the reel jammed"), finalizerErrors[0]);
        Assert.InRange(finalizerErrors.Length, 1, 20);
        Assert.Equal(0, lua.PendingFinalizers);
    }

    [Fact]
    public void AnAllocationPastTheLimitInsideABoundFunctionIsRaisedOnceItHasReturned()
    {
        using var lua = new LuaRuntime(new MemoryScripts(), 1, null, 8L << 20);
        var big = new byte[16 << 20];
        int finallies = 0;
        Action listener = () =>
        {
            try
            {
                LuaBaseDLL.tolua_pushlstring(lua.L, big, big.Length);
                LuaBaseDLL.lua_settop(lua.L, -2);
            }
            finally
            {
                finallies++;
            }
        };
        EventManager.Instance.StartListening("big", listener);
        try
        {
            var result = lua.Eval("local ok, e = pcall(function() Events.trigger('big') end) return tostring(ok) .. ' ' .. e");
            Assert.True(result == "false eval:1: not enough memory (the game's scripts may use 8 MB)", result + string.Join("\n", Errors));
        }
        finally
        {
            EventManager.Instance.StopListening("big", listener);
        }
        Assert.Equal(1, finallies);
        Assert.Equal("2", lua.Eval("collectgarbage() return 1 + 1"));
        Assert.True(lua.MemoryUsed < lua.MemoryLimit);
    }

    [Fact]
    public void CSharpThatFillsAStatePastItsLimitOutsideLuaIsNotUnwoundAndTheNextScriptGetsTheError()
    {
        // What the engine pushes between entries (arguments, objects, references) is managed code's too: past the
        // limit it goes through (it used to end the process with an unprotected error), and Lua gets the error.
        // The loop past the limit collects at every allocation: slow on a busy machine, and not what is tested here,
        // so the time budget is set far above it.
        using var lua = new LuaRuntime(new MemoryScripts(), 1, TimeSpan.FromMinutes(1), 0);
        Assert.True(lua.DoString("keep = {} for i = 1, 9 do keep[i] = string.rep(tostring(i), 1024 * 1024) end"));
        lua.MemoryLimit = 4L << 20;
        var big = new byte[2 << 20];
        LuaBaseDLL.tolua_pushlstring(lua.L, big, big.Length);
        LuaBaseDLL.lua_setglobal(lua.L, "pushed");
        Assert.False(lua.DoString("local more = {} for i = 1, 1e7 do more[i] = i end"));
        Assert.Contains(Errors, e => e.Contains("not enough memory (the game's scripts may use 4 MB)"));
        // Freed from C# (a script running while the state is past its limit may be stopped at any instruction).
        LuaBaseDLL.lua_pushnil(lua.L);
        LuaBaseDLL.lua_setglobal(lua.L, "keep");
        LuaBaseDLL.lua_pushnil(lua.L);
        LuaBaseDLL.lua_setglobal(lua.L, "pushed");
        LuaBaseDLL.lua_gc(lua.L, LuaGCOptions.LUA_GCCOLLECT, 0);
        Assert.Equal("2", lua.Eval("return 1 + 1"));
        Assert.True(lua.MemoryUsed < lua.MemoryLimit);
    }
}
