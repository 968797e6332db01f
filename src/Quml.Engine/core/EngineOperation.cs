namespace Quml.Engine;

/// <summary>
/// An asynchronous engine operation (a bundle load, a scene load, ...). Work may finish on any thread;
/// <see cref="Completed"/> is raised on the main thread by the engine, in the frame that observes it.
/// </summary>
public class EngineOperation : IYieldable
{
    volatile bool _done;
    volatile float _progress;

    protected EngineOperation()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.Track(this);
    }

    public bool IsDone => _done;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get => _done ? 1f : _progress; protected set => _progress = value; }

    /// <summary>Raised once, on the main thread, after the operation is done.</summary>
    public event Action<EngineOperation>? Completed;

    /// <summary>Marks the operation done. Safe from any thread.</summary>
    protected internal void Finish() => _done = true;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
