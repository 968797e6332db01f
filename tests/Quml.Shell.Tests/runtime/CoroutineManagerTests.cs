/*
 * Checks the lifetime of the shared coroutine host reached through CoroutineManager.Instance. One
 * test loads another scene while a routine is waiting on the host, the other destroys the host and
 * asks for it again. In both, routines advance only as RunFrames drives the engine.
 */
using System.Collections;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class CoroutineManagerTests : ShellTest
{
    [Fact]
    public void OneHostSurvivesSceneLoadsAndKeepsItsRoutinesRunning()
    {
        var host = CoroutineManager.Instance;
        Assert.Same(host, CoroutineManager.Instance);
        Assert.Single(Engine.Lifecycle.FindAll("CoroutineManager"));

        var finished = false;
        IEnumerator Request()
        {
            yield return new WaitRealSeconds(0.5);
            finished = true;
        }
        host.StartRoutine(Request());
        Engine.Scenes.AddToSceneList(1, new SceneTemplate { Name = "game" });
        Engine.Scenes.LoadScene(1);
        RunFrames(1);
        Assert.Same(host, CoroutineManager.Instance);
        // Together with the frame above, these must cover the routine's 0.5 second wait.
        RunFrames(5);
        Assert.True(finished);
    }

    [Fact]
    public void ADestroyedHostIsReplacedByAFreshWorkingOne()
    {
        var first = CoroutineManager.Instance;
        GameEngine.Destroy(first.SceneObject);
        RunFrames(1);
        var second = CoroutineManager.Instance;
        Assert.NotSame(first, second);
        var ran = false;
        IEnumerator Mark()
        {
            // Suspends the routine once, so "ran" turns true only if the new host resumes it in a
            // later frame.
            yield return null;
            ran = true;
        }
        second.StartRoutine(Mark());
        RunFrames(1);
        Assert.True(ran);
        Assert.Single(Engine.Lifecycle.FindAll("CoroutineManager"));
    }
}
