/*
 * Checks how structured data is converted when C# calls a script module's function and reads back
 * its result. Each test that calls Lua registers the Echo module under its script path, then calls
 * it by the dotted module name, which loads it on demand. Typed calls map table fields onto record
 * parameters by their lower-case names; untyped calls choose between list, dictionary and vector
 * from the table's keys or the value's kind. Several tests compare the Lua stack height before and
 * after, since a call must leave nothing behind even when conversion fails.
 */
using System.Numerics;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>Tables across <see cref="LuaRuntime.Call"/>: records, dictionaries, lists and vectors both ways, mapped by field names.</summary>
public sealed class LuaCallTableTests : LuaGameTest
{
    public sealed record Point(float X, float Z);

    /// <summary>
    /// SpeciesId is read from species_id and WeightKg from weight_kg. Count falls back to 1 and
    /// Note to null when the table has no such field, so renaming a parameter here also changes the
    /// field the script must supply.
    /// </summary>
    public sealed record Catch(string SpeciesId, double WeightKg, IReadOnlyList<string> Tags, Vector3 Where, string? Note, int Count = 1);

    public sealed record Haul(string Angler, IReadOnlyList<Catch> Catches, IReadOnlyDictionary<string, double> Points, Point? Last);

    /// <summary>
    /// haul uses every kind of argument it receives and returns nested tables; the first catch sets
    /// count and the second leaves it out, to exercise the default. shape returns one table form
    /// per kind, with a plain list for any other name. bad starts from a view that fits Haul and
    /// spoils just the named field, so the error can be traced to it.
    /// </summary>
    const string Echo = """
        local M = {}
        -- Builds a haul from what C# gave: a record, a dictionary, a list and a vector.
        function M.haul(setup, weights, tags)
          local catches = {}
          for i, w in ipairs(weights) do
            catches[i] = { species_id = setup.species .. i, weight_kg = w * setup.scale, tags = tags,
                           where = setup.spot + Vector3(0, i, 0) }
          end
          catches[1].count = 3
          catches[2].tags = {}
          return { angler = setup.who.name, catches = catches, points = { [setup.species] = 2.5, ["2"] = 1 },
                   last = { x = setup.spot.x, z = setup.spot.z } }
        end
        function M.shape(kind)
          if kind == "sparse" then return { 10, nil, 30 } end
          if kind == "mixed" then return { 10, 20, n = 2 } end
          if kind == "floats" then return { [1] = "a", [2.5] = "b" } end
          if kind == "self" then local t = {} t.me = t return t end
          if kind == "vector" then return Vector3(1, 2, 3) end
          return { "a", "b" }
        end
        function M.bad(field)
          local view = { angler = "x", catches = {}, points = {} }
          view[field] = field == "catches" and { { species_id = {} } } or true
          return view
        end
        return M
        """;

    [Fact]
    public void RecordsDictionariesListsAndVectorsCrossBothWaysByName()
    {
        Scripts["game/echo.lua"] = Echo;
        var top = LuaBaseDLL.lua_gettop(Lua.L);
        // An anonymous object and a dictionary both arrive as tables with named fields, so the
        // script reads setup.who.name without knowing which C# kind was passed.
        var setup = new { species = "carp", scale = 2, who = new Dictionary<string, object?> { ["name"] = "老王" }, spot = new Vector3(4, 0, 9) };
        Assert.True(Lua.Call<Haul>("game.echo", "haul", [setup, new[] { 1.5, 2.0 }, new List<string> { "big", "鲤" }], out var haul));
        Assert.Equal("老王", haul.Angler);
        Assert.Equal(2, haul.Catches.Count);
        var (first, second) = (haul.Catches[0], haul.Catches[1]);
        // The weight is 1.5 times the scale 2, giving 3, and the place is the spot (4, 0, 9)
        // raised by the index 1.
        Assert.Equal(("carp1", 3.0, 3, new Vector3(4, 1, 9)), (first.SpeciesId, first.WeightKg, first.Count, first.Where));
        Assert.Equal(["big", "鲤"], first.Tags);
        // Missing fields take the parameter's default; an empty table is an empty list where a list is expected.
        Assert.Equal(("carp2", 1, (string?)null), (second.SpeciesId, second.Count, second.Note));
        Assert.Empty(second.Tags);
        // The key "2" comes back as text and does not turn the table into a list.
        Assert.Equal(new Dictionary<string, double> { ["carp"] = 2.5, ["2"] = 1 }, haul.Points);
        Assert.Equal(new Point(4, 9), haul.Last);
        Assert.Equal(top, LuaBaseDLL.lua_gettop(Lua.L));
        Assert.Empty(Errors);
    }

