/*
 * Checks the limits on what a script can repeat or grow: errors from a failing listener, a
 * listener that never returns, and very long texts. The first two raise events through the shared
 * EventManager and count the logged errors; the last sets a Text component from Lua and compares
 * its value.
 */
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>What repeats or grows every frame stays bounded: listener errors, texts for the interface.</summary>
public sealed class LuaThrottleTests : LuaGameTest
{
    [Fact]
    public void AListenerThatFailsOnEveryRaiseIsLoggedAtDoublingsInLuaAndInCSharp()
    {
        Lua.DoString("Events.listen('bite', function() error('bad listener') end)");
        Action broken = () => throw new InvalidOperationException("the C# listener broke");
        // The manager is shared, so the same delegate is taken off again in the finally block even
        // if a raise throws.
        EventManager.Instance.StartListening("bite", broken);
        try
        {
            for (var i = 0; i < 16; i++) EventManager.Instance.TriggerEvent("bite");
        }
        finally
        {
            EventManager.Instance.StopListening("bite", broken);
        }
        // Raises 1, 2, 3, 5 and 9 are logged (the first, then at 2, 4, 8 and 16 repeats).
        Assert.Equal(5, Errors.Count(e => e.Contains("事件 \"bite\" 的监听函数") && e.Contains("chunk:1: bad listener")));
        // Sixteen raises give five entries because the next one would come at raise 17. The C#
        // listener is throttled just like the Lua one.
        Assert.Equal(5, Errors.Count(e => e.Contains("[EventManager] 事件 \"bite\"") && e.Contains("the C# listener broke")));
        Assert.Contains(Errors, e => e.Contains("（同样的错误已出现 9 次）"));
    }

    [Fact]
    public void AListenerThatRunsPastTheBudgetLeavesTheBus()
    {
        Lua.TimeBudget = TimeSpan.FromMilliseconds(30);
        Lua.DoString("Events.listen('reel', function() spins = (spins or 0) + 1 while true do end end)");
        EventManager.Instance.TriggerEvent("reel");
        EventManager.Instance.TriggerEvent("reel");
        // spins goes up before the endless loop, so a second call would have made it 2.
        Assert.Equal("1", Lua.Eval("return spins"));
        Assert.Single(Errors, e => e.Contains("事件 \"reel\" 的监听函数") && e.Contains("the script ran longer than its time budget (30 ms)"));
    }

    [Fact]
    public void ATextFromAScriptIsCutAt64KCharactersAndTheCutIsLoggedOnce()
    {
        var label = new SceneObject("label", rectTransform: true);
        var text = label.AddComponent<Text>();
        Lua.Run("label", label);
        // Both texts are over the limit, and the second is set at once after the first, so the
        // label must end with 65536 b's.
        Lua.DoString("local t = label:get_component('Text') t.text = string.rep('a', 50000000) t.text = string.rep('b', 70000)");
        Assert.Equal(new string('b', 65536), text.Value);
        // Characters of several bytes are cut whole.
        Lua.DoString("label:get_component('Text').text = string.rep('鱼', 70000)");
        // Each of these characters takes three bytes in UTF-8, so the limit counts characters and
        // not bytes.
        Assert.Equal(new string('鱼', 65536), text.Value);
        Lua.DoString("label:get_component('Text').text = string.rep('鱼', 100)");
        Assert.Equal(new string('鱼', 100), text.Value);
        string[] cuts; lock (Logged) cuts = Logged.Where(l => l.Text.Contains("was cut to")).Select(l => l.Text).ToArray();
        // Three texts were cut, but only the first is logged, with its own size of 50000000 bytes.
        var warning = Assert.Single(cuts);
        Assert.Contains("chunk:1: a text of 50000000 bytes was cut to 65536 characters", warning);
    }
}
