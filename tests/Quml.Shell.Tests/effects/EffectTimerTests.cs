/*
 * Checks when EffectTimer calls its handler and on which thread. The first test moves a fake clock
 * by hand, so tick counts are exact and the count of live timers shows starts and stops. The
 * second uses the system clock and has to wait for a real tick.
 */
namespace Quml.Shell.Tests;

[Collection("engine")]
public sealed class EffectTimerTests : EffectsEngineTest
{
    [Fact]
    public void TicksComeEveryIntervalOfTheEngineClockUntilStoppedAndAgainAfterARestart()
    {
        StartEngine();
        var ticks = 0;
        using var timer = new EffectTimer(Engine, 25, (sender, e) => { Assert.IsType<EffectTimer>(sender); Assert.Same(EventArgs.Empty, e); ticks++; });
        AdvanceTimers(100);
        Assert.Equal(0, ticks); // made stopped

        timer.Start();
        timer.Start(); // a second start does not add a timer
        Assert.Equal(1, Timers.ActiveCount);
        AdvanceTimers(24);
        Assert.Equal(0, ticks);
        // 24 + 76 makes 100 ms since the start, which is four intervals of 25.
        AdvanceTimers(76);
        Assert.Equal(4, ticks);
        timer.Stop();
        AdvanceTimers(100);
        Assert.Equal((4, 0), (ticks, Timers.ActiveCount));
        timer.Start();
        AdvanceTimers(25);
        Assert.Equal(5, ticks);
        timer.Dispose();
        timer.Start(); // nothing after disposal
        AdvanceTimers(100);
        Assert.Equal((5, 0), (ticks, Timers.ActiveCount));
    }

    [Fact]
    public void OnTheSystemClockTheCallbackRunsOnAWorkerThread()
    {
        StartEngine(timeProvider: TimeProvider.System);
        using var ticked = new ManualResetEventSlim();
        var worker = 0;
        // The thread id is stored before the event is set, so the waiting test reads the finished
        // value.
        using var timer = new EffectTimer(Engine, 5, (_, _) => { worker = Environment.CurrentManagedThreadId; ticked.Set(); });
        timer.Start();
        Assert.True(ticked.Wait(TimeSpan.FromSeconds(30)), "no tick within 30 s");
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
    }
}
