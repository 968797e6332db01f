namespace Quml.Engine;

/// <summary>
/// The engine's clocks as seen during a frame: game time (scaled by <see cref="TimeScale"/>, taken at the start of
/// the frame), real time (unscaled), the frame count and the delta times. Only the frame loop advances it.
/// </summary>
public sealed class FrameClock
{
    readonly IClock _source;
    readonly double _origin;
    double _lastReal;
    double _timeScale = 1;

    internal FrameClock(IClock source)
    {
        _source = source;
        _origin = source.Now;
        _lastReal = 0;
    }

    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game seconds between the previous frame and this one.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, read at the start of the current frame.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds between the previous frame and this one.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, read now (not frozen for the frame).</summary>
    public double RealTimeNow => _source.Now - _origin;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 pauses game time. Never negative.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
    }

    /// <summary>Real time a single frame may account for at most, so a long stall does not jump game time.</summary>
    public double MaxDeltaTime { get; set; } = double.PositiveInfinity;

    internal void BeginFrame()
    {
        var real = RealTimeNow;
        var unscaled = Math.Max(0, real - _lastReal);
        _lastReal = real;
        RealTime = real;
        UnscaledDeltaTime = unscaled;
        DeltaTime = Math.Min(unscaled, MaxDeltaTime) * _timeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
