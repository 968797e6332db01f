using System.Numerics;

namespace Quml.ArtGen;

/// <summary>The shape and colours of one species' model: length in metres, body height and width as parts of the length.</summary>
public sealed record FishLook(string Model, float Length, float Height, float Width, Vector3 Back, Vector3 Belly, Vector3 Fins, float DorsalHeight = 0.5f, bool Upturned = false)
{
    /// <summary>The species of the first version, by the model names the fish table gives them.</summary>
    public static readonly FishLook[] First =
    [
        new("crucian", 0.25f, 0.42f, 0.16f, new(0.36f, 0.38f, 0.24f), new(0.80f, 0.74f, 0.52f), new(0.45f, 0.40f, 0.28f)),
        new("carp", 0.55f, 0.30f, 0.18f, new(0.50f, 0.36f, 0.14f), new(0.92f, 0.76f, 0.40f), new(0.75f, 0.35f, 0.18f)),
        new("grass_carp", 0.75f, 0.22f, 0.17f, new(0.26f, 0.32f, 0.18f), new(0.82f, 0.80f, 0.62f), new(0.38f, 0.40f, 0.28f)),
        new("silver_carp", 0.65f, 0.28f, 0.15f, new(0.50f, 0.56f, 0.62f), new(0.93f, 0.94f, 0.96f), new(0.60f, 0.62f, 0.66f)),
        new("mandarin", 0.40f, 0.32f, 0.14f, new(0.42f, 0.38f, 0.14f), new(0.86f, 0.80f, 0.52f), new(0.30f, 0.26f, 0.10f), DorsalHeight: 0.8f),
    ];

    /// <summary>What the next version adds.</summary>
    public static readonly FishLook[] Added =
    [
        new("culter", 0.70f, 0.20f, 0.10f, new(0.40f, 0.48f, 0.58f), new(0.95f, 0.96f, 0.98f), new(0.70f, 0.72f, 0.78f), Upturned: true),
    ];
}
