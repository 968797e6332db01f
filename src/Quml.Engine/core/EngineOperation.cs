namespace Quml.Engine;

/// <summary>
/// An asynchronous engine operation (a bundle load, a scene load, ...). Work may finish on any thread;
/// <see cref="Completed"/> is raised on the main thread by the engine that made it, in the frame that observes it.
/// An operation needs an engine: without one nobody would ever raise its completion.
/// </summary>
public class EngineOperation : IYieldable
{
    volatile bool _done;
    volatile float _progress;

    /// <summary>An operation of the current engine; fails when the process has none.</summary>
    protected EngineOperation() : this(GameEngine.Current) { }

    protected EngineOperation(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        engine.Track(this);
    }

    /// <summary>The engine that made the operation and raises its completion.</summary>
    public GameEngine Engine { get; }

    public bool IsDone => _done;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get => _done ? 1f : _progress; protected set => _progress = value; }

    /// <summary>Raised once, on the main thread, after the operation is done.</summary>
    public event Action<EngineOperation>? Completed;

    /// <summary>Marks the operation done. Safe from any thread.</summary>
    protected internal void Finish() => _done = true;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
