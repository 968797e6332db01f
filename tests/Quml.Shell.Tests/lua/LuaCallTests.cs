/*
 * Calls functions of a small script module through Lua.Call with plain arguments and a requested
 * number of results. A successful call fills the result array; a failing one returns false, gives
 * an empty array and logs one error. Both tests compare the stack height around the calls, because
 * anything left there would build up in the shared state.
 */
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>C# calling a function of a script module: plain values both ways, errors logged, the stack left as it was.</summary>
public sealed class LuaCallTests : LuaGameTest
{
    const string Calc = "local M = {}\nfunction M.boom() error('the reel jammed') end\nfunction M.mix(n, flag, text, none)\n  return n * 2, not flag, text .. '!', none == nil, {}\nend\nreturn M\n";

    [Fact]
    public void AModuleFunctionTakesAndGivesPlainValues()
    {
        Scripts["game/calc.lua"] = Calc;
        var top = LuaBaseDLL.lua_gettop(Lua.L);
        // Repeating the call makes even one leftover stack slot per call visible in the height
        // check.
        for (var i = 0; i < 100; i++)
        {
            // Six results are requested from a function that returns five. The zero character
            // inside the text shows that strings cross by length.
            Assert.True(Lua.Call("game.calc", "mix", [21, true, "甲\0乙", null], 6, out var v));
            // Results the function did not give read as null; an empty table as an empty dictionary.
            Assert.Equal([42.0, false, "甲\0乙!", true], v[..4]);
            Assert.Empty(Assert.IsType<Dictionary<string, object?>>(v[4]));
            Assert.Null(v[5]);
        }
        Assert.Equal(top, LuaBaseDLL.lua_gettop(Lua.L));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("boom", "[Lua] game.calc.boom 出错：", "game/calc.lua:2: the reel jammed", "stack traceback:")]
    [InlineData("absent", "[Lua] game.calc.absent 出错：", "the module has no function 'absent'", "")]
    [InlineData("", "[Lua] require \"game.missing\" 出错：", "no script 'game/missing.lua'", "")]
    public void AFailingCallIsLoggedWithItsTracebackAndLeavesTheStateWorking(string function, string head, string message, string traceback)
    {
        Scripts["game/calc.lua"] = Calc;
        // An empty function name selects the row where the module itself is missing.
        var module = function == "" ? "game.missing" : "game.calc";
        var top = LuaBaseDLL.lua_gettop(Lua.L);
        Assert.False(Lua.Call(module, function == "" ? "any" : function, [1], 2, out var values));
        Assert.Empty(values);
        Assert.Equal(top, LuaBaseDLL.lua_gettop(Lua.L));
        var error = Assert.Single(Errors);
        Assert.Contains(head, error);
        Assert.Contains(message, error);
        // Rows with an empty traceback match here trivially; boom alone requires one.
        Assert.Contains(traceback, error);
        Assert.True(Lua.Call("game.calc", "mix", [1, false, "", null], 1, out var after));
        Assert.Equal(2.0, after[0]);
    }
}
