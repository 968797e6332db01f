using Quml.Packages;

namespace Quml.Importers;

/// <summary>The importers of authoring folders: what the packer builds with and what the simulated mode reads with.</summary>
public static class AuthoringImporters
{
    /// <summary>The packer's: models imported, and every Lua script checked, so a broken one fails the build.</summary>
    public static IReadOnlyList<IAuthoringImporter> Packing { get; } = [new GltfImporter(), new LuaScriptCheck()];

    /// <summary>
    /// The simulated mode's: the same model import, without the Lua check: there a broken script is reported by the
    /// game's runtime when it loads, and the last good version keeps running while the author fixes it.
    /// </summary>
    public static IReadOnlyList<IAuthoringImporter> Simulated { get; } = [new GltfImporter()];
}
