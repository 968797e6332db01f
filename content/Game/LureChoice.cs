namespace Quml.Game;

/// <summary>A lure as the player can choose it: id, name, model, whether it is open, and what opens it when it is not.</summary>
public sealed record LureChoice(string Id, string Name, string Model, bool Open, string Unlock);
