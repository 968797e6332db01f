using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// An asynchronous operation of the package manager: a status, an error text when it failed, and the engine's done
/// flag so that a step routine can yield it. Operations advance once per frame on the main thread (the manager's
/// driver calls <see cref="Tick"/>); slow work runs on worker threads and is picked up by a later tick.
/// </summary>
public abstract class AsyncOperationBase : EngineOperation
{
    volatile OperationStatus _status;

    public OperationStatus Status => _status;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    internal void Begin()
    {
        if (_status != OperationStatus.None) return;
        _status = OperationStatus.Processing;
        try
        {
            OnStart();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    internal void Tick()
    {
        if (_status != OperationStatus.Processing) return;
        try
        {
            OnUpdate();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Runs the whole operation on the calling thread (synchronous loads); it must end inside <paramref name="work"/>.</summary>
    internal void StartSynchronously(Action work)
    {
        if (_status != OperationStatus.None) return;
        _status = OperationStatus.Processing;
        try
        {
            work();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        if (!IsDone) Fail("the operation could not complete at once");
    }

    /// <summary>Ends the operation as failed because the manager or its package is going away.</summary>
    internal void Abort(string reason)
    {
        if (IsDone) return;
        try
        {
            OnAbort();
        }
        finally
        {
            Fail(reason);
        }
    }

    protected abstract void OnStart();

    protected virtual void OnUpdate() { }

    protected virtual void OnAbort() { }

    protected void Succeed()
    {
        if (IsDone) return;
        Progress = 1f;
        _status = OperationStatus.Succeed;
        Finish();
    }

    protected void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        _status = OperationStatus.Failed;
        Finish();
    }

    public override string ToString() => $"{GetType().Name} {Status}{(Error.Length > 0 ? ": " + Error : "")}";
}
