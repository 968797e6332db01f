using System.Collections;

namespace Quml.Engine;

/// <summary>
/// Runs step routines. Starting one runs it at once up to its first wait; afterwards the frame loop resumes it in the
/// first later frame in which what it waits for is done. A routine waiting on a nested routine resumes as soon as that
/// one ends.
/// </summary>
public sealed class RoutineScheduler
{
    readonly GameEngine _engine;
    readonly List<Routine> _routines = [];

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine with no hosting component; it runs until it ends or is stopped.</summary>
    public Routine Start(IEnumerator body) => Start(body, null);

    internal Routine Start(IEnumerator body, ScriptComponent? host)
    {
        var routine = new Routine(body, host);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        End(routine, resumeWaiters: false);
    }

    internal void StopAll(ScriptComponent host)
    {
        foreach (var r in _routines.ToArray())
            if (r.Host == host && !r.IsDone) End(r, resumeWaiters: false);
    }

    /// <summary>Resumes every routine whose wait (other than the end of the frame) is over.</summary>
    internal void ResumeWaiting()
    {
        var frame = _engine.Clock.FrameCount;
        foreach (var r in _routines.ToArray())
        {
            if (r.IsDone || r.Running || r.WaitFrame >= frame) continue;
            if (Ready(r)) Step(r);
        }
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        foreach (var r in _routines.ToArray())
            if (!r.IsDone && !r.Running && r.Kind == Routine.WaitKind.EndOfFrame) Step(r);
    }

    internal void Compact() => _routines.RemoveAll(r => r.IsDone);

    bool Ready(Routine r)
    {
        var clock = _engine.Clock;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            // A tiny tolerance keeps sums of decimal frame steps (0.1 + 0.1 + 0.1) from missing their frame.
            Routine.WaitKind.GameDelay => clock.GameTime >= r.Until - 1e-9,
            Routine.WaitKind.RealDelay => clock.RealTime >= r.Until - 1e-9,
            Routine.WaitKind.Nested => ((Routine)r.WaitTarget!).IsDone,
            Routine.WaitKind.Yieldable => ((IYieldable)r.WaitTarget!).IsDone,
            Routine.WaitKind.Task => ((Task)r.WaitTarget!).IsCompleted,
            _ => false,
        };
    }

    void Step(Routine r)
    {
        bool more;
        r.Running = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.Running = false;
            _engine.LogStream.Exception(e, r.Host);
            End(r, resumeWaiters: true);
            return;
        }
        r.Running = false;
        if (r.IsDone) return; // stopped from inside its own step (its host was destroyed)
        if (!more)
        {
            End(r, resumeWaiters: true);
            return;
        }
        r.WaitFrame = _engine.Clock.FrameCount;
        r.WaitTarget = null;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                return;
            case WaitSeconds w:
                r.Kind = Routine.WaitKind.GameDelay;
                r.Until = _engine.Clock.GameTime + w.Seconds;
                return;
            case WaitRealSeconds w:
                r.Kind = Routine.WaitKind.RealDelay;
                r.Until = _engine.Clock.RealTime + w.Seconds;
                return;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                return;
            case Routine nested:
                r.Kind = Routine.WaitKind.Nested;
                r.WaitTarget = nested;
                return;
            case IEnumerator body:
                r.Kind = Routine.WaitKind.Nested;
                r.WaitTarget = Start(body, r.Host);
                return;
            case IYieldable yieldable:
                r.Kind = Routine.WaitKind.Yieldable;
                r.WaitTarget = yieldable;
                return;
            case Task task:
                r.Kind = Routine.WaitKind.Task;
                r.WaitTarget = task;
                return;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                return;
        }
    }

    void End(Routine r, bool resumeWaiters)
    {
        r.IsDone = true;
        try
        {
            (r.Body as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            _engine.LogStream.Exception(e, r.Host);
        }
        if (!resumeWaiters) return;
        foreach (var parent in _routines.ToArray())
            if (!parent.IsDone && !parent.Running && parent.Kind == Routine.WaitKind.Nested && parent.WaitTarget == r)
                Step(parent);
    }
}
