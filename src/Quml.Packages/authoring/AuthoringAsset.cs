using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// An asset found in an authoring folder: its location, kind, source file and the bundle it goes into, and for an
/// asset an importer made from its source file, the payload it made.
/// </summary>
public sealed record AuthoringAsset(string Location, AssetKind Kind, string SourcePath, string BundleName)
{
    public byte[]? ImportedPayload { get; init; }
}
