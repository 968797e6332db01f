namespace Quml.Game;

/// <summary>A lure of the fish table (its model under Assets/Models/Tackle).</summary>
public sealed record FishLure(string Id, string Name, string Model);
