/*
 * Checks when the engine calls a component's lifecycle methods, and what component look-ups return
 * as objects come and go. Recorder components append tagged entries to one shared static list, and
 * each test clears that list, acts, runs frames and compares the entries exactly. Because the list
 * is static, these tests rely on running one at a time, which the "engine" collection provides.
 */
using System.Collections;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class FrameOrderTests : EngineTest
{
    static readonly List<string> s_calls = [];

    /// <summary>
    /// Logs each callback as Tag plus a suffix. OnCreate and OnEnabled run inside AddComponent,
    /// before the caller can set Tag, so on an active object those two entries have an empty tag.
    /// </summary>
    sealed class Recorder : ScriptComponent
    {
        public string Tag = "";
        protected internal override void OnCreate() => s_calls.Add(Tag + ".create");
        protected internal override void OnEnabled() => s_calls.Add(Tag + ".enabled");
        protected internal override void OnStart()
        {
            s_calls.Add(Tag + ".start");
            StartRoutine(Body());
        }
        protected internal override void OnUpdate() => s_calls.Add(Tag + ".update");
        protected internal override void OnLateUpdate() => s_calls.Add(Tag + ".late");
        protected internal override void OnDisabled() => s_calls.Add(Tag + ".disabled");
        protected internal override void OnDestroyed() => s_calls.Add(Tag + ".destroyed");

        /// <summary>
        /// Resumes at two different points of a frame: after a null yield it goes on between the
        /// updates and late updates of the next frame, and after WaitEndOfFrame it goes on behind
        /// the late updates of that same frame.
        /// </summary>
        IEnumerator Body()
        {
            s_calls.Add(Tag + ".routine0");
            yield return null;
            s_calls.Add(Tag + ".routine1");
            yield return WaitEndOfFrame.Instance;
            s_calls.Add(Tag + ".endOfFrame");
        }
    }

    [Fact]
    public void CallbacksRunInTheFrameOrderAndCreationOrder()
    {
        s_calls.Clear();
        var obj = new SceneObject("o");
        obj.AddComponent<Recorder>().Tag = "a";
        // Tag is still empty here, so the entries are ".create" and ".enabled"; cutting after the
        // dot leaves the bare names.
        Assert.Equal(["create", "enabled"], s_calls.Select(c => c[(c.IndexOf('.') + 1)..]));
        s_calls.Clear();

        // Creation order is call order: b is added after a, so b is called after a every time.
        obj.AddComponent<Recorder>().Tag = "b";
        s_calls.Clear();
        RunFrames(1);
        // StartRoutine runs the body up to its first yield at once, so a.routine0 comes before
        // b.start. All starts come before the first update.
        Assert.Equal(["a.start", "a.routine0", "b.start", "b.routine0", "a.update", "b.update", "a.late", "b.late"], s_calls);

        s_calls.Clear();
        RunFrames(1);
        Assert.Equal(["a.update", "b.update", "a.routine1", "b.routine1", "a.late", "b.late", "a.endOfFrame", "b.endOfFrame"], s_calls);

        s_calls.Clear();
        GameEngine.Destroy(obj);
        Assert.Empty(s_calls); // destruction takes effect at the end of the frame
        Assert.True(obj.Exists());
        RunFrames(1);
        // The doomed object still gets a full frame of updates. Then each component is disabled
        // and destroyed before the next one's turn.
        Assert.Equal(["a.update", "b.update", "a.late", "b.late", "a.disabled", "a.destroyed", "b.disabled", "b.destroyed"], s_calls);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void InactiveObjectsAreCreatedWhenFirstActivated()
    {
        s_calls.Clear();
        var obj = new SceneObject("o");
        obj.SetActive(false);
        obj.AddComponent<Recorder>().Tag = "x";
        RunFrames(2);
        Assert.Empty(s_calls);
        obj.SetActive(true);
        // Tag was set while the object was inactive, so even the create entry carries "x". Both
        // calls happen inside SetActive, with no frame needed.
        Assert.Equal(["x.create", "x.enabled"], s_calls);
        obj.SetActive(false);
        Assert.Equal("x.disabled", s_calls[^1]);
    }

    [Fact]
    public void ComponentsFoundByKindFollowAdditionsAndDestructions()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        Assert.Equal([a, b], Engine.Lifecycle.ComponentsOf<Recorder>());

        // A look-up being gone through while components are added stays as it was; the next one has them.
        var seen = new List<Recorder>();
        foreach (var r in Engine.Lifecycle.ComponentsOf<Recorder>())
        {
            seen.Add(r);
            new SceneObject("late").AddComponent<Recorder>();
        }
        Assert.Equal([a, b], seen);
        // Two passes of the loop added one component each: 2 + 2 = 4.
        Assert.Equal(4, Engine.Lifecycle.ComponentsOf<Recorder>().Count());

        // A destroyed component is gone from the look-ups at once, and stays gone once the frame has dropped it.
        GameEngine.Destroy(a.SceneObject);
        RunFrames(1);
        Assert.DoesNotContain(a, Engine.Lifecycle.ComponentsOf<Recorder>());
        Assert.DoesNotContain(a.SceneObject, Engine.Lifecycle.Objects);
        var c = new SceneObject("c").AddComponent<Recorder>();
        // The two "late" components are still alive and sit between b and c, so they are filtered
        // out to compare creation order alone.
        Assert.Equal([b, c], Engine.Lifecycle.ComponentsOf<Recorder>().Where(r => r.SceneObject.Name != "late"));
        Assert.Contains(b, Engine.Lifecycle.ComponentsOf<ScriptComponent>());
    }
}
