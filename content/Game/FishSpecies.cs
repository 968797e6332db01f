namespace Quml.Game;

/// <summary>A species of the fish table: what the scene needs to place and show it (its model under Assets/Models/Fish).</summary>
public sealed record FishSpecies(string Id, string Name, string Model, IReadOnlyList<string> Habitat, string Rarity);
