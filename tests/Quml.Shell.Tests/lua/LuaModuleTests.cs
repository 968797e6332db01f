/*
 * Checks the native Lua modules, reached both through require and through their luaopen_
 * functions. Each test makes its own TestLua state and mostly compares results as text, so even
 * numbers are expected as strings. Some modules do real work, while others open as a table that
 * raises an error naming the module and the key once it is used.
 */
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>The luaopen_ modules: Debian's Lua 5.1 modules, our struct, and those not in this build.</summary>
[Collection(LuaBindingCollection.Name)]
public sealed class LuaModuleTests
{
    /// <summary>
    /// The cut-off '[1,' gives nil because cjson.safe returns errors instead of raising them. The
    /// parentheses around the b64 call keep only its first result.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').encode({ 1, 2, '鱼' })", "[1,2,\"鱼\"]")]
    [InlineData("return require('cjson').decode('{\"depth\":12}').depth", "12")]
    [InlineData("return tostring(require('cjson.safe').decode('[1,'))", "nil")]
    [InlineData("local l = require 'lpeg' return l.match((1 - l.R'09')^0 * l.C(l.R'09'^1), 'depth 42 m')", "42")]
    [InlineData("return require('bit32').bxor(0xF0, 0xFF)", "15")]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    [InlineData("return (require('mime.core').b64('fish'))", "ZmlzaA==")]
    [InlineData("return type(require('socket').tcp)", "function")]
    [InlineData("return require('re').match('fish42', '{[a-z]+}')", "fish")]
    public void DebianModulesReallyWorkThroughRequire(string chunk, string expected)
    {
        using var lua = new TestLua();
        Assert.Equal(expected, lua.Eval(chunk));
    }

    /// <summary>
    /// Worked sizes: '&gt;I4' reads 0, 0, 1, 2 as 1 * 256 + 2 = 258. 'sc3' takes 6 bytes of text, a
    /// zero and 3 bytes, so the next position is 11. '!4bi' pads the byte to 4 and gives 8, while
    /// '&lt;bi' stays at 5. 'c0' takes its length from the value before it. The '?' appears because
    /// a function called straight by pcall has no name to report.
    /// </summary>
    [Theory]
    [InlineData("s.unpack('<i2', s.pack('<i2', -2))", "-2")]
    [InlineData("s.unpack('>I4', '\\0\\0\\1\\2')", "258")]
    [InlineData("s.pack('>H', 0x1234) == '\\18\\52'", "true")]
    [InlineData("select(2, s.unpack('bd', s.pack('bd', 1, 2.5)))", "2.5")]
    [InlineData("s.unpack('f', s.pack('f', 0.25))", "0.25")]
    [InlineData("table.concat({ s.unpack('sc3', s.pack('sc3', '鲈鱼', 'abc')) }, ',')", "鲈鱼,abc,11")]
    [InlineData("s.unpack('Bc0', s.pack('B', 3) .. 'rod')", "3")]
    [InlineData("select(2, s.unpack('Bc0', s.pack('B', 3) .. 'rod'))", "rod")]
    [InlineData("s.size('!4bi')", "8")]
    [InlineData("s.size('<bi')", "5")]
    [InlineData("#s.pack('!8bd', 1, 2)", "16")]
    [InlineData("select(2, pcall(s.pack, 'q', 1))", "invalid format option 'q'")]
    [InlineData("select(2, pcall(s.unpack, 'i4', 'ab'))", "bad argument #2 to '?' (data string too short)")]
    public void StructPacksAndUnpacksBinaryData(string expression, string expected)
    {
        using var lua = new TestLua();
        lua.Run("s = require 'struct'");
        // The inner parentheses keep one result, which drops the position that unpack returns
        // last.
        Assert.Equal(expected, lua.Eval($"return tostring(({expression}))"));
    }

    [Theory]
    [InlineData("sproto.core")]
    [InlineData("protobuf.c")]
    [InlineData("pb")]
    public void ModulesNotInThisBuildOpenButRaiseOnUse(string module)
    {
        using var lua = new TestLua();
        Assert.Equal("table", lua.Eval($"return type(require('{module}'))"));
        Assert.Equal($"module '{module}' is not included in this build ({module}.encode)",
            lua.Eval($"return select(2, pcall(function() return require('{module}').encode('x') end))"));
    }

    [Fact]
    public void AnOpenerThatFailsOpensAModuleThatRaisesTheFailure()
    {
        using var lua = new TestLua();
        // luaL_register refuses to replace a global that is no table.
        lua.Run("pb = 5");
        Assert.Equal(1, LuaBaseDLL.luaopen_pb(lua.L));
        // The opener succeeds with a table even though registration failed; the failure only shows
        // when a key is used.
        Assert.Equal(LuaTypes.LUA_TTABLE, LuaBaseDLL.lua_type(lua.L, -1));
        LuaBaseDLL.lua_setglobal(lua.L, "broken");
        Assert.Equal("module 'pb' is not available in this build: name conflict for module 'pb' (pb.decode)",
            lua.Eval("return select(2, pcall(function() return broken.decode() end))"));
    }

    public static TheoryData<string> Openers => new()
    {
        "luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_pb", "luaopen_bit32", "luaopen_struct",
        "luaopen_lpeg", "luaopen_socket_core", "luaopen_mime_core", "luaopen_cjson", "luaopen_cjson_safe",
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void EveryOpenerCalledDirectlyPushesItsModuleAndReturnsOne(string opener)
    {
        using var lua = new TestLua();
        // Found by reflection, so a renamed opener fails when the test runs, not when it compiles.
        var open = typeof(LuaBaseDLL).GetMethod(opener)!;
        // A marker below the module: it must still be at index 1 afterwards, with only the module
        // above it.
        LuaBaseDLL.lua_pushnumber(lua.L, 1);
        Assert.Equal(1, open.Invoke(null, [lua.L]));
        Assert.Equal(2, lua.Top);
        Assert.Equal(LuaTypes.LUA_TTABLE, LuaBaseDLL.lua_type(lua.L, -1));
        Assert.Equal(1, LuaBaseDLL.lua_tonumber(lua.L, 1));
    }
}
