/*
 * Loads the game's Lua fish table through `RulesLua`, either alone or with the `Update101`
 * overlay, and asserts on what Lua expressions return as text or numbers. One theory runs the
 * `Check` chunk over the whole table, another looks for each model's file on disk, and the facts
 * compare the two versions row by row and play casts until the added species is landed. `Versions`
 * feeds both theories. Every test builds its own `RulesLua`, so session state does not pass from
 * one to the next.
 */
using Quml.Shell.Tests.Lua;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The fish table of each content version, checked whole: a row that the rules cannot play (a rarity that does not
/// exist, an empty weight range, a habitat no cast can reach, a lure tempting a species that is not there) fails here
/// rather than in a player's session.
/// </summary>
[Collection(LuaBindingCollection.Name)]
public sealed class FishTableTests
{
    /// <summary>
    /// Collects problems instead of stopping at the first, and returns them sorted because `pairs`
    /// has no fixed order; an empty string means the table passed. A weight range of 2 to 2 is
    /// reported, since its ends must differ, while a bite wait of 2 to 2 passes. A lure listing a
    /// species with factor 0 names a known id but does not count as tempting it. A row lacking
    /// `weight` or `bite` altogether raises a Lua error rather than adding a problem.
    /// </summary>
    const string Check = """
        local t = require "game.fish"
        local problems = {}
        local function bad(text) problems[#problems + 1] = text end
        local zones = { shallow = true, reeds = true, deep = true }
        local ids = {}
        for i, sp in ipairs(t.species) do
          local at = "species " .. i .. " (" .. tostring(sp.id) .. ")"
          if type(sp.id) ~= "string" or not sp.id:match("^[a-z_]+$") then bad(at .. ": id") end
          if ids[sp.id] then bad(at .. ": id twice") end
          ids[sp.id] = true
          -- A Chinese name: UTF-8 of the CJK block starts with bytes 0xE4 to 0xE9.
          if type(sp.name) ~= "string" or not sp.name:find("[\228-\233]") then bad(at .. ": name") end
          if not t.rarities[sp.rarity] then bad(at .. ": rarity") end
          if not (sp.weight[1] > 0 and sp.weight[1] < sp.weight[2]) then bad(at .. ": weight range") end
          if not (sp.strength > 0 and sp.strength <= 1) then bad(at .. ": strength") end
          if not (sp.bite[1] > 0 and sp.bite[1] <= sp.bite[2]) then bad(at .. ": bite wait") end
          if not (sp.strike > 0.3) then bad(at .. ": strike window") end
          if #sp.habitat == 0 then bad(at .. ": no habitat") end
          for _, h in ipairs(sp.habitat) do if not zones[h] then bad(at .. ": habitat " .. h) end end
          if type(sp.model) ~= "string" or not sp.model:match("^[a-z_]+$") then bad(at .. ": model") end
        end
        local tempted = {}
        for i, lure in ipairs(t.lures) do
          if not lure.name:find("[\228-\233]") then bad("lure " .. i .. ": name") end
          if not (lure.wait > 0) then bad("lure " .. i .. ": wait") end
          for id, f in pairs(lure.tempts) do
            if not ids[id] then bad("lure " .. i .. ": tempts unknown " .. id) end
            if f > 0 then tempted[id] = true end
          end
        end
        for id in pairs(ids) do if not tempted[id] then bad("species " .. id .. ": no lure tempts it") end end
        table.sort(problems)
        return table.concat(problems, "; ")
        """;

    /// <summary>
    /// Version, overlay and species count. The tests only ask whether the overlay is empty: any
    /// other text loads `Update101`, so a further version needs more than a new row here.
    /// </summary>
    public static TheoryData<string, string, int> Versions => new()
    {
        { "1.0.0", "", 5 },
        { "1.0.1", "1.0.1", 6 },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void EveryRowOfTheFishTableCanBePlayed(string version, string overlay, int species)
    {
        using var lua = new RulesLua(overlay == "" ? null : RulesLua.Update101);
        Assert.Equal(version, lua.Eval("require('game.fish').version"));
        // The chunk ends in `return`, so it is wrapped in a function and called to serve as an
        // expression. Comparing with the empty string makes a failure print the problems found.
        Assert.Equal("", lua.Eval($"(function() {Check} end)()"));
        Assert.Equal(species, lua.Number("#require('game.fish').species"));
    }

    [Theory]
    [MemberData(nameof(Versions))]
    public void EverySpeciesAndLureOfAVersionHasItsModelInThatVersion(string version, string overlay, int species)
    {
        // The first version may only use models from the authoring folder, so one that exists only
        // in the update fails for it; the next version may take a model from either folder.
        var folders = overlay == "" ? [Authoring] : new[] { RulesLua.Update101, Authoring };
        using var lua = new RulesLua(overlay == "" ? null : RulesLua.Update101);
        var models = lua.Eval("(function() local t, out = require('game.fish'), {} for _, s in ipairs(t.species) do out[#out + 1] = 'Fish/' .. s.model end for _, l in ipairs(t.lures) do out[#out + 1] = 'Tackle/' .. l.model end return table.concat(out, ',') end)()").Split(',');
        // Species come from the expected count and lures from the table, so with 6 species and n
        // lures the list must hold 6 + n names.
        Assert.Equal(species + lua.Number("#require('game.fish').lures"), models.Length);
        foreach (var model in models)
            Assert.True(folders.Any(f => File.Exists(Path.Combine(f, "Assets", "Models", model + ".glb"))), $"{version}: no model {model}");
        // What the next version adds is not in the first one's folder.
        if (version == "1.0.1") Assert.False(File.Exists(Path.Combine(Authoring, "Assets/Models/Fish/culter.glb")));
    }

    static string Authoring => Quml.Packages.EditorSimulateModeHelper.FindAuthoringFolder();

    [Fact]
    public void TheNextVersionKeepsEverySpeciesAndLureAndAddsOneOfEach()
    {
        // Gives a list as one text, rows joined by `|`, which therefore must not occur in a field.
        // `fields` is a Lua expression over the row `r`, spliced into the loop.
        string Rows(string? overlay, string list, string fields)
        {
            using var lua = new RulesLua(overlay);
            return lua.Eval($"(function() local out = {{}} for _, r in ipairs(require('game.fish').{list}) do out[#out + 1] = {fields} end return table.concat(out, '|') end)()");
        }

        const string species = "r.id .. ' ' .. r.name .. ' ' .. r.rarity .. ' ' .. r.weight[1] .. '-' .. r.weight[2] .. ' ' .. r.strength .. ' ' .. table.concat(r.habitat, '+')";
        const string lures = "r.id .. ' ' .. r.name";
        var before = Rows(null, "species", species).Split('|');
        var after = Rows(RulesLua.Update101, "species", species).Split('|');
        // Old rows must come first, unchanged and in the same order: with 5 before, the addition
        // can only be at index 5. Lures are held to this by id and name alone, so their waits and
        // tempts may differ between versions.
        Assert.Equal(before, after[..before.Length]);
        Assert.StartsWith("culter 翘嘴 legend", Assert.Single(after[before.Length..]));
        var luresAfter = Rows(RulesLua.Update101, "lures", lures).Split('|');
        Assert.Equal(Rows(null, "lures", lures).Split('|'), luresAfter[..^1]);
        Assert.Equal("spoon 亮片", luresAfter[^1]);
    }

    [Fact]
    public void InTheNextVersionTheNewLureCatchesTheNewSpecies()
    {
        using var lua = new RulesLua(RulesLua.Update101, seed: 5, zone: "deep");
        Assert.Equal("false", lua.Eval("session:select_lure('pearl')"));
        Assert.Equal("true", lua.Eval("session:select_lure('spoon')"));
        // Which fish bites is drawn at random, so up to 20 casts are tried. The loop breaks with
        // the culter's card still up, because the asserts below read it.
        lua.Run("""
            for _ = 1, 20 do
              cast(1.0, { x = 0, z = 40 }) strike() reel(0.35, 0.8)
              if session.state == 'landed' and session.card.id == 'culter' then break end
              frame(false) frame(true) frame(false)
            end
            """);
        Assert.Equal("landed", lua.State);
        Assert.Equal("翘嘴", lua.Eval("session.card.name"));
        Assert.Equal("传说", lua.Eval("session.card.rarity_name"));
        // Looks for the id within the text, as other species landed on earlier casts may be stored
        // beside it.
        Assert.Contains("culter", lua.Prefs()["fish_collection"]);
    }
}
