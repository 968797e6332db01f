/*
 * Registers modules, classes, enums and accessors through the tolua_ calls, then uses them from
 * Lua chunks or reads them back from the stack. The unmanaged callbacks take their arguments from
 * the Lua stack, push results and return how many they pushed; what they record goes into static
 * collections, which the tests that read them clear first. RegisterFishing builds the fixture that
 * several tests share. An object here is only an integer index, tied to a class by the reference
 * that tolua_beginclass returns.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>Modules, classes, enums and objects registered from managed code and used from Lua.</summary>
[Collection(LuaBindingCollection.Name)]
public sealed unsafe class LuaRegistrationTests
{
    /// <summary>
    /// Rod lengths by object index. Static, because an unmanaged callback has no instance to reach;
    /// the entries therefore outlive a Lua state.
    /// </summary>
    private static readonly Dictionary<int, double> s_lengths = [];
    private static readonly List<string> s_netWrites = [];

    /// <summary>
    /// Turns a callback's address into the nint that the registration calls take. The parameter
    /// type admits only static unmanaged Cdecl functions that take the state and return an int.
    /// </summary>
    private static nint Fn(delegate* unmanaged[Cdecl]<nint, int> f) => (nint)f;

    /// <summary>
    /// Follows the Lua C function contract: arguments start at index 1, and the returned number
    /// tells Lua how many values on top are results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint L)
    {
        LuaBaseDLL.lua_pushnumber(L, LuaBaseDLL.lua_tonumber(L, 1) + LuaBaseDLL.lua_tonumber(L, 2));
        return 1;
    }

    // rod:Cast(distance) -> object index * 100 + distance
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cast(nint L)
    {
        // The object before the colon is argument 1, so rod:Cast(10) on object 7 gives 7 * 100 +
        // 10 = 710.
        LuaBaseDLL.lua_pushnumber(L, LuaBaseDLL.tolua_rawnetobj(L, 1) * 100 + LuaBaseDLL.lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetLength(nint L)
    {
        // An object whose length was never set reads as 0, the dictionary's default.
        LuaBaseDLL.lua_pushnumber(L, s_lengths.GetValueOrDefault(LuaBaseDLL.tolua_rawnetobj(L, 1)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLength(nint L)
    {
        // A setter gets the object at index 1 and the new value at index 2, and returns no
        // results.
        s_lengths[LuaBaseDLL.tolua_rawnetobj(L, 1)] = LuaBaseDLL.lua_tonumber(L, 2);
        return 0;
    }

    /// <summary>
    /// Serves the read-only variables 'id', 'wind' and 'depth'. The index is -1 when argument 1 is
    /// no object.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetId(nint L)
    {
        LuaBaseDLL.lua_pushinteger(L, LuaBaseDLL.tolua_rawnetobj(L, 1));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Snap(nint L) => LuaBaseDLL.tolua_error(L, "line snapped");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckBait(nint L)
    {
        // Lua's test also accepts numbers, since they convert to strings; a table, as in
        // checkbait({}), is refused.
        if (LuaBaseDLL.lua_isstring(L, 1) == 0)
            return LuaBaseDLL.tolua_argerror(L, 1, "bait expected");
        LuaBaseDLL.lua_pushboolean(L, 1);
        return 1;
    }

    // net[k] -> k * 10; net[k] = v is recorded.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NetGet(nint L)
    {
        // The object is at index 1 and the key at 2, so net[3] gives 30.
        LuaBaseDLL.lua_pushnumber(L, LuaBaseDLL.lua_tonumber(L, 2) * 10);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NetSet(nint L)
    {
        // Recorded as key=value text: net[2] = 9 becomes "2=9".
        s_netWrites.Add($"{LuaBaseDLL.lua_tonumber(L, 2)}={LuaBaseDLL.lua_tonumber(L, 3)}");
        return 0;
    }

    /// <summary>Registers Fishing.Rod (with Fishing.BigRod deriving from it), Fishing.add, Fishing.Bait and a rod object 7 as global "rod".</summary>
    private static int RegisterFishing(TestLua lua)
    {
        var L = lua.L;
        // A null name opens the global table itself, which makes Fishing a global.
        Assert.True(LuaBaseDLL.tolua_beginmodule(L, null));
        Assert.True(LuaBaseDLL.tolua_beginmodule(L, "Fishing"));
        // The returned class reference is needed twice below: as the base of BigRod, and to create
        // object 7. Passing 0 in the base position means no base.
        var rod = LuaBaseDLL.tolua_beginclass(L, "Rod", 0, 0);
        LuaBaseDLL.tolua_function(L, "Cast", Fn(&Cast));
        LuaBaseDLL.tolua_variable(L, "length", Fn(&GetLength), Fn(&SetLength));
        // A setter of 0 makes the variable read-only, so assigning rod.id raises an error.
        LuaBaseDLL.tolua_variable(L, "id", Fn(&GetId), 0);
        LuaBaseDLL.tolua_constant(L, "MaxLength", 12.5);
        LuaBaseDLL.tolua_endclass(L);
        // BigRod registers nothing of its own, so what a test finds on it comes from Rod.
        LuaBaseDLL.tolua_beginclass(L, "BigRod", rod, 0);
        LuaBaseDLL.tolua_endclass(L);
        LuaBaseDLL.tolua_function(L, "add", Fn(&Add));
        LuaBaseDLL.tolua_function(L, "snap", Fn(&Snap));
        LuaBaseDLL.tolua_function(L, "checkbait", Fn(&CheckBait));
        LuaBaseDLL.tolua_constant(L, "Version", 3);
        LuaBaseDLL.tolua_beginenum(L, "Bait");
        LuaBaseDLL.tolua_constant(L, "Worm", 1);
        LuaBaseDLL.tolua_constant(L, "Fly", 2);
        LuaBaseDLL.tolua_endenum(L);
        // Closes Fishing and then the global table. Each begin needs its end, or the empty-stack
        // check below fails.
        LuaBaseDLL.tolua_endmodule(L);
        LuaBaseDLL.tolua_endmodule(L);
        Assert.Equal(0, lua.Top);

        // Leaves the new userdata on the stack, where lua_setglobal pops it. No managed object
        // stands behind index 7.
        Assert.True(LuaBaseDLL.tolua_pushnewudata(L, rod, 7));
        LuaBaseDLL.lua_setglobal(L, "rod");
        return rod;
    }

    [Fact]
    public void ARegisteredModuleClassFunctionVariableAndConstantAreUsableFromLua()
    {
        using var lua = new TestLua();
        RegisterFishing(lua);
        // Drops lengths that another test's state may have left.
        s_lengths.Clear();
        lua.Run("rod.length = 4.5");
        Assert.Equal(4.5, s_lengths[7]);
        var results = lua.Eval("""
            return table.concat({
              Fishing.add(2, 3), rod:Cast(10), rod.length, rod.id, Fishing.Rod.MaxLength, rod.MaxLength,
              Fishing.Version, Fishing.Bait.Fly, tostring(rod), tolua.typename(rod),
            }, ' ')
            """);
        Assert.Equal("5 710 4.5 7 12.5 12.5 3 2 Fishing.Rod: 7 Fishing.Rod", results);
    }

    [Fact]
    public void DerivedClassesInheritAndScriptsMayExtendClasses()
    {
        using var lua = new TestLua();
        RegisterFishing(lua);
        // RegisterFishing returns only Rod's reference, so BigRod's is read from the class table
        // found by its path.
        LuaBaseDLL.tolua_pushluatable(lua.L, "Fishing.BigRod");
        var big = LuaBaseDLL.tolua_getclassref(lua.L, -1);
        LuaBaseDLL.lua_settop(lua.L, 0);
        Assert.True(LuaBaseDLL.tolua_pushnewudata(lua.L, big, 8));
        LuaBaseDLL.lua_setglobal(lua.L, "big");

        // Added after both objects exist: methods are looked up at call time, so rod sees Describe
        // directly and big through its base class.
        lua.Run("function Fishing.Rod:Describe() return 'rod ' .. self.id end");
        Assert.Equal("801 8 rod 8 rod 7 12.5", lua.Eval("return table.concat({ big:Cast(1), big.id, big:Describe(), rod:Describe(), Fishing.BigRod.MaxLength }, ' ')"));
    }

    /// <summary>
    /// The prefix 'test:1:' is the chunk name and line from which the misuse was made.
    /// </summary>
    [Theory]
    [InlineData("rod.id = 3", "test:1: property 'id' is read-only")]
    [InlineData("rod.colour = 1", "test:1: field or property 'colour' does not exist")]
    [InlineData("Fishing.Bait.Fly = 5", "test:1: enum 'Fishing.Bait' is read-only")]
    [InlineData("Fishing.Bait.Shrimp = 3", "test:1: enum 'Fishing.Bait' is read-only")]
    [InlineData("Fishing.snap()", "test:1: line snapped")]
    [InlineData("Fishing.checkbait({})", "test:1: bad argument #1 to 'checkbait' (bait expected)")]
    public void MisuseFromLuaRaisesACatchableError(string statement, string message)
    {
        using var lua = new TestLua();
        RegisterFishing(lua);
        Assert.Equal("false " + message, lua.Eval($"local ok, err = pcall(function() {statement} end) return tostring(ok) .. ' ' .. err"));
        // The state must stay usable after a caught error, so a valid call follows.
        Assert.Equal("true", lua.Eval("return tostring(Fishing.checkbait('worm'))"));
    }

    [Fact]
    public void UnknownFieldsOfObjectsAreNilUnlessTheStrictFlagIsSet()
    {
        using var lua = new TestLua();
        RegisterFishing(lua);
        Assert.Equal("nil", lua.Eval("return tostring(rod.reel)"));
        // Flag 1 turns reading an unknown field of an object into an error. It is set without
        // naming a state, so the finally block clears it to keep it from reaching other tests.
        LuaBaseDLL.tolua_setflag(1, true);
        try
        {
            Assert.Equal("test:1: field or property 'reel' does not exist", lua.Eval("local ok, err = pcall(function() return rod.reel end) return err"));
            // The flag does not cover classes: an unknown field of the class table still reads as
            // nil.
            Assert.Equal("nil", lua.Eval("return tostring(Fishing.Rod.reel)"));
        }
        finally
        {
            LuaBaseDLL.tolua_setflag(1, false);
        }
    }

    [Fact]
    public void ObjectsAreCachedByIndexAndKnownByTheirClassReference()
    {
        using var lua = new TestLua();
        var L = lua.L;
        var rod = RegisterFishing(lua);

        Assert.True(LuaBaseDLL.tolua_pushudata(L, 7));
        LuaBaseDLL.lua_getglobal(L, "rod");
        // Raw equality shows that the cache returned the same userdata as the global, not a second
        // wrapper for index 7.
        Assert.Equal(1, LuaBaseDLL.lua_rawequal(L, 1, 2));
        Assert.Equal(7, LuaBaseDLL.tolua_rawnetobj(L, 1));
        Assert.Equal(rod, LuaBaseDLL.tolua_getmetatableref(L, 1));
        // A failed push leaves the stack alone, both for the uncached index 99 and for the invalid
        // class reference -5 below; the top stays at 2.
        Assert.False(LuaBaseDLL.tolua_pushudata(L, 99));
        Assert.Equal(2, lua.Top);
        Assert.False(LuaBaseDLL.tolua_pushnewudata(L, -5, 1));
        Assert.Equal(2, lua.Top);

        // A plain object userdata has no class, and other values are no objects.
        LuaBaseDLL.tolua_newudata(L, 12);
        Assert.Equal(12, LuaBaseDLL.tolua_rawnetobj(L, -1));
        Assert.Equal(-2, LuaBaseDLL.tolua_getmetatableref(L, -1));
        // Unlike the result of tolua_newudata, this userdata is not taken for an object, so its
        // index reads as -1.
        LuaBaseDLL.tolua_newuserdata(L, 8);
        Assert.Equal(-1, LuaBaseDLL.tolua_rawnetobj(L, -1));
        LuaBaseDLL.lua_pushnumber(L, 7);
        Assert.Equal(-1, LuaBaseDLL.tolua_rawnetobj(L, -1));
        LuaBaseDLL.lua_settop(L, 0);

        // A table extending an object stands for it.
        lua.Run("vt = setmetatable({ __vptr = rod, extra = 'float' }, Fishing.Rod)");
        LuaBaseDLL.lua_getglobal(L, "vt");
        Assert.True(LuaBaseDLL.tolua_isvptrtable(L, 1));
        Assert.Equal(7, LuaBaseDLL.tolua_rawnetobj(L, 1));
        // id and Cast go through __vptr to object 7, while extra comes from the table itself.
        Assert.Equal("7 710 float", lua.Eval("return table.concat({ vt.id, vt:Cast(10), vt.extra }, ' ')"));
        LuaBaseDLL.lua_getglobal(L, "Fishing");
        Assert.False(LuaBaseDLL.tolua_isvptrtable(L, -1));
    }

    [Fact]
    public void APreModuleRunsItsLoaderOnceOnFirstUse()
    {
        using var lua = new TestLua();
        var L = lua.L;
        lua.Run("loads = 0 return function(m) loads = loads + 1; m.trout = 'loaded' end", 1);
        // Pops the loader function into a registry reference, which tolua_endpremodule later ties
        // to the module.
        var loader = LuaBaseDLL.toluaL_ref(L);
        Assert.True(LuaBaseDLL.tolua_beginpremodule(L, "Game.Lake.Fish", 4));
        LuaBaseDLL.tolua_constant(L, "Count", 2);
        LuaBaseDLL.tolua_endpremodule(L, loader);
        Assert.Equal(0, lua.Top);
        // Count was registered directly, so reading it does not run the loader and loads is still
        // 0.
        Assert.Equal("0 2", lua.Eval("return loads .. ' ' .. Game.Lake.Fish.Count"));
        // The first read of trout misses and runs the loader, which fills the table. The second
        // finds the value, and the missing carp gives nil without another run, so loads ends at 1.
        Assert.Equal("loaded loaded nil 1", lua.Eval("local f = Game.Lake.Fish return table.concat({ f.trout, f.trout, tostring(f.carp), loads }, ' ')"));
    }

    [Fact]
    public void StaticClassesIndexersAndForeignMetatablesDispatchToManagedAccessors()
    {
        using var lua = new TestLua();
        var L = lua.L;
        s_netWrites.Clear();
        // No module is open here, so the global table is pushed by hand to receive Weather and
        // Net.
        LuaBaseDLL.tolua_pushglobaltable(L);
        LuaBaseDLL.tolua_beginstaticclass(L, "Weather");
        LuaBaseDLL.tolua_variable(L, "wind", Fn(&GetId), 0);
        LuaBaseDLL.tolua_endstaticclass(L);
        var net = LuaBaseDLL.tolua_beginclass(L, "Net", 0, 0);
        // Keys that are not named members, such as 2 and 3, go to this pair of accessors.
        LuaBaseDLL.tolua_regthis(L, Fn(&NetGet), Fn(&NetSet));
        LuaBaseDLL.tolua_endclass(L);
        LuaBaseDLL.lua_settop(L, 0);
        LuaBaseDLL.tolua_pushnewudata(L, net, 3);
        LuaBaseDLL.lua_setglobal(L, "net");

        // A metatable made without tolua_beginclass: it needs the index and newindex handlers
        // installed before a variable registered on it can be reached. The 1 says that the name
        // was new in the registry.
        Assert.Equal(1, LuaBaseDLL.luaL_newmetatable(L, "Bobber"));
        LuaBaseDLL.tolua_setindex(L);
        LuaBaseDLL.tolua_setnewindex(L);
        LuaBaseDLL.tolua_variable(L, "depth", Fn(&GetId), 0);
        LuaBaseDLL.lua_settop(L, 0);
        LuaBaseDLL.tolua_newudata(L, 5);
        Assert.Equal(0, LuaBaseDLL.tolua_getfield(L, TestLua.LUA_REGISTRYINDEX, "Bobber"));
        // The metatable is on top and the userdata for index 5 lies just below it, at -2.
        LuaBaseDLL.lua_setmetatable(L, -2);
        LuaBaseDLL.lua_setglobal(L, "bobber");

        lua.Run("net[2] = 9");
        Assert.Equal(["2=9"], s_netWrites);
        // The static class has no object: its getter sees the class table, which is no object (-1).
        Assert.Equal("-1 30 5", lua.Eval("return table.concat({ Weather.wind, net[3], bobber.depth }, ' ')"));
    }

    [Fact]
    public void TablesAreMadeAndFoundByDottedPathAndBlockedPathsFailCleanly()
    {
        using var lua = new TestLua();
        var L = lua.L;
        Assert.True(LuaBaseDLL.tolua_createtable(L, "Shop.Items.Hooks", 8));
        Assert.True(LuaBaseDLL.tolua_pushluatable(L, "Shop.Items.Hooks"));
        // Creating a path leaves its innermost table on the stack, and looking the path up gives
        // that very table.
        Assert.Equal(1, LuaBaseDLL.lua_rawequal(L, 1, 2));
        LuaBaseDLL.lua_settop(L, 0);

        // price and Blocked hold numbers, so no path can lead through them.
        lua.Run("Shop.price = 5 Blocked = 1");
        Assert.False(LuaBaseDLL.tolua_pushluatable(L, "Shop.Missing"));
        Assert.False(LuaBaseDLL.tolua_createtable(L, "Shop.price.cents", 0));
        Assert.False(LuaBaseDLL.tolua_beginpremodule(L, "Blocked.Inner", 0));
        LuaBaseDLL.tolua_pushglobaltable(L);
        Assert.False(LuaBaseDLL.tolua_beginmodule(L, "Blocked"));
        // Only the global table remains, so none of the failed calls left anything behind.
        Assert.Equal(1, lua.Top);
    }
}
