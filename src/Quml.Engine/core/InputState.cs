using System.Numerics;

namespace Quml.Engine;

/// <summary>One touch on the screen, in pixels with the origin at the lower left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// Input as sampled at the start of the frame: the primary mouse button (held, pressed this frame), the pointer
/// position (pixels, origin at the lower left), touches (on the desktop, emulated from the mouse) and keys.
/// </summary>
public sealed class InputState
{
    readonly HashSet<KeyCode> _keysHeld = [];
    readonly HashSet<KeyCode> _keysHeldBefore = [];
    readonly HashSet<KeyCode> _keysPressedBetween = [];
    readonly HashSet<KeyCode> _keysUsed = [];
    bool _held;
    bool _heldBefore;
    bool _pressedBetween;
    bool _releasedBetween;
    Vector2 _position;

    public Vector2 PointerPosition => _position;

    public bool PrimaryHeld => _held;

    /// <summary>
    /// True in the frame after the primary button went down: also when it came up again before the frame began, so
    /// a quick click is never lost to a slow frame.
    /// </summary>
    public bool PrimaryPressedThisFrame => _pressedBetween;

    /// <summary>True in the frame after the primary button came up (with a quick click, the same frame as the press).</summary>
    public bool PrimaryReleasedThisFrame => _releasedBetween;

    public IReadOnlyList<Touch> Touches { get; private set; } = [];

    public bool GetMouseButton(int button) => button == 0 && PrimaryHeld;

    public bool GetMouseButtonDown(int button) => button == 0 && PrimaryPressedThisFrame;

    public bool GetMouseButtonUp(int button) => button == 0 && PrimaryReleasedThisFrame;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    /// <summary>True in the frame after <paramref name="key"/> went down, also when it came up again before the frame began.</summary>
    public bool GetKeyDown(KeyCode key) =>
        !_keysUsed.Contains(key) && ((_keysHeld.Contains(key) && !_keysHeldBefore.Contains(key)) || _keysPressedBetween.Contains(key));

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> for the caller: true when it went down, and from then on
    /// <see cref="GetKeyDown"/> says false for it until the next sample, so one press has one effect (the game's
    /// pause menu takes Escape, and the app then does not quit on it).
    /// </summary>
    public bool UseKeyDown(KeyCode key)
    {
        if (!GetKeyDown(key)) return false;
        _keysUsed.Add(key);
        return true;
    }

    /// <summary>True in the frame after <paramref name="key"/> came up.</summary>
    public bool GetKeyUp(KeyCode key) => !_keysHeld.Contains(key) && _keysHeldBefore.Contains(key);

    /// <summary>Records this frame's keys: those held now, and those that went down since the last sample.</summary>
    public void SampleKeys(IEnumerable<KeyCode> held, IEnumerable<KeyCode>? pressedBetween = null)
    {
        _keysHeldBefore.Clear();
        _keysHeldBefore.UnionWith(_keysHeld);
        _keysHeld.Clear();
        _keysHeld.UnionWith(held);
        _keysPressedBetween.Clear();
        _keysUsed.Clear();
        if (pressedBetween is not null) _keysPressedBetween.UnionWith(pressedBetween);
    }

    /// <summary>
    /// Records this frame's sample; backends call it once per frame. <paramref name="pressed"/> and
    /// <paramref name="released"/> tell that the button went down (or up) at some moment since the last sample, even
    /// if the state sampled now no longer shows it (a <see cref="PressRecorder"/> knows); without them the change of
    /// state since the last sample tells.
    /// </summary>
    public void Sample(Vector2 pointer, bool primaryHeld, IReadOnlyList<Touch>? touches = null, bool? pressed = null, bool? released = null)
    {
        _heldBefore = _held;
        _held = primaryHeld;
        _pressedBetween = pressed ?? (_held && !_heldBefore);
        _releasedBetween = released ?? (!_held && _heldBefore);
        var moved = pointer != _position;
        _position = pointer;
        Touches = touches ?? EmulatedTouches(moved);
    }

    IReadOnlyList<Touch> EmulatedTouches(bool moved)
    {
        if (PrimaryPressedThisFrame) return [new Touch(0, _position, TouchPhase.Began)];
        if (_held) return [new Touch(0, _position, moved ? TouchPhase.Moved : TouchPhase.Stationary)];
        if (PrimaryReleasedThisFrame) return [new Touch(0, _position, TouchPhase.Ended)];
        return [];
    }
}
