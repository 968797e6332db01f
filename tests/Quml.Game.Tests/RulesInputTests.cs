using Quml.Shell.Tests.Lua;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The rules take the engine's kept presses: a click shorter than a frame (down and up between two frames) still
/// casts, strikes and puts the card away, and the edge cases a player runs into behave as they expect.
/// </summary>
[Collection(LuaBindingCollection.Name)]
public sealed class RulesInputTests
{
    // click(): down and up between two frames: the held state shows nothing, the kept presses show both.
    const string Helpers = """
        function click(aim) session:update(DT, { down = false, pressed = true, released = true, aim = aim }) end
        function to_bite() cast(0.6, { x = 0, z = 40 }) run_until('bite', false) end
        """;

    [Theory]
    [InlineData("", "click({ x = 0, z = 40 })", "flying")]                          // a tap casts the shortest cast
    [InlineData("to_bite()", "click()", "fighting")]                                  // a click between frames strikes
    [InlineData("to_bite() frame(true) frame(false) reel(0.15, 0.6) for _ = 1, 40 do frame(false) end", "click()", "idle")] // and puts the card away
    [InlineData("cast(0.6, { x = 0, z = 40 }) run_until('waiting', false)", "click()", "idle")]  // a tap while waiting lifts the line
    public void AClickShorterThanAFrameCounts(string before, string click, string state)
    {
        using var lua = new RulesLua(seed: 4);
        lua.Run(Helpers);
        lua.Run(before);
        lua.Run(click);
        Assert.Equal(state, lua.State);
    }

    [Fact]
    public void APressWithoutAnAimCastsStraightOutNotWhereTheLastCastWent()
    {
        using var lua = new RulesLua(seed: 4);
        lua.Run("cast(0.6, { x = 6, z = 10 }) run_until('waiting', false) frame(true) frame(false)");
        Assert.Equal(6, lua.Number("splashes[1].x"), 1);
        // The next press is over the sky: no point of the water. The cast goes out ahead, not to (6, 10) again.
        lua.Run("for _ = 1, 40 do frame(false) end cast(0.6, nil) run_until('waiting', false)");
        Assert.Equal(0, lua.Number("splashes[2].x"), 1);
        Assert.Equal(14, lua.Number("splashes[2].z"), 1);
    }

    [Fact]
    public void HoldingAfterLiftingTheLineChargesTheNextCast()
    {
        using var lua = new RulesLua(seed: 4);
        lua.Run("cast(0.6, { x = 0, z = 40 }) run_until('waiting', false)");
        lua.Run("for _ = 1, 30 do frame(true) end");
        Assert.Equal("charging", lua.State);
        Assert.Equal("继续按住蓄力，松开抛竿", lua.Eval("session.message"));
        Assert.InRange(lua.Number("session.power"), 0.35, 0.45);
        lua.Run("frame(false)");
        Assert.Equal("flying", lua.State);
    }

    [Theory]
    [InlineData("run_until('escaped', false)", true)]
    [InlineData("haul()", true)]
    [InlineData("", false)]     // during the fight
    public void TheLureChangesBetweenCastsAlsoAfterAnEscapeOrABreak(string play, bool changes)
    {
        // Three catches open the second lure.
        using var lua = new RulesLua(seed: 9, prefs: new Dictionary<string, string> { ["fish_catches"] = "3" });
        Assert.Equal("true", lua.Eval("session:can_change_lure()"));
        lua.Run("cast(0.6, { x = 0, z = 40 }) strike()");
        Assert.Equal("fighting", lua.State);
        lua.Run(play);
        Assert.Equal(changes ? "true" : "false", lua.Eval("session:select_lure('corn')"));
        Assert.Equal(changes ? "corn" : "worm", lua.Eval("session.lure"));
        Assert.Equal(changes, lua.Prefs().GetValueOrDefault("fish_lure") == "corn");
    }
}
