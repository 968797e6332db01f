using System.Diagnostics;

namespace Quml.Engine;

/// <summary>The source of real (wall) time for the engine, in seconds since an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class SystemClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when a test advances it, so frame timing is repeatable.</summary>
public sealed class ManualClock : IClock
{
    double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        Volatile.Write(ref _now, _now + seconds);
    }
}
