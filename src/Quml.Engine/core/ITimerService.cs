namespace Quml.Engine;

/// <summary>Periodic timers whose callbacks run on worker threads; tests use <see cref="ManualTimerService"/>.</summary>
public interface ITimerService
{
    /// <summary>Calls <paramref name="callback"/> first after <paramref name="dueTime"/>, then every <paramref name="period"/>, until disposed.</summary>
    IDisposable Start(TimeSpan dueTime, TimeSpan period, Action callback);
}

/// <summary>Timers on the thread pool.</summary>
public sealed class ThreadTimerService : ITimerService
{
    public IDisposable Start(TimeSpan dueTime, TimeSpan period, Action callback) => new Timer(_ => callback(), null, dueTime, period);
}

/// <summary>
/// Timers that fire only when a test says so: <see cref="Advance"/> fires each timer for every period that has passed,
/// on the calling thread.
/// </summary>
public sealed class ManualTimerService : ITimerService
{
    readonly object _gate = new();
    readonly List<ManualTimer> _timers = [];
    TimeSpan _now;

    public int ActiveCount
    {
        get { lock (_gate) return _timers.Count; }
    }

    public IDisposable Start(TimeSpan dueTime, TimeSpan period, Action callback)
    {
        lock (_gate)
        {
            var timer = new ManualTimer(this, callback, _now + dueTime, period);
            _timers.Add(timer);
            return timer;
        }
    }

    /// <summary>Moves time forward, firing due timers in time order.</summary>
    public void Advance(TimeSpan by)
    {
        TimeSpan target;
        lock (_gate) target = _now + by;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.Next <= target).MinBy(t => t.Next);
                if (next is null)
                {
                    _now = target;
                    return;
                }
                _now = next.Next;
                next.Next = next.Period > TimeSpan.Zero ? next.Next + next.Period : TimeSpan.MaxValue;
            }
            next.Callback();
        }
    }

    /// <summary>Fires every active timer once, now.</summary>
    public void FireAll()
    {
        ManualTimer[] all;
        lock (_gate) all = _timers.ToArray();
        foreach (var t in all) t.Callback();
    }

    sealed class ManualTimer(ManualTimerService owner, Action callback, TimeSpan next, TimeSpan period) : IDisposable
    {
        public Action Callback { get; } = callback;
        public TimeSpan Next { get; set; } = next;
        public TimeSpan Period { get; } = period;

        public void Dispose()
        {
            lock (owner._gate) owner._timers.Remove(this);
        }
    }
}
