/*
 * Drives routines frame by frame and checks when each one resumes, ends or is cleaned up. A test
 * starts an iterator on a Host component, advances the engine with RunFrames and compares the
 * order of the tags collected in _log. Every frame moves time by 0.1 s, so the frame counts below
 * are delays in tenths of a second. StartRoutine runs the iterator up to its first yield before it
 * returns, and all later steps happen inside the frame loop.
 */
using System.Collections;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class RoutineTests : EngineTest
{
    sealed class Host : ScriptComponent;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    readonly List<string> _log = [];

    Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Logs on both sides of a single yield, so the end tag appears in the very frame in which the
    /// wait is over.
    /// </summary>
    IEnumerator Wait(string tag, object wait)
    {
        _log.Add(tag + ".begin");
        yield return wait;
        _log.Add(tag + ".end");
    }

    [Fact]
    public void GameDelaysFreezeWithTheTimeScaleAndRealDelaysDoNot()
    {
        var host = NewHost();
        Engine.Clock.TimeScale = 0;
        host.StartRoutine(Wait("game", new WaitSeconds(0.5)));
        host.StartRoutine(Wait("real", new WaitRealSeconds(0.5)));
        RunFrames(4);
        Assert.Equal(["game.begin", "real.begin"], _log);
        RunFrames(1); // 0.5 s of real time have passed
        Assert.Equal(["game.begin", "real.begin", "real.end"], _log);
        RunFrames(20);
        Assert.DoesNotContain("game.end", _log);

        // The game delay has used up nothing while the scale was 0, so it still needs its full 0.5
        // s: four frames are too few and the fifth ends it.
        Engine.Clock.TimeScale = 1;
        RunFrames(4);
        Assert.DoesNotContain("game.end", _log);
        RunFrames(1);
        Assert.Contains("game.end", _log);
    }

    [Fact]
    public void ADelayEndsInTheFirstFrameAfterItsTimeHasPassed()
    {
        var host = NewHost();
        RunFrames(1);
        host.StartRoutine(Wait("w", new WaitSeconds(0.3)));
        RunFrames(2);
        Assert.DoesNotContain("w.end", _log);
        RunFrames(1);
        Assert.Contains("w.end", _log);
    }

    [Fact]
    public void NestedRoutinesResumeTheirParentWhenTheyEnd()
    {
        var host = NewHost();
        IEnumerator Child()
        {
            _log.Add("child.begin");
            yield return null;
            yield return null;
            _log.Add("child.end");
        }
        IEnumerator Parent()
        {
            _log.Add("parent.begin");
            yield return Child();
            _log.Add("parent.resumed");
            var handle = host.StartRoutine(Child());
            yield return handle;
            _log.Add("parent.end");
        }
        var parent = host.StartRoutine(Parent());
        // The nested child also starts at once, without waiting for a frame.
        Assert.Equal(["parent.begin", "child.begin"], _log);
        RunFrames(1);
        Assert.Equal(2, _log.Count);
        RunFrames(1);
        // Child yields twice, so it ends in the second frame; the parent resumes in that same
        // frame and its StartRoutine call logs the next child.begin immediately.
        Assert.Equal(["parent.begin", "child.begin", "child.end", "parent.resumed", "child.begin"], _log);
        RunFrames(2);
        Assert.Equal("parent.end", _log[^1]);
        Assert.True(parent.IsDone);
    }

    [Fact]
    public void DestroyingTheHostStopsItsRoutinesAndRunsTheirCleanUp()
    {
        var host = NewHost();
        var disposed = false;
        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    _log.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                disposed = true;
            }
        }
        var routine = host.StartRoutine(Forever());
        RunFrames(2);
        var ticks = _log.Count;
        // Destruction is deferred: the routine still ticks once in the next frame, then its
        // finally block runs. With three ticks so far the log ends at four, hence ticks + 1 below.
        GameEngine.Destroy(host.SceneObject);
        RunFrames(1);
        Assert.True(disposed);
        Assert.True(routine.IsDone);
        Assert.False(host.Exists());
        Assert.False(((EngineObject)host.SceneObject).Exists());
        RunFrames(3);
        Assert.Equal(ticks + 1, _log.Count);
    }

    sealed class Op : EngineOperation
    {
        public void Complete() => Finish();
    }

    [Fact]
    public void OperationsAndTasksResumeTheRoutineOnTheMainThreadWhenDone()
    {
        var host = NewHost();
        var op = new Op();
        var completedOnMain = false;
        op.Completed += _ => completedOnMain = Engine.IsMainThread;
        var tcs = new TaskCompletionSource();
        host.StartRoutine(Wait("op", op));
        host.StartRoutine(Wait("task", tcs.Task));
        RunFrames(3);
        Assert.Equal(["op.begin", "task.begin"], _log);
        // Both waits finish on a worker thread, and Join makes sure of it before the log is
        // checked.
        var worker = new Thread(() => { op.Complete(); tcs.SetResult(); });
        worker.Start();
        worker.Join();
        Assert.Equal(2, _log.Count); // nothing resumes off the frame loop
        RunFrames(1);
        Assert.Equal(["op.begin", "task.begin", "op.end", "task.end"], _log);
        // The Completed handler too was held back for the main thread, although Complete ran on
        // the worker.
        Assert.True(completedOnMain);
    }

    [Fact]
    public void ARoutineThatThrowsIsLoggedAndEnds()
    {
        var host = NewHost();
        var errors = new List<string>();
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { if (level == LogLevel.Exception) errors.Add(text); };
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        // The first step only reaches the yield; the exception comes in the next frame, inside the
        // engine's loop, so it must not escape from RunFrames.
        var r = host.StartRoutine(Bad());
        RunFrames(2);
        Assert.True(r.IsDone);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
