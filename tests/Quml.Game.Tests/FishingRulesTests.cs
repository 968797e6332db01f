using Quml.Shell.Tests.Lua;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The game's rules in Lua, played headless with scripted input and a seeded random source: casting, the bite, the
/// strike, the fight against the tension gauge, the catch card, and what the rules keep in the preferences.
/// </summary>
[Collection(LuaBindingCollection.Name)]
public sealed class FishingRulesTests
{
    [Fact]
    public void APlayedCastLandsAFishWithItsCardScoreAndStoredCollection()
    {
        using var lua = new RulesLua(seed: 7);
        Assert.Equal("idle", lua.State);
        Assert.Equal("flying", lua.Eval("cast(1.0, { x = 0, z = 40 })"));
        Assert.InRange(lua.Number("session.power"), 0.8, 0.85);
        Assert.Equal("waiting", lua.Eval("(run_until('waiting', false) and session.state)"));
        // The bobber flew straight at the point aimed at, as far as the power reached, and splashed there.
        Assert.Equal(0, lua.Number("splashes[1].x"), 3);
        Assert.InRange(lua.Number("splashes[1].z"), 20, 21);

        // The wait until the bite lies inside the range the fish table gives the species that bites.
        Assert.InRange(lua.Number("session.wait"), lua.Number("session.biter.bite[1]"), lua.Number("session.biter.bite[2]"));
        Assert.Equal("fighting", lua.Eval("strike()"));
        Assert.Equal("landed", lua.Eval("reel(0.35, 0.8)"));

        var name = lua.Eval("session.card.name");
        var weight = lua.Number("session.card.weight");
        Assert.Equal(lua.Eval("session.biter.name"), name);
        Assert.InRange(weight, lua.Number("session.biter.weight[1]"), lua.Number("session.biter.weight[2]"));
        var text = lua.Eval("require('game.rules').card_text(session.card)").Split('\n');
        Assert.Equal(name, text[0]);
        Assert.Equal($"{weight:0.00} 公斤 · {lua.Eval("session.card.rarity_name")}", text[1]);
        Assert.Equal($"+{lua.Eval("session.score")} 分", text[2]);
        Assert.Equal("新鱼种！", text[3]);
        Assert.True(lua.Number("session.score") >= 1);

        Assert.Equal(["FishCast", "FishBite", "FishCatch"], lua.List("reports"));
        Assert.Equal(["fish.cast", "fish.splash", "fish.bite", "fish.hooked", "fish.catch"], lua.List("events"));
        var id = lua.Eval("session.card.id");
        var prefs = lua.Prefs();
        Assert.Equal(id, prefs["fish_collection"]);
        Assert.Equal($"{weight:0.00}", prefs["fish_record." + id]);
        Assert.Equal("1", prefs["fish_catches"]);
        Assert.Equal("1", lua.Eval("saves"));

        // The fish came in while the line was held; a press in the card's first moments (the click that was meant
        // for the reel) leaves it up, a press after that puts it away, and a second click right behind it is not a cast.
        lua.Run("frame(true) frame(false) frame(true) frame(false)");
        Assert.Equal("landed", lua.State);
        lua.Run("for _ = 1, 30 do frame(false) end frame(true) frame(false)");
        Assert.Equal("idle", lua.State);
        Assert.Equal("nil", lua.Eval("session.card"));
        lua.Run("frame(false) frame(true)");
        Assert.Equal("idle", lua.State);
        lua.Run("frame(false) for _ = 1, 30 do frame(false) end frame(true)");
        Assert.Equal("charging", lua.State);
    }

    [Theory]
    [InlineData("haul()", "broken", "FishLineBreak", "fish.line_break")]
    [InlineData("run_until('escaped', false)", "escaped", "FishEscape", "fish.escape")]
    public void AFightIsLostToTooMuchOrTooLittleTension(string play, string outcome, string report, string evt)
    {
        using var lua = new RulesLua(seed: 7);
        lua.Run("cast(1.3, { x = 0, z = 40 })");
        Assert.Equal("fighting", lua.Eval("strike()"));
        lua.Run(play);
        Assert.Equal(outcome, lua.State);
        Assert.Equal(["FishCast", "FishBite", report], lua.List("reports"));
        Assert.Equal(evt, lua.List("events").Last());
        Assert.Equal(outcome == "broken" ? "1" : "0", lua.Eval("session.tension"));
        Assert.Equal("nil", lua.Eval("session.bobber"));
        // Nothing was caught, so nothing was stored; the next press starts a new cast.
        Assert.Empty(lua.Prefs());
        Assert.Equal("0", lua.Eval("session.score"));
        lua.Run("frame(false) frame(true)");
        Assert.Equal("charging", lua.State);
    }

