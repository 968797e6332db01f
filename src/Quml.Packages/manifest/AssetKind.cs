namespace Quml.Packages;

/// <summary>What an asset of a package is, as the manifest records it.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes (code, metadata, text, data files).</summary>
    Bytes = 1,
    /// <summary>An object template that can be instantiated.</summary>
    ObjectTemplate = 2,
    /// <summary>A scene.</summary>
    Scene = 3,
}
