using Quml.Engine;

namespace Quml.Packages;

/// <summary>An asset found in an authoring folder: its location, kind, source file and the bundle it goes into.</summary>
public sealed record AuthoringAsset(string Location, AssetKind Kind, string SourcePath, string BundleName);
