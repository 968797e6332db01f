using System.Globalization;
using Quml.Shell.Tests.Lua;
using Xunit.Abstractions;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The fight, tuned by simulation: the rules play thousands of fights against scripted players who see the gauge a
/// reaction late (0.25 s) and act on its colours. A player who keeps the gauge green lands nearly every fish that does
/// not outclass the tackle, a player who ignores the yellow loses fish to runs, and a player who lets the line go slack
/// loses them to the hook working loose: the colours tell the real danger.
/// </summary>
[Collection(LuaBindingCollection.Name)]
public sealed class FightSimulationTests(ITestOutputHelper output)
{
    // A fight from the strike on, for a species at a distance, as a player who reels while the gauge they see
    // (`lag` frames late) is below `high`, gives line above it until it falls below `low`, and with `cue` also gives
    // line while they see a run's cue or the run.
    const string Simulation = """
        local rules = require "game.rules"
        local fish = require "game.fish"
        function fight(id, seed, low, high, cue, lag, distance)
          local src = require("game.random").new(seed)
          local s = rules.new({ random = function() return src:next() end }, {})
          s.biter = rules.species_by_id(fish, id)
          s.distance, s.bobber = distance, { x = 0, z = distance }
          s:enter("bite")
          s:update(DT, { down = true, pressed = true, released = false })
          local seen, holding, frames = {}, true, 0
          for _ = 1, 60 * 300 do
            frames = frames + 1
            if s.state ~= "fighting" then break end
            seen[#seen + 1] = { t = s.tension, run = s.hooked.run }
            local view = seen[math.max(1, #seen - lag)]
            if holding and view.t > high then holding = false end
            if not holding and view.t < low then holding = true end
            local hold = holding and not (cue and view.run ~= "calm")
            s:update(DT, { down = hold })
          end
          return s.state, frames * DT
        end

        -- Fights per species: landed, broken, escaped, and how many of them outclassed the tackle.
        function play(low, high, cue, distance, n)
          local out = {}
          for _, sp in ipairs(fish.species) do
            local landed, broken, escaped, seconds = 0, 0, 0, 0
            for i = 1, n do
              local state, took = fight(sp.id, i * 7919 + 13, low, high, cue, 15, distance)
              if state == "landed" then landed = landed + 1 seconds = seconds + took
              elseif state == "broken" then broken = broken + 1 else escaped = escaped + 1 end
            end
            out[#out + 1] = string.format("%s %d %d %d %s %.1f", sp.id, landed, broken, escaped, tostring(rules.outclasses(sp, 1)), seconds / math.max(1, landed))
          end
          return table.concat(out, ";")
        end
        """;

    const int Fights = 200;

    sealed record Outcome(string Species, int Landed, int Broken, int Escaped, bool Outclasses, double Seconds)
    {
        public double Share => (double)Landed / Fights;
    }

    Outcome[] Play(RulesLua lua, double low, double high, bool cue, double distance)
    {
        var text = lua.Eval(string.Create(CultureInfo.InvariantCulture, $"play({low}, {high}, {(cue ? "true" : "false")}, {distance}, {Fights})"));
        var outcomes = text.Split(';').Select(r => r.Split(' ')).Select(p => new Outcome(p[0], int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), p[4] == "true", double.Parse(p[5], CultureInfo.InvariantCulture))).ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gauge {low:0.00}-{high:0.00}{(cue ? " heeding the cue" : "")}, {distance} m:"));
        foreach (var o in outcomes) output.WriteLine($"  {o.Species,-12} landed {o.Share,4:P0}  broken {o.Broken,3}  escaped {o.Escaped,3}  {o.Seconds,5:0.0} s a catch{(o.Outclasses ? "  (outclasses the tackle)" : "")}");
        return outcomes;
    }

    // Figures of the last run (200 fights a species, 1.0.1's table, 0.25 s reaction; none outclasses the tackle):
    //   gauge kept green (0.15-0.60), 12 m and 24 m: every species landed in 100 % of fights, 6-11 s (12 m) and
    //     11-19 s (24 m) a catch; heeding the run's cue as well: 100 %, a few seconds longer;
    //   riding the yellow (0.62-0.80), cue ignored, 24 m: crucian, carp, silver carp 100 %, grass carp 92 %,
    //     mandarin 67 %, culter 59 %: the strong fish break the line in their runs;
    //   all but slack (0.02-0.12): 0 % landed, every fish throws the hook.
    [Theory]
    [InlineData(12.0)]
    [InlineData(24.0)]
    public void APlayerWhoKeepsTheGaugeGreenWithAQuarterSecondReactionLandsNineInTenOfEveryFishTheTackleCanHold(double distance)
    {
        using var lua = new RulesLua(RulesLua.Update101);
        lua.Run(Simulation, "=simulation");
        var green = Play(lua, lua.Number("require('game.rules').zones.slack"), lua.Number("require('game.rules').zones.green"), cue: false, distance);
        Assert.Equal(6, green.Length);
        foreach (var o in green.Where(o => !o.Outclasses)) Assert.True(o.Share >= 0.9, $"{o.Species}: {o.Share:P0} landed keeping the gauge green");
        // Heeding the run's cue on top of that is never worse.
        var heeding = Play(lua, lua.Number("require('game.rules').zones.slack"), lua.Number("require('game.rules').zones.green"), cue: true, distance);
        foreach (var (g, h) in green.Zip(heeding)) Assert.True(h.Landed >= g.Landed - Fights / 50, $"{g.Species}: {h.Landed} heeding the cue, {g.Landed} without");
    }

    [Fact]
    public void YellowAndSlackAreRealDangers()
    {
        using var lua = new RulesLua(RulesLua.Update101);
        lua.Run(Simulation, "=simulation");
        // Riding the yellow without heeding the cue breaks lines on the strong fish.
        var yellow = Play(lua, 0.62, 0.8, cue: false, 24);
        Assert.Contains(yellow, o => o.Broken > Fights / 10);
        // Keeping the line all but slack lets every species throw the hook in most fights.
        var slack = Play(lua, 0.02, 0.12, cue: false, 24);
        Assert.All(slack, o => Assert.True(o.Escaped > Fights / 2, $"{o.Species}: {o.Escaped} escaped on a slack line"));
    }
}
