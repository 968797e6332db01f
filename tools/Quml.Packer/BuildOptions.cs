using Quml.Packages;

namespace Quml.Packer;

/// <summary>What one build takes: the authoring folders, the version, where to write, and the keys.</summary>
public sealed record BuildOptions
{
    public required IReadOnlyList<string> Inputs { get; init; }
    public required string Version { get; init; }
    public required string Output { get; init; }
    public string Package { get; init; } = "HotUpdate";
    /// <summary>Folder level between the output folder and the versions, as the download base ends ("android/").</summary>
    public string Platform { get; init; } = "android";
    /// <summary>The app's built-in root; the package folder is written below it. Default {output}/builtin.</summary>
    public string? BuiltIn { get; init; }
    public bool Scramble { get; init; } = true;
    /// <summary>Replace a version folder that exists (published versions should never change; off by default).</summary>
    public bool Force { get; init; }
    /// <summary>The private signing key file (PKCS#8 PEM); made when missing.</summary>
    public required string KeyFile { get; init; }
    /// <summary>The settings file that gives the scramble keys and receives the public key; null skips writing it.</summary>
    public string? SettingsFile { get; init; }
    public bool UpdateSettings { get; init; } = true;
    /// <summary>Write the public key over the single, different key the settings trust (the end of a rotation).</summary>
    public bool ReplaceKey { get; init; }
    /// <summary>The release number to write; null takes one more than the highest release found in the output folder.</summary>
    public long? Release { get; init; }
    /// <summary>The build time the manifest records; null is now.</summary>
    public DateTimeOffset? BuildTime { get; init; }
    /// <summary>
    /// Average size of the chunks listed for delta downloads: <see cref="FittedChunks"/> (the default) fits it to each
    /// bundle (<see cref="ContentChunker.FittedAverageSize"/>), a positive size cuts every bundle alike, 0 lists none.
    /// </summary>
    public int ChunkSize { get; init; } = FittedChunks;

    /// <summary>
    /// The manifest format to write: the current one, or 2 for apps that read no later format (one chunk size for every
    /// bundle, 64 KiB unless <see cref="ChunkSize"/> names one), so a new packer can serve apps already out there.
    /// </summary>
    public int ManifestFormat { get; init; } = PackageManifest.FormatVersion;

    /// <summary>The <see cref="ChunkSize"/> that fits the chunks to each bundle's size.</summary>
    public const int FittedChunks = -1;
}