    [Fact]
    public void OnlyATableKeyedOneToNIsAList()
    {
        Scripts["game/echo.lua"] = Echo;
        // A failed call returns the text "failed", so it shows up as a plain mismatch in the
        // comparison.
        object? Shape(string kind) => Lua.Call("game.echo", "shape", [kind], 1, out var v) ? v[0] : "failed";
        Assert.Equal(new List<object?> { "a", "b" }, Shape("list"));
        // The gap at 2 breaks the run from 1 to n, so the table becomes a dictionary whose number
        // keys are written as text.
        Assert.Equal(new Dictionary<string, object?> { ["1"] = 10.0, ["3"] = 30.0 }, Shape("sparse"));
        Assert.Equal(new Dictionary<string, object?> { ["1"] = 10.0, ["2"] = 20.0, ["n"] = 2.0 }, Shape("mixed"));
        // A fractional key rules out a list as well, and 2.5 keeps its decimals in the text key.
        Assert.Equal(new Dictionary<string, object?> { ["1"] = "a", ["2.5"] = "b" }, Shape("floats"));
        Assert.Equal(new Vector3(1, 2, 3), Shape("vector"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each message gives the path from the result down to the misfit, with list positions counted
    /// from 1 as in Lua.
    /// </summary>
    [Theory]
    [InlineData("angler", "game.echo.bad 出错：result.angler: string expected, got boolean")]
    [InlineData("catches", "game.echo.bad 出错：result.catches[1].species_id: string expected, got table")]
    [InlineData("points", "game.echo.bad 出错：result.points: table expected, got boolean")]
    public void AResultThatDoesNotFitIsLoggedWithTheFieldAndTheStateGoesOn(string field, string logged)
    {
        Scripts["game/echo.lua"] = Echo;
        var top = LuaBaseDLL.lua_gettop(Lua.L);
        Assert.False(Lua.Call<Haul>("game.echo", "bad", [field], out _));
        Assert.Contains(Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(top, LuaBaseDLL.lua_gettop(Lua.L));
        // A good call in the same state shows that the failed conversion did no lasting harm, and
        // that a list can be the whole result.
        Assert.True(Lua.Call<IReadOnlyList<string>>("game.echo", "shape", ["list"], out var list));
        Assert.Equal(["a", "b"], list);
    }

    [Fact]
    public void ATableThatContainsItselfIsAnErrorEitherWayNotAHang()
    {
        Scripts["game/echo.lua"] = Echo;
        var top = LuaBaseDLL.lua_gettop(Lua.L);
        // Reading the table that holds itself stops at the depth limit, and the call reports
        // failure through the log and its return value.
        Assert.False(Lua.Call("game.echo", "shape", ["self"], 1, out _));
        Assert.Contains(Errors, e => e.Contains($"nest deeper than {LuaValues.MaxDepth} levels", StringComparison.Ordinal));
        var loop = new List<object?>();
        loop.Add(loop);
        // In the other direction the bad value is the caller's own argument, so this throws
        // instead of logging. The stack check below covers tables that were half built when it
        // did.
        Assert.Throws<ArgumentException>(() => Lua.Call("game.echo", "shape", [loop], 1, out _));
        Assert.Equal(top, LuaBaseDLL.lua_gettop(Lua.L));
    }

    /// <summary>
    /// An underscore goes before a capital that starts a new word. In a run of capitals the last
    /// one belongs to the next word, so HTTPStatus splits before "Status", and a digit does not
    /// start a word.
    /// </summary>
    [Theory]
    [InlineData("CardText", "card_text")]
    [InlineData("X0", "x0")]
    [InlineData("HTTPStatus", "http_status")]
    [InlineData("seed", "seed")]
    public void CSharpNamesBecomeLowerCaseFieldNames(string member, string field) => Assert.Equal(field, LuaValues.FieldName(member));
}
