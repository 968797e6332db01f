/*
 * Checks how raw key events become per-frame key state. The tests send presses and releases to the
 * headless backend, run a frame so the engine takes them in, and then read Input; GetKeyDown and
 * GetKeyUp hold for a single frame.
 */
namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class KeyInputTests : EngineTest
{
    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    InputState Input => Engine.Input;

    [Fact]
    public void AKeyIsDownInTheFrameAfterItsPressHeldWhileHeldAndUpAfterItsRelease()
    {
        Backend.SetKey(KeyCode.Space, true);
        RunFrames(1);
        // The tuples read as held, pressed in this frame, released in this frame.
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
        // The key is up again by the time the frame runs, so the press must be remembered as an
        // event; comparing held states between frames would miss it.
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        RunFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }
}
