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
    /// <summary>The number of values the rules give for a view.</summary>
    public const int Fields = 17;

    /// <summary>The view from the values the rules' frame gives, starting at <paramref name="at"/>.</summary>
    public static RulesView From(object?[] v, int at = 0)
    {
        string Text(int i) => v[at + i] as string ?? "";
        float Number(int i) => v[at + i] is double d ? (float)d : 0;
        return new(
            Text(0), Text(1), Number(2), Number(3), Number(4), (int)Number(5), (int)Number(6),
            v[at + 7] is double x && v[at + 8] is double z ? new System.Numerics.Vector2((float)x, (float)z) : null,
            Text(9), Text(10), Text(11), (int)Number(12), (int)Number(13), Text(14), Text(15), Text(16));
    }
}
