/*
 * Exercises the LuaBaseDLL bindings against a real Lua state, checking the results and often the
 * stack they leave. Each test opens its own TestLua, so globals, references and stack contents do
 * not carry over; s_probeWhere and the flags of tolua_setflag do not belong to a state. Stack
 * indexes count from 1 at the bottom and from -1 at the top. Calls that can meet a Lua error
 * return a nonzero status and leave the message on top, and lua_settop clears the stack between
 * steps.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>The bindings against the real library: Lua 5.1 and the library's own entries.</summary>
[Collection(LuaBindingCollection.Name)]
public sealed unsafe class LuaRuntimeTests
{
    [Fact]
    public void AChunkComputesValuesThatAreReadBack()
    {
        using var lua = new TestLua();
        // The squares of 1 to 10 add up to 385, and Lua converts the number itself when joining it
        // to the text. The last argument is the number of results left on the stack.
        lua.Run("local s = 0 for i = 1, 10 do s = s + i * i end return s, '鱼' .. s, {}", 3);
        Assert.Equal(3, lua.Top);
        Assert.Equal(LuaTypes.LUA_TNUMBER, LuaBaseDLL.lua_type(lua.L, 1));
        Assert.Equal(385, LuaBaseDLL.lua_tonumber(lua.L, 1));
        Assert.Equal("鱼385", lua.ToText(2));
        Assert.Equal(LuaTypes.LUA_TTABLE, LuaBaseDLL.lua_type(lua.L, 3));
        // Index 4 is above the top, which reads as LUA_TNONE, not as nil.
        Assert.Equal(LuaTypes.LUA_TNONE, LuaBaseDLL.lua_type(lua.L, 4));
    }

    [Fact]
    public void TextsCrossAsUtf8AndANullTextPushesNil()
    {
        using var lua = new TestLua();
        const string text = "钓鱼 ü 🎣";
        LuaBaseDLL.lua_pushstring(lua.L, text);
        LuaBaseDLL.lua_setglobal(lua.L, "caught");
        // Lua's # counts bytes: 6 for the two Chinese characters, 2 for ü, 4 for the emoji and 2
        // spaces make 14.
        Assert.Equal(Encoding.UTF8.GetByteCount(text).ToString(), lua.Eval("return tostring(#caught)"));
        Assert.Equal(text, lua.Eval("return caught"));

        LuaBaseDLL.lua_pushstring(lua.L, null);
        Assert.Equal(LuaTypes.LUA_TNIL, LuaBaseDLL.lua_type(lua.L, -1));
        LuaBaseDLL.lua_settop(lua.L, 0);

        // A byte string keeps its zero bytes, and the length comes back with it.
        var bytes = new byte[] { (byte)'a', 0, (byte)'b' };
        LuaBaseDLL.tolua_pushlstring(lua.L, bytes, 3);
        var p = LuaBaseDLL.tolua_tolstring(lua.L, -1, out var len);
        Assert.Equal(3, len);
        // The length has to be passed on; a read up to the first zero byte would give only "a".
        Assert.Equal("a\0b", LuaBaseDLL.lua_ptrtostring(p, len));
    }

    [Fact]
    public void TobooleanFollowsLuaTruth()
    {
        using var lua = new TestLua();
        LuaBaseDLL.lua_pushboolean(lua.L, 1);
        // Zero counts as true in Lua, where only nil and false are false.
        LuaBaseDLL.lua_pushnumber(lua.L, 0);
        LuaBaseDLL.lua_pushboolean(lua.L, 0);
        LuaBaseDLL.lua_pushnil(lua.L);
        Assert.True(LuaBaseDLL.tolua_toboolean(lua.L, 1));
        Assert.True(LuaBaseDLL.tolua_toboolean(lua.L, 2));
        Assert.False(LuaBaseDLL.tolua_toboolean(lua.L, 3));
        Assert.False(LuaBaseDLL.tolua_toboolean(lua.L, 4));
    }

    [Theory]
    [InlineData(LuaValueType.Vector2)]
    [InlineData(LuaValueType.Vector3)]
    [InlineData(LuaValueType.Vector4)]
    [InlineData(LuaValueType.Quaternion)]
    [InlineData(LuaValueType.Color)]
    [InlineData(LuaValueType.LayerMask)]
    public void EngineValuesArePushedReadBackAndToldApart(LuaValueType kind)
    {
        using var lua = new TestLua();
        var L = lua.L;
        float[] got;
        float a, b, c, d;
        // Each case pushes one sample and reads it back from index 1, collecting as many
        // components as the kind has.
        switch (kind)
        {
            case LuaValueType.Vector2:
                LuaBaseDLL.tolua_pushvec2(L, 1.5f, -2f);
                LuaBaseDLL.tolua_getvec2(L, 1, out a, out b);
                got = [a, b];
                break;
            case LuaValueType.Vector3:
                LuaBaseDLL.tolua_pushvec3(L, 1.5f, -2f, 3.25f);
                LuaBaseDLL.tolua_getvec3(L, 1, out a, out b, out c);
                got = [a, b, c];
                break;
            case LuaValueType.Vector4:
                LuaBaseDLL.tolua_pushvec4(L, 1.5f, -2f, 3.25f, 4f);
                LuaBaseDLL.tolua_getvec4(L, 1, out a, out b, out c, out d);
                got = [a, b, c, d];
                break;
            case LuaValueType.Quaternion:
                LuaBaseDLL.tolua_pushquat(L, 1.5f, -2f, 3.25f, 4f);
                LuaBaseDLL.tolua_getquat(L, 1, out a, out b, out c, out d);
                got = [a, b, c, d];
                break;
            case LuaValueType.Color:
                LuaBaseDLL.tolua_pushclr(L, 1.5f, -2f, 3.25f, 4f);
                LuaBaseDLL.tolua_getclr(L, 1, out a, out b, out c, out d);
                got = [a, b, c, d];
                break;
            default:
                // Layers 8 and 0 are set: 256 + 1 = 257.
                LuaBaseDLL.tolua_pushlayermask(L, (1 << 8) | 1);
                got = [LuaBaseDLL.tolua_getlayermask(L, 1)];
                break;
        }
        // Cuts the shared samples to the number of components read; a Vector2 is compared with 1.5
        // and -2 only.
        float[] expected = kind == LuaValueType.LayerMask ? [257] : new[] { 1.5f, -2f, 3.25f, 4f }[..got.Length];
        Assert.Equal(expected, got);
        Assert.Equal(kind, LuaBaseDLL.tolua_getvaluetype(L, 1));
        // Reading and asking for the type must not pop the value or add to the stack.
        Assert.Equal(1, lua.Top);

        // The same value is readable from Lua by its fields.
        LuaBaseDLL.lua_setglobal(L, "v");
        var field = kind switch
        {
            LuaValueType.Color => "v.g",
            LuaValueType.LayerMask => "v.value",
            _ => "v.y",
        };
        // Every kind but the mask has -2 as its second component, called y or g.
        Assert.Equal(kind == LuaValueType.LayerMask ? "257" : "-2", lua.Eval($"return tostring({field})"));
        // Lua sees the kind as a plain number, so the values of LuaValueType must agree with those
        // the library reports.
        Assert.Equal(((int)kind).ToString(), lua.Eval("return tostring(tolua.valuetype(v))"));
    }

    [Fact]
    public void ValuesTaggedByScriptsAreRecognisedAndOthersAreNone()
    {
        using var lua = new TestLua();
        // The kind is read from __valuetype in the metatable: 6, 7, 8 and 10 are known, while an
        // untagged table, a number, the unknown 99 and a string all give None.
        lua.Run("""
            local function tagged(kind) return setmetatable({}, { __valuetype = kind }) end
            return tagged(6), tagged(7), tagged(8), tagged(10), {}, 3, tagged(99), 'x'
            """, 8);
        var kinds = Enumerable.Range(1, 8).Select(i => LuaBaseDLL.tolua_getvaluetype(lua.L, i));
        Assert.Equal(
            [LuaValueType.Ray, LuaValueType.Bounds, LuaValueType.Touch, LuaValueType.RaycastHit,
             LuaValueType.None, LuaValueType.None, LuaValueType.None, LuaValueType.None],
            kinds);
        // Index 6 holds the plain number 3, which is accepted as a mask although its value type is
        // None.
        Assert.Equal(3, LuaBaseDLL.tolua_getlayermask(lua.L, 6));

        // A table that is no vector reads as zeros rather than failing.
        LuaBaseDLL.tolua_getvec3(lua.L, 5, out var x, out var y, out var z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
    }

    [Fact]
    public void ScriptsCanGivePushedValuesTheirOwnMetatable()
    {
        using var lua = new TestLua();
        // Kind 1 is Vector3, so values pushed by tolua_pushvec3 get this table as their metatable
        // and find sum through its __index.
        lua.Run("""
            Vector3 = {}
            Vector3.__index = Vector3
            function Vector3:sum() return self.x + self.y + self.z end
            tolua.setvaluemeta(1, Vector3)
            """);
        LuaBaseDLL.tolua_pushvec3(lua.L, 1, 2, 3.5f);
        LuaBaseDLL.lua_setglobal(lua.L, "v");
        Assert.Equal("6.5", lua.Eval("return tostring(v:sum())"));
        lua.Run("return v", 1);
        // The value is still recognised as a Vector3, although the script put no __valuetype in
        // its metatable.
        Assert.Equal(LuaValueType.Vector3, LuaBaseDLL.tolua_getvaluetype(lua.L, -1));
    }

    /// <summary>
    /// Carries the result of Probe to the test, as an unmanaged callback has no instance to store
    /// it in.
    /// </summary>
    private static string? s_probeWhere;

    // Called from Lua: describes the Lua function one level up and the main chunk above it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Probe(nint L)
    {
        var parts = new List<string>();
        // Level 0 would be Probe itself; level 1 is its Lua caller and level 2 the caller of that.
        for (var level = 1; level <= 2; level++)
        {
            var ar = new Lua_Debug();
            // A result of 0 means that the stack has no such level, and the record must not be
            // used.
            if (LuaBaseDLL.lua_getstack(L, level, ref ar) == 0)
                break;
            // S asks for the source and kind, l for the current line and n for the name. The
            // record must come from lua_getstack, which ties it to the level.
            LuaBaseDLL.lua_getinfo(L, "Sln", ref ar);
            parts.Add($"{ar.short_src}|{ar.currentline}|{ar.what}|{ar.name}");
        }
        s_probeWhere = LuaBaseDLL.tolua_where(L, 1) + "\n" + string.Join("\n", parts);
        return 0;
    }

    [Fact]
    public void GetstackAndGetinfoFillTheRecordWithSourceLineAndKind()
    {
        using var lua = new TestLua();
        LuaBaseDLL.tolua_pushcfunction(lua.L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Probe);
        LuaBaseDLL.lua_setglobal(lua.L, "probe");

        // Longer than the 60 bytes Lua itself keeps, and not ASCII.
        var path = "scripts/" + string.Concat(Enumerable.Repeat("fishing/", 8)) + "鱼竿.lua";
        var chunk = Encoding.UTF8.GetBytes("local function cast()\n  probe()\nend\ncast()\n");
        // The leading @ marks the chunk name as a file name, which Lua reports without the sign.
        // The path takes 8 + 64 + 6 + 4 = 82 bytes.
        Assert.Equal(0, LuaBaseDLL.tolua_loadbuffer(lua.L, chunk, chunk.Length, "@" + path));
        Assert.Equal(0, LuaBaseDLL.lua_pcall(lua.L, 0, 0, 0));

        // The first line is the result of tolua_where for level 1. The main chunk has no name, so
        // the last field stays empty.
        Assert.Equal($"2\n{path}|2|Lua|cast\n{path}|4|main|", s_probeWhere);
    }

    [Fact]
    public void GetlocalReadsALocalOfARunningFunction()
    {
        using var lua = new TestLua();
        // The coroutine stops inside yield, so the function's local is still alive when it is
        // inspected.
        lua.Run("co = coroutine.create(function() local bait = 'worm'; coroutine.yield() end); coroutine.resume(co)");
        LuaBaseDLL.lua_getglobal(lua.L, "co");
        var thread = LuaBaseDLL.lua_tothread(lua.L, -1);
        var ar = new Lua_Debug();
        // On this thread level 0 is yield, so the Lua function is at level 1.
        Assert.Equal(1, LuaBaseDLL.lua_getstack(thread, 1, ref ar));
        Assert.Equal("bait", LuaBaseDLL.lua_getlocal(thread, ref ar, 1));
        // lua_getlocal returns the name and pushes the value on the thread's own stack, not on
        // that of the main state.
        Assert.Equal("worm", Marshal.PtrToStringUTF8(LuaBaseDLL.tolua_tolstring(thread, -1, out _)));
    }

    [Fact]
    public void IntegerHelpersConvertSoundly()
    {
        using var lua = new TestLua();
        var L = lua.L;
        lua.Run("return 42, 2.5, '7', 1e300, -3.9", 5);
        // Only the number 42 counts as an integer; the text '7' does not, although it converts to
        // 7 on the next line.
        Assert.Equal([1, 0, 0, 0, 0], Enumerable.Range(1, 5).Select(i => LuaBaseDLL.lua_isinteger(L, i)));
        // Fractions are cut toward zero, so -3.9 gives -3, and 1e300, too large for 64 bits, is
        // held at long.MaxValue.
        Assert.Equal([42L, 2L, 7L, long.MaxValue, -3L], Enumerable.Range(1, 5).Select(i => LuaBaseDLL.tolua_tointeger(L, i)));
        Assert.Equal(42, LuaBaseDLL.luaL_checkinteger(L, 1));
        // The default is widened with its sign: Lua reads a 64-bit value there.
        Assert.Equal(-1, LuaBaseDLL.luaL_optinteger(L, 9, -1));
        // A value that is present wins over the default.
        Assert.Equal(42, LuaBaseDLL.luaL_optinteger(L, 1, -1));
    }

    [Fact]
    public void TableHelpersWorkOnTheStackAndReportErrorsInsteadOfRaising()
    {
        using var lua = new TestLua();
        var L = lua.L;
        LuaBaseDLL.lua_createtable(L, 4, 0);
        LuaBaseDLL.lua_pushstring(L, "bream");
        // Pops the text into slot 3, leaving slots 1 and 2 empty.
        LuaBaseDLL.lua_rawseti(L, 1, 3);
        LuaBaseDLL.lua_rawgeti(L, 1, 3);
        Assert.Equal("bream", lua.ToText(-1));
        LuaBaseDLL.lua_settop(L, 1);

        LuaBaseDLL.lua_pushnumber(L, 9);
        Assert.Equal(0, LuaBaseDLL.tolua_setfield(L, 1, "n"));
        // tolua_getn goes by the field n, here 9, while tolua_objlen measures the table itself and
        // gives 0, as slot 1 is empty.
        Assert.Equal(9, LuaBaseDLL.tolua_getn(L, 1));
        Assert.Equal(0, LuaBaseDLL.tolua_objlen(L, 1));
        Assert.Equal(0, LuaBaseDLL.tolua_getfield(L, 1, "n"));
        Assert.Equal(9, LuaBaseDLL.lua_tonumber(L, -1));
        LuaBaseDLL.lua_settop(L, 0);

        // Both metamethods raise, so a plain read or write outside a protected call would not
        // return normally.
        lua.Run("return setmetatable({}, { __index = function() error('no such fish') end, __newindex = function() error('full') end })", 1);
        LuaBaseDLL.lua_pushstring(L, "pike");
        Assert.NotEqual(0, LuaBaseDLL.tolua_gettable(L, 1));
        Assert.Contains("no such fish", lua.ToText(-1));
        LuaBaseDLL.lua_settop(L, 1);
        LuaBaseDLL.lua_pushstring(L, "pike");
        LuaBaseDLL.lua_pushnumber(L, 1);
        Assert.NotEqual(0, LuaBaseDLL.tolua_settable(L, 1));
        Assert.Contains("full", lua.ToText(-1));
        // The key and value are gone; the table and the error message are what is left.
        Assert.Equal(2, lua.Top);
    }

    [Fact]
    public void ChunksLoadFromBytesWithAByteOrderMarkAndGlobalsGoByName()
    {
        using var lua = new TestLua();
        // The first three bytes are the UTF-8 byte order mark, which must be skipped because it is
        // not valid Lua source.
        var chunk = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("return catch .. '鱼', #catch")).ToArray();
        LuaBaseDLL.lua_pushstring(lua.L, "热");
        LuaBaseDLL.lua_setglobal(lua.L, "catch");
        Assert.Equal(0, LuaBaseDLL.tolua_loadbuffer(lua.L, chunk, chunk.Length, "bom"));
        Assert.Equal(0, LuaBaseDLL.lua_pcall(lua.L, 0, 2, 0));
        Assert.Equal("热鱼", lua.ToText(1));
        // The global holds one character of three UTF-8 bytes, and # counts the bytes.
        Assert.Equal(3, LuaBaseDLL.lua_tonumber(lua.L, 2));
        LuaBaseDLL.lua_getglobal(lua.L, "catch");
        Assert.Equal("热", lua.ToText(-1));
        Assert.Equal(0, LuaBaseDLL.luaL_loadstring(lua.L, "return 1"));
        // Loading only compiles, so the unfinished expression already fails here without being
        // run.
        Assert.NotEqual(0, LuaBaseDLL.luaL_loadstring(lua.L, "return +"));
    }

    [Fact]
    public void StringBuffersAndNativeCopiesBuildTexts()
    {
        using var lua = new TestLua();
        // Pieces gather in the buffer until tolua_pushresult turns them into one string on the
        // stack.
        var b = LuaBaseDLL.tolua_buffinit(lua.L);
        LuaBaseDLL.tolua_addstring(b, "鲤");
        LuaBaseDLL.tolua_addchar(b, (byte)'-');
        // Takes the first 4 bytes only, "carp".
        LuaBaseDLL.tolua_addlstring(b, "carp and more", 4);
        // A length past the text's end stops at the end.
        LuaBaseDLL.tolua_addlstring(b, "!", 50);
        LuaBaseDLL.tolua_pushresult(b);
        Assert.Equal("鲤-carp!", lua.ToText(-1));

        // A size of 0 copies the whole text. The copy is native memory that the caller has to
        // release with tolua_freebuffer.
        var copy = LuaBaseDLL.tolua_tocbuffer("浮漂", 0);
        Assert.Equal("浮漂", Marshal.PtrToStringUTF8(copy));
        Assert.Equal(6, LuaBaseDLL.tolua_strlen(copy));
        LuaBaseDLL.tolua_freebuffer(copy);
        // The size includes the ending zero, so 3 leaves room for two characters, "fl".
        var cut = LuaBaseDLL.tolua_tocbuffer("float", 3);
        Assert.Equal("fl", Marshal.PtrToStringUTF8(cut));
        LuaBaseDLL.tolua_freebuffer(cut);
        // A null pointer has length 0 and is not read.
        Assert.Equal(0, LuaBaseDLL.tolua_strlen(0));
    }

    [Fact]
    public void ProtectedCallsThroughAReferenceReportErrorsWithATraceback()
    {
        using var lua = new TestLua();
        var L = lua.L;
        lua.Run("return function(n) if n < 0 then error('negative catch') end return n * 2 end", 1);
        // Pops the function and keeps it in the registry under a number, so it can be called later
        // without a global.
        var reference = LuaBaseDLL.toluaL_ref(L);
        Assert.Equal(0, lua.Top);

        // Puts the error handler and the referenced function on the stack and returns the
        // handler's index. Arguments are pushed after it, and the index goes to lua_pcall as its
        // last argument.
        var handler = LuaBaseDLL.tolua_beginpcall(L, reference);
        LuaBaseDLL.lua_pushnumber(L, 21);
        Assert.Equal(0, LuaBaseDLL.lua_pcall(L, 1, 1, handler));
        Assert.Equal(42, LuaBaseDLL.lua_tonumber(L, -1));
        // The handler is still below the result, so the whole stack is cleared, not just one
        // value.
        LuaBaseDLL.lua_settop(L, 0);

        handler = LuaBaseDLL.tolua_beginpcall(L, reference);
        LuaBaseDLL.lua_pushnumber(L, -1);
        Assert.NotEqual(0, LuaBaseDLL.lua_pcall(L, 1, 1, handler));
        var message = lua.ToText(-1)!;
        Assert.Contains("negative catch", message);
        Assert.Contains("stack traceback:", message);
        LuaBaseDLL.lua_settop(L, 0);

        // Flag 2 leaves the traceback out of error messages. It is not tied to this state, so it
        // is reset even when an assertion fails.
        LuaBaseDLL.tolua_setflag(2, true);
        try
        {
            handler = LuaBaseDLL.tolua_beginpcall(L, reference);
            LuaBaseDLL.lua_pushnumber(L, -1);
            Assert.NotEqual(0, LuaBaseDLL.lua_pcall(L, 1, 1, handler));
            Assert.DoesNotContain("stack traceback:", lua.ToText(-1));
        }
        finally
        {
            LuaBaseDLL.tolua_setflag(2, false);
        }
        LuaBaseDLL.lua_settop(L, 0);

        LuaBaseDLL.toluaL_unref(L, reference);
        LuaBaseDLL.lua_rawgeti(L, TestLua.LUA_REGISTRYINDEX, reference);
        // The released slot may hold other bookkeeping, so the test only demands that the function
        // is gone.
        Assert.NotEqual(LuaTypes.LUA_TFUNCTION, LuaBaseDLL.lua_type(L, -1));
    }

    [Fact]
    public void UpdateHooksCallTheHandlersScriptsRegister()
    {
        using var lua = new TestLua();
        var L = lua.L;
        // Without a registered handler the hook does nothing and still reports success.
        Assert.Equal(0, LuaBaseDLL.tolua_update(L, 1, 1));
        lua.Run("""
            log = {}
            tolua.onupdate = function(dt, unscaled) log[#log + 1] = 'update ' .. dt .. ' ' .. unscaled end
            tolua.onlateupdate = function() log[#log + 1] = 'late' end
            tolua.onfixedupdate = function(t) log[#log + 1] = 'fixed ' .. t end
            """);
        // These numbers are exact in binary, so widening them from float keeps the short texts
        // that the log is compared with.
        Assert.Equal(0, LuaBaseDLL.tolua_update(L, 0.5f, 0.25f));
        Assert.Equal(0, LuaBaseDLL.tolua_lateupdate(L));
        Assert.Equal(0, LuaBaseDLL.tolua_fixedupdate(L, 0.125f));
        Assert.Equal(0, lua.Top);
        Assert.Equal("update 0.5 0.25,late,fixed 0.125", lua.Eval("return table.concat(log, ',')"));

        lua.Run("tolua.onlateupdate = function() error('hook failed') end");
        Assert.NotEqual(0, LuaBaseDLL.tolua_lateupdate(L));
        Assert.Contains("hook failed", lua.ToText(-1));
        // A successful hook leaves the stack empty, while a failed one leaves just its message.
        Assert.Equal(1, lua.Top);
    }

    [Fact]
    public void RequireFindsPreloadedModulesAndReportsMissingOnes()
    {
        using var lua = new TestLua();
        var L = lua.L;
        lua.Run("return function(name) return { name = name, depth = 30 } end", 1);
        // Takes the function on top of the stack as the loader for this name and pops it. require
        // passes the module name to it, and the table it returns becomes the module.
        Assert.True(LuaBaseDLL.tolua_addpreload(L, "game.lake"));
        Assert.Equal(0, lua.Top);

        Assert.Equal(0, LuaBaseDLL.tolua_require(L, "game.lake"));
        Assert.Equal(0, LuaBaseDLL.tolua_getfield(L, -1, "depth"));
        Assert.Equal(30, LuaBaseDLL.lua_tonumber(L, -1));
        LuaBaseDLL.lua_settop(L, 0);

        Assert.NotEqual(0, LuaBaseDLL.tolua_require(L, "game.sea"));
        Assert.Contains("module 'game.sea' not found", lua.ToText(-1));

        LuaBaseDLL.lua_pushnumber(L, 1);
        Assert.False(LuaBaseDLL.tolua_addpreload(L, "not.a.function"));
        // A refused value is not popped, so the caller has to remove it.
        Assert.Equal(1, lua.Top);
        LuaBaseDLL.lua_settop(L, 0);

        // Globals guarded by a script: the failing lookup comes back as an error, not a crash.
        lua.Run("rawset(_G, 'require', nil) setmetatable(_G, { __index = function(_, k) error('undeclared ' .. k) end })");
        // With require removed from the globals, looking it up runs the guard, whose error must
        // come back as a status.
        Assert.NotEqual(0, LuaBaseDLL.tolua_require(L, "game.lake"));
        Assert.Contains("undeclared require", lua.ToText(-1));
    }

    [Fact]
    public void ThreadsKnowTheirMainStateAndTheLineBeingRun()
    {
        using var lua = new TestLua();
        // A coroutine has a state pointer of its own; its entry on the main stack keeps it from
        // being collected.
        var thread = LuaBaseDLL.lua_newthread(lua.L);
        Assert.NotEqual(lua.L, thread);
        Assert.Equal(lua.L, LuaBaseDLL.tolua_getmainstate(thread));
        Assert.Equal(lua.L, LuaBaseDLL.main_tolua_getmainstate(lua.L));
        // No Lua function is running when managed code makes this call, so there is no current
        // line.
        Assert.Equal(-1, LuaBaseDLL.tolua_where(lua.L, 0));
        Assert.NotEqual(0, LuaBaseDLL.tolua_tag());
        // The tag's value does not matter, only that it is nonzero and the same on repeated calls.
        Assert.Equal(LuaBaseDLL.tolua_tag(), LuaBaseDLL.tolua_tag());
    }
}
