using Quml.Engine;

namespace Quml.Packages;

/// <summary>An asset of a package: its location, its kind and the index of the bundle that holds it.</summary>
public sealed record ManifestAsset(string Location, AssetKind Kind, int BundleId);
