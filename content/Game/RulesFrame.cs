namespace Quml.Game;

/// <summary>What the rules give back after a frame: what they ask of the scene, in order, and the session's view.</summary>
public sealed record RulesFrame(IReadOnlyList<RulesRequest> Requests, RulesView View);
