using System.Numerics;

namespace Quml.Engine.Tests;

/// <summary>
/// The recorder hears of one press from the button's state and from an event queue, in either order and in different
/// frames; each frame must learn of it exactly once, and of a quick click that the state never showed.
/// </summary>
public sealed class PressRecorderTests
{
    // Steps: "down"/"up" the state seen, "+p"/"+r" a press or release from the queue, "|" a frame (pressed, released).
    [Theory]
    [InlineData("down | up |", "P. .R")]
    [InlineData("+p +r |", "PR")]                    // a click the state never showed
    [InlineData("+p +r down up |", "PR")]            // both sources in one frame: one press
    [InlineData("+p | down | +r up |", ".. P. .R")]  // the queue ahead of the state: the state reports it
    [InlineData("+p | +r |", ".. PR")]              // a click whose events came in two frames
    [InlineData("down | +p | up +r |", "P. .. .R")]  // the state ahead of the queue
    [InlineData("+p +r | +p +r |", "PR PR")]         // two quick clicks, one per frame
    [InlineData("down up | down up |", "PR PR")]     // quick clicks the state caught between frames
    public void EachPressReachesOneFrameWhicheverSourceToldFirst(string steps, string expected)
    {
        var recorder = new PressRecorder();
        var input = new InputState();
        var seen = new List<string>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "down": recorder.Observe(true); break;
                case "up": recorder.Observe(false); break;
                case "+p": recorder.Record(1, 0); break;
                case "+r": recorder.Record(0, 1); break;
                case "|":
                    recorder.SampleInto(input, Vector2.Zero);
                    seen.Add((input.PrimaryPressedThisFrame ? "P" : ".") + (input.PrimaryReleasedThisFrame ? "R" : "."));
                    break;
            }
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }
}
