using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Follows the primary button between frames for a backend, so that a press that ends before the next frame begins
/// still reaches that frame. It looks at the button's state as often as the backend can; where the backend also has
/// a queue of button events, a press and release the state never showed (both between two looks) reach the next
/// frame as a click, while a press the state does show is reported by the state alone, never twice.
/// </summary>
public sealed class PressRecorder
{
    bool _held;
    long _statePresses;
    long _stateReleases;
    long _eventPresses;
    long _eventReleases;
    long _takenStatePresses;
    long _takenStateReleases;
    long _takenEventPresses;
    long _takenEventReleases;
    // A press from the queue that the state has not shown yet: either the state is behind, or it will never show it.
    bool _unseenPress;

    /// <summary>Tells the recorder the button's state now.</summary>
    public void Observe(bool held)
    {
        if (held && !_held) _statePresses++;
        if (!held && _held) _stateReleases++;
        _held = held;
    }

    /// <summary>Tells the recorder of presses and releases a queue of input events reported.</summary>
    public void Record(int presses, int releases)
    {
        _eventPresses += Math.Max(0, presses);
        _eventReleases += Math.Max(0, releases);
    }

    /// <summary>Hands the frame what happened since the last call.</summary>
    public void SampleInto(InputState input, Vector2 pointer, IReadOnlyList<Touch>? touches = null)
    {
        var statePressed = _statePresses > _takenStatePresses;
        var stateReleased = _stateReleases > _takenStateReleases;
        var eventPressed = _eventPresses > _takenEventPresses;
        var eventReleased = _eventReleases > _takenEventReleases;
        _takenStatePresses = _statePresses;
        _takenStateReleases = _stateReleases;
        _takenEventPresses = _eventPresses;
        _takenEventReleases = _eventReleases;

        if (eventPressed && !statePressed && !_held) _unseenPress = true;
        if (statePressed || _held) _unseenPress = false;
        var click = _unseenPress && eventReleased && !stateReleased;
        if (click || stateReleased) _unseenPress = false;
        input.Sample(pointer, _held, touches, statePressed || click, stateReleased || click);
    }
}
