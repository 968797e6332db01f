using System.Numerics;

namespace Quml.Game;

/// <summary>
/// One frame's input for the rules: game seconds, whether the pointer is down on the water, whether it went down or
/// came up since the last frame (both for a click between two frames, which the held state never shows), and the
/// point of the water aimed at (x, z), if any.
/// </summary>
public sealed record RulesInput(double Dt, bool Down, Vector2? Aim, bool Pressed = false, bool Released = false);
