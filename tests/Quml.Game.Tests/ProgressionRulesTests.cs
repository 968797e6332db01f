using Quml.Shell.Tests.Lua;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// Every cast a choice, and something to come back for: where the bobber lands, how far out, with which lure and at
/// which hour change what bites and how big; catches open lures, and the lure, the score and the day are kept.
/// </summary>
[Collection(LuaBindingCollection.Name)]
public sealed class ProgressionRulesTests
{
    // Draws the biting species of many casts at a distance with a lure at an hour, without playing the fights; the
    // weight a strike would give is drawn as the rules draw it.
    const string Draws = """
        local rules = require "game.rules"
        function draws(zone_, distance, lure, day, n)
          local fish = require "game.fish"
          local counts, weight, caught = {}, 0, 0
          for i = 1, n do
            -- Seeds far apart: the first numbers of nearby small seeds lie close together.
            local src = require("game.random").new((i * 48271 + 12345) % 2147483646 + 1)
            src:next()
            local s = rules.new({ random = function() return src:next() end, habitat = function() return zone_ end }, {})
            s.unlocked[lure] = true
            s.lure = lure
            s.day_time = ({ dawn = 0, day = 0.25, dusk = 0.5, night = 0.75 })[day] * rules.tuning.day_length
            s.bobber, s.distance, s.flight = { x = 0, z = distance }, distance, 0
            s:enter("flying")
            s:update(1 / 60, {})
            if s.biter then
              counts[s.biter.id] = (counts[s.biter.id] or 0) + 1
              s:enter("bite")
              s:update(1 / 60, { down = true, pressed = true })
              if s.hooked then weight = weight + s.hooked.heft caught = caught + 1 end
            end
          end
          local out = {}
          for _, sp in ipairs(fish.species) do out[#out + 1] = sp.id .. "=" .. (counts[sp.id] or 0) end
          return table.concat(out, " ") .. " heft=" .. string.format("%.3f", weight / math.max(1, caught))
        end
        """;

    static Dictionary<string, double> Draw(RulesLua lua, string zone, double distance, string lure = "worm", string day = "day")
    {
        var text = lua.Eval($"draws('{zone}', {distance}, '{lure}', '{day}', 600)");
        return text.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void DistanceLureAndHourChangeWhatBitesAndHowBig()
    {
        using var lua = new RulesLua(RulesLua.Update101);
        lua.Run(Draws);
        var near = Draw(lua, "deep", 6);
        var far = Draw(lua, "deep", 24);
        // Out in the deep the silver carp and the mandarin keep to the far water; the carp bites near as well.
        Assert.True(far["silver_carp"] > 2 * near["silver_carp"], $"silver carp near {near["silver_carp"]}, far {far["silver_carp"]}");
        Assert.True(far["mandarin"] > 2 * near["mandarin"]);
        // Far out the fish run bigger.
        Assert.True(far["heft"] > near["heft"] + 0.1, $"heft near {near["heft"]}, far {far["heft"]}");
        // The minnow is the mandarin's bait; the spoon is the culter's.
        Assert.True(Draw(lua, "deep", 20, "minnow")["mandarin"] > 2 * far["mandarin"]);
        Assert.True(Draw(lua, "deep", 20, "spoon")["culter"] > 250);
        // The mandarin feeds at dusk.
        Assert.True(Draw(lua, "deep", 20, "worm", "dusk")["mandarin"] > 1.5 * Draw(lua, "deep", 20)["mandarin"]);
        // Each zone has its own: no grass carp out of the reeds, no silver carp in the shallows.
        Assert.Equal(0, far["grass_carp"]);
        Assert.Equal(0, Draw(lua, "shallow", 10)["silver_carp"]);
        Assert.True(Draw(lua, "reeds", 14)["grass_carp"] > 100);
    }

    [Fact]
    public void ThreeCatchesOpenTheCornWhichIsKeptWithTheChoiceTheScoreAndTheDay()
    {
        Dictionary<string, string> prefs;
        using (var lua = new RulesLua(seed: 5, zone: "shallow"))
        {
            Assert.Equal("false", lua.Eval("session:select_lure('corn')"));
            for (var i = 0; i < 3; i++)
            {
                lua.Run("cast(0.4, { x = 0, z = 40 }) strike() reel(0.15, 0.6)");
                Assert.Equal("landed", lua.State);
                if (i < 2) lua.Run("for _ = 1, 40 do frame(false) end frame(true) frame(false) for _ = 1, 40 do frame(false) end");
            }
            Assert.Contains("解锁新鱼饵：玉米", lua.Eval("require('game.rules').card_text(session.card)"));
            Assert.True(lua.List("sounds").Contains("unlock"));
            lua.Run("for _ = 1, 40 do frame(false) end frame(true) frame(false)");
            Assert.Equal("true", lua.Eval("session:select_lure('corn')"));
            prefs = lua.Prefs();
            Assert.Equal(lua.Eval("session.total_score"), prefs["fish_score"]);
        }
        Assert.Equal("worm,corn", prefs["fish_lures"]);
        using var next = new RulesLua(seed: 6, zone: "shallow", prefs: prefs);
        // The next launch ties on the corn again and keeps the score and the hour.
        Assert.Equal("corn", next.Eval("session.lure"));
        Assert.Equal(prefs["fish_score"], next.Eval("session.total_score"));
        Assert.Equal("0", next.Eval("session.score"));
        Assert.Equal(double.Parse(prefs["fish_day"], System.Globalization.CultureInfo.InvariantCulture), next.Number("session.day_time"), 1);
    }

    [Fact]
    public void FiveCatchesOpenTheEastBankWhereTheAnglerMovesBetweenCastsAndIsKept()
    {
        using var lua = new RulesLua(seed: 5, zone: "shallow", prefs: new Dictionary<string, string> { ["fish_catches"] = "4" });
        const string east = "session:move_to('east', { x = 30, z = 5 }, { x = -1, z = 0 })";
        Assert.Equal("false", lua.Eval(east));
        Assert.Equal("false", lua.Eval("session:can_move()"));
        lua.Run("cast(0.4, { x = 0, z = 40 }) strike() reel(0.15, 0.6)");
        Assert.Equal("landed", lua.State);
        Assert.Contains("解锁新钓点：东岸", lua.Eval("require('game.rules').card_text(session.card)"));
        // Not with the card up; between casts it moves, and casts go out from there.
        Assert.Equal("false", lua.Eval(east));
        lua.Run("for _ = 1, 40 do frame(false) end frame(true) frame(false) for _ = 1, 40 do frame(false) end");
        Assert.Equal("true", lua.Eval(east));
        lua.Run("cast(0.6, nil) run_until('waiting', false)");
        Assert.Equal(16, lua.Number("splashes[#splashes].x"), 1);
        Assert.Equal(5, lua.Number("splashes[#splashes].z"), 1);
        var prefs = lua.Prefs();
        Assert.Equal("east", prefs["fish_spot"]);
        Assert.Equal("dock,east", prefs["fish_spots"]);
        using var next = new RulesLua(seed: 6, prefs: prefs);
        Assert.Equal("east", next.Eval("session.spot"));
    }
}
