/*
 * Checks how key changes set on the headless backend reach the engine's input state, and how a
 * quit request ends a run. SetKey only changes the backend; the tests read the result after
 * RunFrames, whose frame turns the changes into held, down and up answers. Down and up answers
 * last for one frame, so each test runs frames step by step.
 */
namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class KeyInputTests : EngineTest
{
    /// <summary>
    /// The cast throws if the engine runs on another backend, since only the headless one is driven
    /// by SetKey here.
    /// </summary>
    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    InputState Input => Engine.Input;

    [Fact]
    public void AKeyIsDownInTheFrameAfterItsPressHeldWhileHeldAndUpAfterItsRelease()
    {
        Backend.SetKey(KeyCode.Space, true);
        RunFrames(1);
        // The three values are held, pressed in this frame and released in this frame.
        Assert.Equal((true, true, false), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        RunFrames(1);
        Assert.Equal((true, false, false), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        Backend.SetKey(KeyCode.Space, false);
        RunFrames(1);
        Assert.Equal((false, false, true), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void ATapBetweenTwoFramesIsStillAPressInTheNextFrameAndOnlyThere()
    {
        Backend.SetKey(KeyCode.Escape, true);
        Backend.SetKey(KeyCode.Escape, false);
        RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        // The key was up again before the frame ran, so it is pressed without being held.
        Assert.False(Input.GetKey(KeyCode.Escape));
        RunFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void APressTakenByOnePartIsNoPressForTheRestOfThatFrameAndTheNextPressCountsAgain()
    {
        Backend.SetKey(KeyCode.Escape, true);
        Backend.SetKey(KeyCode.Escape, false);
        RunFrames(1);
        Assert.True(Input.UseKeyDown(KeyCode.Escape));
        // The app looks after the frame, and must not act on the press the game's menu took.
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        // Taking a press uses it up: a second taker in the same frame gets false.
        Assert.False(Input.UseKeyDown(KeyCode.Escape));
        Backend.SetKey(KeyCode.Escape, true);
        RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void AQuitAskedForInAFrameEndsTheRunAfterIt()
    {
        var frames = 0;
        var quitter = new SceneObject("quitter").AddComponent<Quitter>();
        quitter.AtFrame = 3;
        quitter.Counted = () => frames++;
        Engine.RunFor(60);
        Assert.Equal(3, frames);
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// Counts its own updates and asks for a quit in the one numbered AtFrame, counting from 1.
    /// Counted is called before the check, so the quitting frame is counted too: with AtFrame 3 the
    /// test sees 3.
    /// </summary>
    sealed class Quitter : Component
    {
        public int AtFrame { get; set; }

        public Action? Counted { get; set; }

        int _frames;

        protected internal override void OnUpdate()
        {
            Counted?.Invoke();
            if (++_frames == AtFrame) Engine.RequestQuit();
        }
    }
}
