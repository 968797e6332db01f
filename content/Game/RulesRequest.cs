using System.Numerics;

namespace Quml.Game;

/// <summary>
/// A request of the rules to the scene: <see cref="Kind"/> is "event" (raise <see cref="Name"/> on the event bus),
/// "report" (a telemetry report the rules made, for the scene's log), "sound" (play <see cref="Name"/>) or "splash"
/// (at <see cref="At"/>, a point of the water as x, z).
/// </summary>
public sealed record RulesRequest(string Kind, string Name, Vector2 At);
