namespace Quml.Packages;

/// <summary>
/// The names of a package's files, locally and under the remote asset root: the version file, the manifest's hash
/// file, the manifest, and content-addressed bundle files. Names that come from outside (a version from the server,
/// a file name from a manifest) are checked here before they become part of a path.
/// </summary>
public static class PackageFileNames
{
    /// <summary>Hex digits of the content hash a bundle file name carries (128 bits).</summary>
    public const int BundleHashDigits = 32;

    public const string BundleExtension = ".bundle";

    /// <summary>The file that holds the package's current version text.</summary>
    public static string VersionFile(string packageName) => $"{packageName}.version";

    /// <summary>The file that holds the SHA-256 (hex) of the manifest file of a version.</summary>
    public static string HashFile(string packageName, string version) => $"{packageName}_{version}.hash";

    /// <summary>The manifest file of a version.</summary>
    public static string ManifestFile(string packageName, string version) => $"{packageName}_{version}.manifest";

    /// <summary>
    /// The file name of a bundle: its name followed by the first hex digits of the SHA-256 of the stored file, so that a
    /// changed bundle always has a new name and a cache or CDN can never hand out stale content under a current name.
    /// </summary>
    public static string BundleFile(string bundleName, ReadOnlySpan<byte> sha256) =>
        $"{bundleName}_{Convert.ToHexStringLower(sha256)[..BundleHashDigits]}{BundleExtension}";

    /// <summary>A plain file name: letters, digits, '.', '_' and '-', not starting with '.', at most 200 characters.</summary>
    public static bool IsSafeFileName(string name) =>
        name.Length is > 0 and <= 200 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Package names become folder names: same rule as file names.</summary>
    public static void CheckPackageName(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        if (!IsSafeFileName(packageName))
            throw new ArgumentException($"package name '{packageName}' must be letters, digits, '.', '_' or '-'", nameof(packageName));
    }

    /// <summary>Versions come from the server and become part of file names: same rule.</summary>
    public static void CheckVersion(string version)
    {
        if (!IsSafeVersion(version))
            throw new InvalidDataException($"package version '{version}' must be letters, digits, '.', '_' or '-'");
    }

    public static bool IsSafeVersion(string? version) => version is not null && IsSafeFileName(version);
}
