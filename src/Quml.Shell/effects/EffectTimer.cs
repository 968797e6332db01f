using Quml.Engine;

/// <summary>
/// A periodic timer on the engine's time provider that can be stopped and started again, for the screen effects.
/// Its callback runs on a worker thread with the timer and empty event data as arguments. A tick already on its way
/// when the timer stops may still arrive, so callbacks check their own state.
/// </summary>
internal sealed class EffectTimer : IDisposable
{
    readonly TimeProvider _time;
    readonly TimeSpan _interval;
    readonly Action<object, EventArgs> _elapsed;
    readonly object _gate = new();
    ITimer? _running;
    bool _disposed;

    public EffectTimer(GameEngine engine, double intervalMilliseconds, Action<object, EventArgs> elapsed)
    {
        _time = engine.TimeProvider;
        _interval = TimeSpan.FromMilliseconds(intervalMilliseconds);
        _elapsed = elapsed;
    }

    public bool Running
    {
        get { lock (_gate) return _running is not null; }
    }

    /// <summary>Starts ticking, the first tick one interval from now; does nothing while running or after disposal.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_disposed || _running is not null) return;
            _running = _time.CreateTimer(static s => ((EffectTimer)s!).Tick(), this, _interval, _interval);
        }
    }

    void Tick() => _elapsed(this, EventArgs.Empty);

    public void Stop()
    {
        lock (_gate)
        {
            _running?.Dispose();
            _running = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _running?.Dispose();
            _running = null;
        }
    }
}
