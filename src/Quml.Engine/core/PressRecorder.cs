using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Follows the primary button between frames for a backend: every change of state it is shown is remembered until
/// the next frame takes it, so a press that ends before the frame begins still reaches that frame.
/// </summary>
public sealed class PressRecorder
{
    bool _held;
    bool _pressed;
    bool _released;

    /// <summary>Tells the recorder the button's state now; call it as often as the backend can look.</summary>
    public void Observe(bool held)
    {
        if (held && !_held) _pressed = true;
        if (!held && _held) _released = true;
        _held = held;
    }

    /// <summary>Hands the frame what happened since the last call, and starts afresh.</summary>
    public void SampleInto(InputState input, Vector2 pointer, IReadOnlyList<Touch>? touches = null)
    {
        input.Sample(pointer, _held, touches, _pressed, _released);
        _pressed = false;
        _released = false;
    }
}
