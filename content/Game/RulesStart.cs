using System.Numerics;

namespace Quml.Game;

/// <summary>
/// What the scene gives the rules to begin a session: the random source's seed, the lake's zones, and the rod's point
/// and facing on the water, each as a point of the water plane (x, z).
/// </summary>
public sealed record RulesStart(int Seed, ZoneGrid Zones, Vector2 Origin, Vector2 Facing);
