namespace Quml.Game;

/// <summary>A spot the angler can fish from: id, name, and whether it is open.</summary>
public sealed record SpotChoice(string Id, string Name, bool Open);
