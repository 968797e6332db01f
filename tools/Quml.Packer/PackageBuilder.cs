using System.Security.Cryptography;
using Quml.Engine;
using Quml.Packages;
using Quml.Importers;
using Quml.Scrambler;

namespace Quml.Packer;

/// <summary>
/// Builds one package version from authoring folders:
/// <code>
/// {output}/{platform}/{version}/   as the download host serves it under the remote asset root
///     {package}.version  {package}_{version}.hash  {package}_{version}.manifest  {bundle}_{hash}.bundle ...
/// {built-in root}/{package}/       the same files, for the app's built-in files
/// </code>
/// The version folder is written under a temporary name and renamed when complete, so a failed build never leaves a
/// half version for a host to serve. Bundle bytes depend only on the authoring files and the bundle's name (the scramble
/// key of a bundle is derived from its name), so an unchanged bundle keeps its content-addressed name from one version to
/// the next, and a changed one differs on disk only near what changed, which keeps delta downloads small. Each build
/// gets a release number one above the highest in the output folder (or the one given), which the app uses to refuse
/// older releases.
/// </summary>
public sealed class PackageBuilder(BuildOptions options, TextWriter log)
{
    public sealed record Result(PackageManifest Manifest, string VersionFolder, string BuiltInFolder, long Bytes);

    public Result Build()
    {
        if (!PackageFileNames.IsSafeVersion(options.Version))
            throw new PackerException($"version '{options.Version}' must be letters, digits, '.', '_' or '-'", 2);
        if (!PackageFileNames.IsSafeFileName(options.Package))
            throw new PackerException($"package name '{options.Package}' must be letters, digits, '.', '_' or '-'", 2);
        if (!PackageFileNames.IsSafeFileName(options.Platform))
            throw new PackerException($"platform '{options.Platform}' must be letters, digits, '.', '_' or '-'", 2);
        if (options.Inputs.Count == 0) throw new PackerException("no authoring folder given (--input)", 2);

        var settings = LoadSettings();
        using var key = SigningKeys.LoadOrCreate(options.KeyFile, log);

        IReadOnlyList<AuthoringBundle> groups;
        try
        {
            groups = AuthoringScanner.Group(AuthoringScanner.Scan(options.Inputs, AuthoringImporters.Packing));
        }
        catch (AuthoringException e)
        {
            throw new PackerException(e.Message);
        }
        if (groups.Count == 0) throw new PackerException($"the authoring folders hold no assets: {string.Join(", ", options.Inputs)}");

        var platformFolder = Path.Combine(Path.GetFullPath(options.Output), options.Platform);
        var versionFolder = Path.Combine(platformFolder, options.Version);
        if (Directory.Exists(versionFolder) && !options.Force)
            throw new PackerException($"{versionFolder} exists; a published version must not change (use --force to rebuild it)");
        var release = options.Release ?? HighestRelease(platformFolder, settings.ManifestKey) + 1;
        if (release < 0) throw new PackerException($"release {release} must not be negative", 2);
        var chunker = options.ChunkSize > 0 ? new ContentChunker(options.ChunkSize) : null;
        var staging = Path.Combine(platformFolder, $".{options.Version}.building");
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);

