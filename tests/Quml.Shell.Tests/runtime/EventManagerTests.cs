/*
 * Exercises the shared event bus by subscribing small delegates that append to _calls, raising an
 * event and comparing the order of calls. Warnings and errors from the bus are read from Logged.
 * The bus is reached through a static instance, so tests use a unique event name and unsubscribe
 * their listeners at the end.
 */
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class EventManagerTests : ShellTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the name and the call list start fresh each
    /// time.
    /// </summary>
    readonly string _name = "evt-" + Guid.NewGuid().ToString("N");
    readonly List<string> _calls = [];
    EventManager Bus => EventManager.Instance;

    [Fact]
    public void RaisingAnEventNobodyListensToDoesNothing()
    {
        Bus.TriggerEvent(_name);
        Assert.Empty(Logged);
    }

    [Fact]
    public void DuplicateAndMissingListenersAreRefusedWithAWarning()
    {
        Action a = () => _calls.Add("a");
        Bus.StartListening(_name, a);
        Bus.StartListening(_name, a);
        Bus.StartListening(_name + "-null", null);
        Bus.TriggerEvent(_name);
        // The second subscription was dropped, not stacked: one raise gives one call.
        Assert.Equal(["a"], _calls);
        Assert.Equal(
        [
            (LogLevel.Warning, "[EventManager] 重复订阅同一监听器，事件名：" + _name),
            (LogLevel.Warning, "[EventManager] 尝试订阅空监听器，事件名：" + _name + "-null"),
        ], Logged);
        Bus.StopListening(_name, a);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        // The failing listener is subscribed between the other two, so "c" in the result proves
        // that the raise went on past the exception.
        Action a = () => _calls.Add("a"), c = () => _calls.Add("c");
        Action b = () => throw new InvalidOperationException("listener broke");
        Bus.StartListening(_name, a);
        Bus.StartListening(_name, b);
        Bus.StartListening(_name, c);
        Bus.TriggerEvent(_name);
        Assert.Equal(["a", "c"], _calls);
        var error = Assert.Single(Logged);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"[EventManager] 事件 \"{_name}\" 的某个监听器执行出错：\nSystem.InvalidOperationException: listener broke", error.Text);
        foreach (var l in new[] { a, b, c }) Bus.StopListening(_name, l);
    }

    [Fact]
    public void ListenersChangedDuringARaiseTakeEffectFromTheNextRaise()
    {
        // Declared before they are assigned so that the lambdas can capture them; "first" needs
        // both when it runs.
        Action? late = null, added = null;
        late = () => _calls.Add("late");
        added = () => _calls.Add("added");
        Action first = () =>
        {
            _calls.Add("first");
            Bus.StopListening(_name, late);
            Bus.StartListening(_name, added);
        };
        Bus.StartListening(_name, first);
        Bus.StartListening(_name, late);
        Bus.TriggerEvent(_name);
        // "late" still runs although "first" has just removed it, and "added" does not run yet:
        // the raise keeps to the listeners it started with.
        Assert.Equal(["first", "late"], _calls);
        _calls.Clear();
        Bus.TriggerEvent(_name);
        Assert.Equal(["first", "added"], _calls);
        Assert.Equal(LogLevel.Warning, Assert.Single(Logged).Level); // first subscribed "added" a second time
        Bus.StopListening(_name, first);
        Bus.StopListening(_name, added);
    }

    [Fact]
    public void NamesAreCaseSensitiveAndTheLastUnsubscribeRemovesTheName()
    {
        Action a = () => _calls.Add("lower"), b = () => _calls.Add("upper");
        Bus.StartListening(_name, a);
        // The name has lowercase letters from "evt-", so its uppercase form is a different key.
        Bus.StartListening(_name.ToUpperInvariant(), b);
        // A new lambda is a different delegate from "a", so nothing matches it and "a" stays
        // subscribed.
        Bus.StopListening(_name, () => { }); // never subscribed: no change
        Bus.TriggerEvent(_name);
        Assert.Equal(["lower"], _calls);
        Bus.StopListening(_name, a);
        Bus.TriggerEvent(_name);
        Assert.Equal(["lower"], _calls);
        Bus.StartListening(_name, a);
        Bus.TriggerEvent(_name);
        // The list still holds the entry from the first raise; the second shows that the name can
        // be used again after its only listener left.
        Assert.Equal(["lower", "lower"], _calls);
        Bus.StopListening(_name, a);
        Bus.StopListening(_name.ToUpperInvariant(), b);
        Assert.ThrowsAny<ArgumentException>(() => Bus.TriggerEvent(null!));
    }
}
