namespace Quml.Game;

/// <summary>
/// A species in the album, as the rules keep it: its id and name, its rarity's name, whether it has been caught, the
/// record weight (kilograms) and the catches, the zones it lives in, the lures that tempt it, and the distance from
/// the rod it keeps to (metres, near and far).
/// </summary>
public sealed record AlbumEntry(
    string Id, string Name, string Rarity, bool Caught, float Record, int Catches,
    IReadOnlyList<string> Habitats, IReadOnlyList<string> Lures, int Near, int Far);
