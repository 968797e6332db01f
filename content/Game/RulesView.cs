namespace Quml.Game;

/// <summary>
/// What the screen shows of the rules' session after a frame. <see cref="HookedModel"/> is the model of the fish on
/// the line (from the bite on); <see cref="ComingModel"/> that of the fish drawn to bite, while it is on its way.
/// </summary>
public sealed record RulesView(
    string State, string Message, float Power, float Tension, float Distance, int Score, int Catches,
    System.Numerics.Vector2? Bobber, string CardText, string CardSpecies, string CardRarity,
    int Collected, int SpeciesCount, string Lure, string HookedModel, string ComingModel)
{
    public static RulesView Parse(string[] f) => new(
        f[0], f[1], RulesHost.Number(f[2]), RulesHost.Number(f[3]), RulesHost.Number(f[4]), (int)RulesHost.Number(f[5]), (int)RulesHost.Number(f[6]),
        f[7] == "1" ? new System.Numerics.Vector2(RulesHost.Number(f[8]), RulesHost.Number(f[9])) : null,
        f[10], f[11], f[12], (int)RulesHost.Number(f[13]), (int)RulesHost.Number(f[14]), f[15], f[16], f[17]);
}
