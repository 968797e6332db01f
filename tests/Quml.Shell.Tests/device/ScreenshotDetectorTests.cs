/*
 * Checks the screenshot detector's singleton, its event subscriptions and the defaults of its
 * parameters. The constructor clears the static instance before each test, so the first read of
 * Instance builds a detector inside that test's own engine. Tests subscribe through the public
 * event and cast to ScreenshotDetectorAndroid where they need to count the handlers.
 */
using System.Reflection;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class ScreenshotDetectorTests : ShellTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no test inherits a detector hosted by an
    /// earlier engine. The field is looked up by name: renaming it makes GetField return null and
    /// this line throw.
    /// </summary>
    public ScreenshotDetectorTests() =>
        typeof(ScreenshotDetector).GetField("s_Instance", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);

    [Fact]
    public void TheDetectorIsOneHiddenObjectKeptAcrossLoads()
    {
        var first = ScreenshotDetector.Instance;
        Assert.Same(first, ScreenshotDetector.Instance);
        var host = Assert.Single(Engine.Lifecycle.FindAll("ScreenshotDetector"));
        Assert.Equal(ObjectFlags.HideAndDontSave, host.Flags);
        Assert.True(Engine.Scenes.IsKeptAcrossLoads(host));
        Assert.IsType<ScreenshotDetectorAndroid>(first);
    }

    [Fact]
    public void SubscriptionsAreCountedAndNothingIsEverRaised()
    {
        var detector = ScreenshotDetector.Instance;
        var calls = 0;
        Action<string> handler = _ => calls++;
        detector.onTakeScreenshot += handler;
        detector.onTakeScreenshot += handler;
        detector.onTakeScreenshot -= handler;
        detector.onTakeScreenshot -= _ => { }; // not subscribed: no change
        // Duplicates are kept and one removal takes away one copy: two adds less one leaves one
        // handler.
        Assert.Single(((ScreenshotDetectorAndroid)detector).Handlers);
        detector.Initialize(new ScreenshotDetectorParams { isDebug = true });
        detector.StartDetect();
        RunFrames(5);
        detector.StopDetect();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SubscriptionsFromEightThreadsAreNeverLost()
    {
        var detector = ScreenshotDetector.Instance;
        const int perThread = 500;
        // Capturing i gives each delegate its own target, so no two compare equal and a removal
        // can only hit its own handler.
        var handlers = Enumerable.Range(0, 8 * perThread).Select(i => new Action<string>(_ => GC.KeepAlive(i))).ToArray();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) detector.onTakeScreenshot += handlers[t * perThread + i];
            // Removes the even indexes, 250 of each thread's 500, so 8 * 250 = 2000 handlers must
            // remain.
            for (var i = 0; i < perThread; i += 2) detector.onTakeScreenshot -= handlers[t * perThread + i];
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var left = ((ScreenshotDetectorAndroid)detector).Handlers;
        Assert.Equal(8 * perThread / 2, left.Length);
        Assert.Equal(left.Length, left.Distinct().Count());
    }

    [Fact]
    public void NewParametersHaveTheirDefaults()
    {
        var p = new ScreenshotDetectorParams();
        Assert.False(p.isDebug);
        Assert.Null(p.permissionTips);
        Assert.Equal(KeyCode.F2, p.shortcutKey);
    }
}