    [Fact]
    public void ABiteNotStruckInItsWindowGetsAwayAndAStrikeAtNothingLiftsTheLine()
    {
        using var lua = new RulesLua(seed: 3);
        lua.Run("cast(0.5, { x = 0, z = 40 }) run_until('bite', false)");
        Assert.Equal("bite", lua.State);
        var window = lua.Number("session.biter.strike");
        lua.Run($"for _ = 1, {(int)(window * 60) - 2} do frame(false) end");
        Assert.Equal("bite", lua.State);
        lua.Run("for _ = 1, 3 do frame(false) end");
        Assert.Equal("escaped", lua.State);
        Assert.Equal(["FishCast", "FishBite", "FishEscape"], lua.List("reports"));

        // A press while the bobber only waits: no bite, no report, back to the start.
        lua.Run("cast(0.5, { x = 0, z = 40 }) run_until('waiting', false) frame(true) frame(false)");
        Assert.Equal("idle", lua.State);
        Assert.Equal(["FishCast", "FishBite", "FishEscape", "FishCast"], lua.List("reports"));
    }

    [Theory]
    [InlineData(1.0 / 60, 100, 4.0 + 20.0 / 1.2 / 60)]  // a one-frame tap reaches just past the shortest cast
    [InlineData(0.6, 100, 14.0)]
    [InlineData(1.2, 100, 24.0)]                    // full power
    [InlineData(3.0, 100, 24.0)]                    // held longer: still full power
    [InlineData(3.0, 9, 9.0)]                       // aimed closer than the power reaches: lands where aimed
    public void TheBobberLandsWhereAimedAsFarAsThePowerReaches(double hold, double aimZ, double landedZ)
    {
        using var lua = new RulesLua();
        lua.Run($"cast({hold}, {{ x = 0, z = {aimZ} }}) run_until('waiting ashore', false)");
        Assert.Equal("waiting", lua.State);
        Assert.Equal(landedZ, lua.Number("splashes[1].z"), 1);
    }

    [Fact]
    public void ACastOntoTheShoreDrawsNoFish()
    {
        using var lua = new RulesLua();
        lua.Run("cast(1.0, { x = 0, z = 2 }) run_until('ashore', false, nil, 600)");
        Assert.Equal("ashore", lua.State);
        Assert.Equal("落在岸上了，再试一次", lua.Eval("session.message"));
        lua.Run("for _ = 1, 60 * 30 do frame(false) end");
        Assert.Equal(["FishCast"], lua.List("reports"));
    }

    [Theory]
    [InlineData("shallow", "carp,crucian")]
    [InlineData("reeds", "crucian,grass_carp,mandarin")]
    [InlineData("deep", "carp,mandarin,silver_carp")]
    public void OnlySpeciesLivingWhereTheBobberLandsBite(string zone, string expected)
    {
        using var lua = new RulesLua(seed: 11, zone: zone);
        lua.Run("""
            seen = {}
            for _ = 1, 300 do
              cast(0.6, { x = 0, z = 40 })
              run_until('waiting', false)
              seen[session.biter.id] = (seen[session.biter.id] or 0) + 1
              frame(true) frame(false)
            end
            ids = {} for id in pairs(seen) do ids[#ids + 1] = id end table.sort(ids)
            """);
        Assert.Equal(expected, lua.Eval("joined(ids)"));
        // Rarity weighs the draw: in the reeds the common crucian comes far more often than the rare mandarin.
        if (zone == "reeds") Assert.True(lua.Number("seen.crucian") > 3 * lua.Number("seen.mandarin"));
    }

    [Fact]
    public void TheSameSeedPlaysTheSameSessionAndAnotherSeedAnother()
    {
        static string Play(int seed)
        {
            using var lua = new RulesLua(seed: seed);
            lua.Run("cast(1.0, { x = 0, z = 40 }) strike() reel(0.35, 0.8)");
            return lua.Eval("session.state .. ' ' .. tostring(session.card and session.card.id) .. ' ' .. tostring(session.card and session.card.weight) .. ' ' .. session.wait");
        }

        Assert.Equal(Play(21), Play(21));
        Assert.NotEqual(Play(21), Play(22));
    }

    [Fact]
    public void CollectionAndRecordsCarryOverToTheNextLaunch()
    {
        Dictionary<string, string> prefs;
        string id;
        double first;
        using (var lua = new RulesLua(seed: 7))
        {
            lua.Run("cast(1.0, { x = 0, z = 40 }) strike() reel(0.35, 0.8)");
            Assert.Equal("landed", lua.State);
            id = lua.Eval("session.card.id");
            first = lua.Number("session.card.weight");
            prefs = lua.Prefs();
        }

        // The next launch starts with what was stored; catching the same species again is no new species, and only a
        // heavier one is a record.
        using var next = new RulesLua(seed: 7, prefs: prefs);
        Assert.Equal("true", next.Eval($"session.collection['{id}']"));
        Assert.Equal(first, next.Number($"session.records['{id}']"), 2);
        Assert.Equal("0", next.Eval("session.score"));
        next.Run($"session.records['{id}'] = {first} + 100");
        next.Run("cast(1.0, { x = 0, z = 40 }) strike() reel(0.35, 0.8)");
        Assert.Equal("landed", next.State);
        Assert.Equal(id, next.Eval("session.card.id"));
        Assert.Equal("false", next.Eval("session.card.new_species"));
        Assert.Equal("false", next.Eval("session.card.record"));
        Assert.Equal(3, next.Eval("require('game.rules').card_text(session.card)").Split('\n').Length);
        Assert.Equal("2", next.Prefs()["fish_catches"]);
        Assert.Equal($"{first + 100:0.00}", next.Prefs()["fish_record." + id]);
    }
}
