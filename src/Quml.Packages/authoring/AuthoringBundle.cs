namespace Quml.Packages;

/// <summary>The assets of one bundle of an authoring folder, and the names of the bundles its templates and scenes refer to.</summary>
public sealed record AuthoringBundle(string Name, IReadOnlyList<AuthoringAsset> Assets, IReadOnlyList<string> Dependencies);
