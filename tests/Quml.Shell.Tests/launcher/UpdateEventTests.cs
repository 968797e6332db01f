/*
 * Checks the static events of UpdateEvent: the order of calls, duplicate and removed subscribers,
 * triggers without listeners, and subscribing from several threads. The subscriptions are shared
 * by the whole process, so each test removes what it added and ends by comparing the counts with
 * zero. A handler left behind would distort the counts of the next test.
 */
namespace Quml.Shell.Tests;

/// <summary>
/// Test classes in one collection do not run in parallel, so the others in this one cannot change
/// the static counts midway.
/// </summary>
[Collection("engine")]
public sealed class UpdateEventTests
{
    readonly List<string> _calls = [];

    [Fact]
    public void TriggersRunSubscribersInOrderWithDuplicatesAndRemoveTheLastOccurrence()
    {
        Action<bool> a = r => _calls.Add("a" + r), b = r => _calls.Add("b" + r);
        UpdateEvent.OnUpdateRet += a;
        UpdateEvent.OnUpdateRet += b;
        UpdateEvent.OnUpdateRet += a;
        UpdateEvent.TriggerUpdateRet(true);
        Assert.Equal(["aTrue", "bTrue", "aTrue"], _calls);

        _calls.Clear();
        UpdateEvent.OnUpdateRet -= a; // the occurrence subscribed last goes
        UpdateEvent.TriggerUpdateRet(false);
        Assert.Equal(["aFalse", "bFalse"], _calls);
        // One occurrence of a, the one subscribed first, is still there and needs a removal of its
        // own.
        UpdateEvent.OnUpdateRet -= a;
        UpdateEvent.OnUpdateRet -= b;

        Action<string> e = m => _calls.Add("error:" + m);
        Action s = () => _calls.Add("start"), r = () => _calls.Add("retry");
        UpdateEvent.OnErrorState += e;
        UpdateEvent.OnStartUpdate += s;
        UpdateEvent.OnRetryCB += r;
        _calls.Clear();
        UpdateEvent.TriggerErrorState("连接网络失败");
        UpdateEvent.TriggerStartUpdate();
        UpdateEvent.TriggerRetryInitHost();
        Assert.Equal(["error:连接网络失败", "start", "retry"], _calls);
        UpdateEvent.OnErrorState -= e;
        UpdateEvent.OnStartUpdate -= s;
        UpdateEvent.OnRetryCB -= r;

        _calls.Clear();
        UpdateEvent.TriggerRetryInitHost(); // nobody listens: nothing happens
        UpdateEvent.TriggerUpdateRet(true);
        Assert.Empty(_calls);
        Assert.Equal((0, 0, 0, 0), UpdateEvent.Counts);
    }

    [Fact]
    public void SubscriptionsFromEightThreadsAtOnceLoseNone()
    {
        const int perThread = 500;
        // Capturing i gives each of the 4000 handlers its own target, so a removal can match only
        // the handler it is meant for.
        var handlers = Enumerable.Range(0, 8 * perThread).Select(i => new Action(() => GC.KeepAlive(i))).ToArray();
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // The gate makes the threads start adding at about the same time. If adding were an
            // unguarded read, combine and write, overlapping threads would overwrite each other
            // and the count would fall below 4000.
            go.Wait();
            for (var i = 0; i < perThread; i++) UpdateEvent.OnStartUpdate += handlers[t * perThread + i];
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        Assert.Equal(8 * perThread, UpdateEvent.Counts.StartUpdate);

        threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) UpdateEvent.OnStartUpdate -= handlers[t * perThread + i];
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, UpdateEvent.Counts.StartUpdate);
    }
}
