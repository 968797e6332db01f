using System.Numerics;

namespace Quml.Game;

/// <summary>A move of the angler for the rules: the spot, and the rod's point and facing there on the water (x, z).</summary>
public sealed record SpotMove(string Id, Vector2 Origin, Vector2 Facing);
