using Microsoft.Extensions.Time.Testing;

namespace Quml.Shell.Tests;

/// <summary>A fake clock that also counts its timers that are not yet disposed, so a test sees a timer started and stopped.</summary>
public sealed class CountingTimeProvider : FakeTimeProvider
{
    int _active;

    public int ActiveCount => Volatile.Read(ref _active);

    public void Advance(double milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Interlocked.Increment(ref _active);
        return new Counted(this, base.CreateTimer(callback, state, dueTime, period));
    }

    sealed class Counted(CountingTimeProvider owner, ITimer inner) : ITimer
    {
        int _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period) => inner.Change(dueTime, period);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) Interlocked.Decrement(ref owner._active);
            inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
