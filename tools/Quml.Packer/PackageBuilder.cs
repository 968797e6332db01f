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
        if (options.ManifestFormat is not (2 or PackageManifest.FormatVersion))
            throw new PackerException($"manifest format {options.ManifestFormat} cannot be written (2 or {PackageManifest.FormatVersion})", 2);

        var settings = LoadSettings();
        using var key = SigningKeys.LoadOrCreate(options.KeyFile, log);
        // Refused before anything is built: replacing the only trusted key would lock out every app that has it.
        if (options.UpdateSettings && options.SettingsFile is not null) SigningKeys.CheckReplace(options.SettingsFile, key, options.ReplaceKey);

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
        var release = NextRelease(HighestRelease(platformFolder, settings.ManifestKey), options.Release, options.Force, platformFolder);
        var chunkers = new Dictionary<int, ContentChunker>();
        ContentChunker? ChunkerFor(long size)
        {
            var average = options.ChunkSize switch
            {
                // The second format holds one chunk size for every bundle.
                BuildOptions.FittedChunks when options.ManifestFormat == 2 => ContentChunker.DefaultAverageSize,
                BuildOptions.FittedChunks => ContentChunker.FittedAverageSize(size),
                > 0 => options.ChunkSize,
                _ => 0,
            };
            if (average == 0) return null;
            if (!chunkers.TryGetValue(average, out var chunker)) chunkers[average] = chunker = new ContentChunker(average);
            return chunker;
        }
        long chunkEntries = 0;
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
            var chunker = ChunkerFor(stored.Length);
            var bundle = new ManifestBundle(group.Name, PackageFileNames.BundleFile(group.Name, sha), stored.Length, crc, sha, options.Scramble,
                group.Dependencies.Select(d => ids[d]).ToArray())
            {
                Chunks = chunker?.Split(stored) ?? [],
                ChunkSize = chunker?.AverageSize ?? 0,
            };
            chunkEntries += bundle.Chunks.Count;
            File.WriteAllBytes(Path.Combine(staging, bundle.FileName), stored);
            bundles.Add(bundle);
            assets.AddRange(group.Assets.Select(a => new ManifestAsset(a.Location, a.Kind, i)));
            total += stored.Length;
            log.WriteLine($"[{i + 1}/{groups.Count}] {bundle.FileName}  {group.Assets.Count} assets, {Size(stored.Length)}" +
                (chunker is null ? "" : $", {bundle.Chunks.Count} chunks of {Size(chunker.AverageSize)} on average"));
        }

        var manifest = new PackageManifest(options.Package, options.Version, bundles, assets)
        {
            Release = release,
            BuildTime = options.BuildTime ?? DateTimeOffset.UtcNow,
            ChunkSize = bundles.Count == 0 ? 0 : bundles.Max(b => b.ChunkSize),
            KeyId = ManifestKeys.KeyId(key),
        };
        var manifestFile = ScrambledManifest.Scramble(ManifestSerializer.Serialize(manifest, key, options.ManifestFormat), settings.ManifestKey);
        // What the chunk lists add to the manifest every player downloads with each version (a varint length and 8
        // hash bytes per chunk, the bundle's chunk size and count).
        if (chunkEntries > 0)
            log.WriteLine($"chunk lists: {chunkEntries} chunks, about {Size(ChunkListBytes(bundles))} of the manifest's {Size(manifestFile.Length)}");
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

    /// <summary>The bytes the chunk lists take in the manifest (besides the two numbers every bundle has).</summary>
    public static long ChunkListBytes(IEnumerable<ManifestBundle> bundles) =>
        bundles.Sum(b => b.Chunks.Sum(c => (long)VarIntLength((uint)c.Length) + BundleChunk.HashLength));

    static int VarIntLength(uint v)
    {
        var n = 1;
        for (; v >= 0x80; v >>= 7) n++;
        return n;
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

    /// <summary>The highest release a build writes: apps keep release numbers in JSON, where larger integers lose digits.</summary>
    public const long MaxRelease = (1L << 53) - 1;

    /// <summary>How far above the highest release in the output folder <c>--release</c> may go without <c>--force</c>.</summary>
    public const long MaxReleaseStep = 1000;

    /// <summary>
    /// The release of this build: the one asked for, or one above the highest in the output folder. A release apps
    /// have seen becomes their floor for good, so a typo (a value far above the last one, one that would overflow) is
    /// refused before it can be signed; <paramref name="force"/> lets a deliberate jump through.
    /// </summary>
    internal static long NextRelease(long highest, long? asked, bool force, string platformFolder)
    {
        if (asked is { } r)
        {
            if (r < 0) throw new PackerException($"release {r} must not be negative", 2);
            if (r > MaxRelease) throw new PackerException($"release {r} is too large: releases go up to {MaxRelease}", 2);
            if (r > highest + MaxReleaseStep && !force)
                throw new PackerException($"release {r} is {r - highest} above the highest release {highest} in {platformFolder}; apps that install it " +
                    $"refuse every lower release from then on. A jump of more than {MaxReleaseStep} needs --force", 2);
            return r;
        }
        if (highest >= MaxRelease)
            throw new PackerException($"the highest release in {platformFolder} is {highest}, the largest there can be; give the next build a release with --release", 2);
        return highest + 1;
    }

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
