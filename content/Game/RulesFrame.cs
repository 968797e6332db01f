namespace Quml.Game;

/// <summary>What the rules give back after a frame: what they ask of the scene, in order, the session's view and the rest of what the screen shows.</summary>
public sealed record RulesFrame(IReadOnlyList<RulesRequest> Requests, RulesView View, RulesDetails? Details);
