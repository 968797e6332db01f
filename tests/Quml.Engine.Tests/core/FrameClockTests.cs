namespace Quml.Engine.Tests;

public sealed class TimerTests
{
    [Fact]
    public void ManualTimersFireOncePerPassedPeriodUntilDisposed()
    {
        var timers = new ManualTimerService();
        var fired = 0;
        var timer = timers.Start(TimeSpan.FromMilliseconds(25), TimeSpan.FromMilliseconds(25), () => fired++);
        timers.Advance(TimeSpan.FromMilliseconds(24));
        Assert.Equal(0, fired);
        timers.Advance(TimeSpan.FromMilliseconds(76));
        Assert.Equal(4, fired);
        timer.Dispose();
        timers.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(4, fired);
        Assert.Equal(0, timers.ActiveCount);
    }

    [Fact]
    public void ThreadTimersCallBackOnAWorkerThread()
    {
        using var done = new ManualResetEventSlim();
        var main = Environment.CurrentManagedThreadId;
        var worker = 0;
        using (new ThreadTimerService().Start(TimeSpan.Zero, TimeSpan.FromMilliseconds(5), () => { worker = Environment.CurrentManagedThreadId; done.Set(); }))
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, worker);
    }
}
