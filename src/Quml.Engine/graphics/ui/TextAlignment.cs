namespace Quml.Engine;

/// <summary>Where a line of text sits across its rectangle; it is always centred from bottom to top.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
