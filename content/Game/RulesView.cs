namespace Quml.Game;

/// <summary>
/// What the screen shows of the rules' session after a frame, by the names the rules give its fields (<c>card_text</c>
/// for <see cref="CardText"/>). <see cref="HookedModel"/> is the model of the fish on the line (from the bite on);
/// <see cref="ComingModel"/> that of the fish drawn to bite, while it is on its way; <see cref="Bobber"/> is the
/// bobber's point on the water (x, z), when it is out.
/// </summary>
public sealed record RulesView(
    string State, string Message, float Power, float Tension, float Distance, int Score, int Catches,
    System.Numerics.Vector2? Bobber, string CardText, string CardSpecies, string CardRarity,
    int Collected, int SpeciesCount, string Lure, string HookedModel, string ComingModel);