        var bundles = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        var ids = groups.Select((g, i) => (g.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
        long total = 0;
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            byte[] plain;
            uint crc;
            try
            {
                plain = AuthoringBundleBuilder.Build(group, out crc);
            }
            catch (AuthoringException e)
            {
                throw new PackerException(e.Message);
            }
            var stored = options.Scramble ? ScrambledFile.Scramble(plain, settings.BundleKeySecret, FileKeyFor(group.Name, settings.BundleKeySecret)) : plain;
            var sha = SHA256.HashData(stored);
            var bundle = new ManifestBundle(group.Name, PackageFileNames.BundleFile(group.Name, sha), stored.Length, crc, sha, options.Scramble,
                group.Dependencies.Select(d => ids[d]).ToArray())
            {
                Chunks = chunker?.Split(stored) ?? [],
            };
            File.WriteAllBytes(Path.Combine(staging, bundle.FileName), stored);
            bundles.Add(bundle);
            assets.AddRange(group.Assets.Select(a => new ManifestAsset(a.Location, a.Kind, i)));
            total += stored.Length;
            log.WriteLine($"[{i + 1}/{groups.Count}] {bundle.FileName}  {group.Assets.Count} assets, {Size(stored.Length)}");
        }

        var manifest = new PackageManifest(options.Package, options.Version, bundles, assets)
        {
            Release = release,
            BuildTime = options.BuildTime ?? DateTimeOffset.UtcNow,
            ChunkSize = chunker?.AverageSize ?? 0,
            KeyId = ManifestKeys.KeyId(key),
        };
        var manifestFile = ScrambledManifest.Scramble(ManifestSerializer.Serialize(manifest, key), settings.ManifestKey);
        File.WriteAllBytes(Path.Combine(staging, PackageFileNames.ManifestFile(options.Package, options.Version)), manifestFile);
        File.WriteAllText(Path.Combine(staging, PackageFileNames.HashFile(options.Package, options.Version)), Convert.ToHexStringLower(SHA256.HashData(manifestFile)));
        File.WriteAllText(Path.Combine(staging, PackageFileNames.VersionFile(options.Package)), options.Version);

        if (Directory.Exists(versionFolder)) Directory.Delete(versionFolder, true);
        Directory.Move(staging, versionFolder);

        var builtInRoot = Path.GetFullPath(options.BuiltIn ?? Path.Combine(options.Output, "builtin"));
        var builtIn = Path.Combine(builtInRoot, options.Package);
        if (Directory.Exists(builtIn)) Directory.Delete(builtIn, true);
        Directory.CreateDirectory(builtIn);
        foreach (var file in Directory.GetFiles(versionFolder)) File.Copy(file, Path.Combine(builtIn, Path.GetFileName(file)));

        log.WriteLine($"{options.Package} {options.Version}: release {release}, {bundles.Count} bundles, {assets.Count} assets, {Size(total)} in {versionFolder}, signed by key {ManifestKeys.KeyId(key)}");
        log.WriteLine($"built-in copy: {builtIn}");
        // The public key goes into the settings only once the version is built, so a failed build leaves them as
        // they were.
        if (options.UpdateSettings && options.SettingsFile is not null)
        {
            if (SigningKeys.WritePublicKey(options.SettingsFile, key)) log.WriteLine($"wrote the manifest public key into {options.SettingsFile}");
        }
        else
        {
            log.WriteLine($"settings left unchanged; the app verifies this version with manifestPublicKey {ManifestSigner.PublicKeyBase64(key)} (pass --settings FILE to write it into a settings copy)");
        }
        return new Result(manifest, versionFolder, builtIn, total);
    }

    BuildSettings LoadSettings()
    {
        try
        {
            return options.SettingsFile is null ? BuildSettings.Current : BuildSettings.Load(options.SettingsFile, Environment.GetEnvironmentVariable);
        }
        catch (SettingsException e)
        {
            throw new PackerException($"the build settings cannot be read: {e.Message}");
        }
    }

    /// <summary>The length of the scramble keys the packer writes: it divides the bundles' payload alignment.</summary>
    internal const int FileKeyLength = 8;

    /// <summary>
    /// The per-file scramble key of a bundle: 8 bytes of an HMAC of its name under the key secret. It stays the same from
    /// one version of the bundle to the next, so unchanged payloads scramble to unchanged bytes; equal content still
    /// gives an equal file (and so an equal name), and the key is no easier to guess than a random one without the secret.
    /// </summary>
    internal static byte[] FileKeyFor(string bundleName, byte[] keySecret) =>
        HMACSHA256.HashData(keySecret, System.Text.Encoding.UTF8.GetBytes("bundle key/" + bundleName))[..FileKeyLength];

    /// <summary>The highest release among the versions already in the platform folder (0 when there are none).</summary>
    internal static long HighestRelease(string platformFolder, string manifestKey)
    {
        if (!Directory.Exists(platformFolder)) return 0;
        long highest = 0;
        foreach (var file in Directory.EnumerateFiles(platformFolder, "*.manifest", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(Path.GetDirectoryName(file)!).StartsWith('.')) continue;
            try
            {
                var data = File.ReadAllBytes(file);
                var plain = PackageManifest.IsPlain(data) ? data : ScrambledManifest.Scramble(data, manifestKey);
                highest = Math.Max(highest, ManifestSerializer.DeserializeUnverified(plain).Release);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Not a manifest of ours (or a damaged one): it holds no release to continue from.
            }
        }
        return highest;
    }

    static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1 << 20 => $"{bytes / 1024.0:0.#} KiB",
        _ => $"{bytes / (1024.0 * 1024):0.#} MiB",
    };
}
