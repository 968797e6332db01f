/*
 * Probes the Lua environment from inside: chunks are evaluated in the state inherited as Lua, and
 * their results are compared as text. One test looks for functions that must be absent, another
 * calls bundled modules for results that can be worked out by hand. The remaining two put sources
 * into Scripts by location, then check how require resolves them and how ReloadChanged swaps them
 * under a live object.
 */
namespace Quml.Shell.Tests.Lua;

/// <summary>What scripts may not reach, and the modules they may.</summary>
public sealed class LuaSafeFormTests : LuaGameTest
{
    /// <summary>
    /// An absent function reads as nil, so three joined with tostring give "nilnilnil". In the
    /// package row, "||2" means that both search paths are empty and two loaders remain.
    /// </summary>
    [Theory]
    [InlineData("return tostring(os.execute)", "nil")]
    [InlineData("return tostring(io)", "nil")]
    [InlineData("return tostring(os.exit) .. tostring(os.getenv) .. tostring(os.remove)", "nilnilnil")]
    [InlineData("return tostring(package.loadlib)", "nil")]
    [InlineData("return tostring(dofile) .. tostring(loadfile)", "nilnil")]
    [InlineData("return package.cpath .. '|' .. package.path .. '|' .. #package.loaders", "||2")]
    [InlineData("return type(os.time()) .. type(os.clock()) .. type(os.date('%Y'))", "numbernumberstring")]
    [InlineData("return tostring(pcall(require, 'socket.core'))", "false")]
    [InlineData("return select(2, loadstring(string.dump(function() end)))", "binary chunks are not loaded")]
    [InlineData("return tostring(debug.getregistry)", "nil")]
    public void ScriptsCannotRunProgramsReadFilesOrLoadNativeCode(string chunk, string expected)
    {
        Assert.Equal(expected, Lua.Eval(chunk));
    }

    [Fact]
    public void TheNativeModulesAreReal()
    {
        Assert.Equal("{\"fish\":3}", Lua.Eval("return require('cjson').encode({ fish = 3 })"));
        // The match returns the position after the matched text: "trout" fills 1 to 5 and "!"
        // stops it, so 6.
        Assert.Equal("6", Lua.Eval("local lpeg = require('lpeg') return lpeg.match(lpeg.R('az')^1, 'trout!')"));
        // In binary, 101 xor 011 is 110, which is 6.
        Assert.Equal("6", Lua.Eval("return require('bit32').bxor(5, 3)"));
        Assert.Equal("258", Lua.Eval("local struct = require('struct') return struct.unpack('<I2', struct.pack('<I2', 258))"));
    }

    [Fact]
    public void RequireFindsScriptsByDottedNameUnderTheRootsAndRefusesPaths()
    {
        Scripts["game/rules.lua"] = "return { limit = 5 }";
        // The two modules sit under different roots, so 5 * 2 = 10 comes out only if both roots
        // are searched.
        Scripts["Assets/Lua/game/fish.lua"] = "local rules = require 'game.rules' return { limit = rules.limit * 2 }";
        Assert.Equal("10", Lua.Eval("return require('game.fish').limit"));
        Assert.Equal("game/rules.lua", Lua.LoadedScripts["game.rules"]);
        Assert.Equal("Assets/Lua/game/fish.lua", Lua.LoadedScripts["game.fish"]);

        var missing = Lua.Eval("return select(2, pcall(require, 'game.missing'))");
        Assert.Contains("no script 'game/missing.lua' in memory", missing);
        Assert.Contains("no script 'Assets/Lua/game/missing.lua' in memory", missing);
        Assert.Contains("a module name is dotted parts", Lua.Eval("return select(2, pcall(require, '../secret'))"));
    }

    [Fact]
    public void AChangedScriptIsReloadedIntoTheRunningBehaviours()
    {
        Scripts["game/speed.lua"] = "local M = {}\nfunction M:update(dt) self.object.name = 'slow' end\nreturn M\n";
        var (o, _) = Spawn("fish", "game.speed");
        RunFrames(1);
        Assert.Equal("slow", o.Name);
        Assert.Empty(Lua.ReloadChanged());

        Scripts["game/speed.lua"] = "local M = {}\nfunction M:update(dt) self.object.name = 'fast' end\nreturn M\n";
        Assert.Equal(["game.speed"], Lua.ReloadChanged());
        // The object is not spawned again, so the new name proves that the existing behaviour
        // picked up the new update.
        RunFrames(1);
        Assert.Equal("fast", o.Name);

        // A broken edit is refused and the running version stays.
        Scripts["game/speed.lua"] = "local M = {}\nfunction M:update(dt) self.object.name = = 'x' end\nreturn M\n";
        Assert.Empty(Lua.ReloadChanged());
        RunFrames(1);
        Assert.Equal("fast", o.Name);
        // The doubled "=" stands on the second line of the source, hence the ":2:" after the
        // location.
        Assert.Contains(Errors, e => e.Contains("重新加载 \"game.speed\"") && e.Contains("game/speed.lua:2:"));
    }
}
