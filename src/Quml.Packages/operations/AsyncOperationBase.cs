using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// An asynchronous operation of the package manager: a status, an error text when it failed, and the engine's done
/// flag so that a step routine can yield it. Operations advance once per frame on the main thread (the manager's
/// driver calls <see cref="Tick"/>); slow work runs on worker threads and is picked up by a later tick. An operation
/// that only waits for such local work (<see cref="SettlesWithinFrame"/>) is also stepped again at the end of the
/// frame, for as long as its work takes within a small budget, so that a quick load does not take a frame a step.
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

    /// <summary>
    /// True while the operation waits only for work of its own on worker threads (a file read, a bundle opened, a
    /// manifest checked), so stepping it again within the frame can finish it. False for anything paced by frames or
    /// by the network (downloads with their requests per frame, a scene switch the engine makes between frames).
    /// </summary>
    internal virtual bool SettlesWithinFrame => false;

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
