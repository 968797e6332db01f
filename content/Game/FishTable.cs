namespace Quml.Game;

/// <summary>The fish table as the rules give it to the scene: its version, the species and the lures.</summary>
public sealed record FishTable(string Version, IReadOnlyList<FishSpecies> Species, IReadOnlyList<FishLure> Lures, string News = "");
