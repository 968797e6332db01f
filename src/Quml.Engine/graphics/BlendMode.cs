namespace Quml.Engine;

/// <summary>How a drawn quad combines with what the target holds.</summary>
public enum BlendMode
{
    /// <summary>Replaces the target's texels.</summary>
    Opaque,
    /// <summary>Mixes by the source alpha.</summary>
    Alpha,
    /// <summary>Adds the source, weighted by its alpha.</summary>
    Additive,
}
