namespace Quml.Engine;

/// <summary>
/// The engine's clocks as seen during a frame: game time (scaled by <see cref="TimeScale"/>, taken at the start of
/// the frame), real time (unscaled), the frame count and the delta times. Only the frame loop advances it. Real time
/// comes from the engine's <see cref="TimeProvider"/>, or, with a fixed step, moves by exactly that step per frame.
/// </summary>
public sealed class FrameClock
{
    readonly TimeProvider _source;
    readonly long _origin;
    readonly double? _fixedStep;
    double _steppedReal;
    double _lastReal;
    double _timeScale = 1;

    internal FrameClock(TimeProvider source, TimeSpan? fixedStep)
    {
        if (fixedStep < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(fixedStep), "the time step cannot be negative");
        _source = source;
        _origin = source.GetTimestamp();
        _fixedStep = fixedStep?.TotalSeconds;
    }

    /// <summary>True when real time moves a fixed step per frame instead of with the time provider.</summary>
    public bool IsStepped => _fixedStep is not null;

    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game seconds between the previous frame and this one.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, read at the start of the current frame.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds between the previous frame and this one.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, read now (not frozen for the frame); with a fixed step, the stepped time.</summary>
    public double RealTimeNow => _fixedStep is null ? _source.GetElapsedTime(_origin).TotalSeconds : _steppedReal;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 pauses game time. Never negative.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
    }

    /// <summary>Starts a frame; <paramref name="step"/> overrides the fixed step for this frame of a stepped clock.</summary>
    internal void BeginFrame(double? step = null)
    {
        if (_fixedStep is { } fixedStep) _steppedReal += step ?? fixedStep;
        var real = RealTimeNow;
        var unscaled = Math.Max(0, real - _lastReal);
        _lastReal = real;
        RealTime = real;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
