using System.Net;

namespace Quml.Packages;

using Quml.Engine;

/// <summary>
/// The package's downloaded files (a <see cref="BundleCache"/> under {root}/{package}/) and the remote addresses they
/// come from. Fetches the version file and manifests for the package and creates download runs for bundles.
/// </summary>
internal sealed class CacheFileSystem
{
    /// <summary>The folder under the persistent data folder that holds the caches when no root is given.</summary>
    public const string DefaultFolderName = "packages";

    readonly IRemoteServices _remote;

    public CacheFileSystem(string packageName, FileSystemParameters parameters)
    {
        if (parameters.Kind != FileSystemKind.Cache) throw new ArgumentException($"cache file system parameters expected, not {parameters.Kind}");
        PackageName = packageName;
        Parameters = parameters;
        var root = parameters.RootDirectory ?? Path.Combine(GameEngine.Facts.PersistentDataPath, DefaultFolderName);
        Cache = new BundleCache(Path.Combine(Path.GetFullPath(root), packageName));
        _remote = ServiceAdapters.Remote(parameters.Get(FileSystemParameterNames.RemoteServices))
            ?? throw new ArgumentException("the cache file system needs remote services");
        Restore = ServiceAdapters.ManifestRestore(parameters.Get(FileSystemParameterNames.ManifestServices));
        Decryption = ServiceAdapters.Decryption(parameters.Get(FileSystemParameterNames.DecryptionServices));
        Settings = new DownloadSettings
        {
            MaxConcurrency = parameters.GetPositiveInt(FileSystemParameterNames.DownloadMaxConcurrency, 10),
            MaxRequestsPerFrame = parameters.GetPositiveInt(FileSystemParameterNames.DownloadMaxRequestPerFrame, 10),
            RetryBaseDelay = TimeSpan.FromSeconds(parameters.GetSeconds(FileSystemParameterNames.DownloadRetryDelay, 1)),
            FlushToDisk = parameters.GetBool(FileSystemParameterNames.DownloadFlushToDisk, false),
            Deadline = parameters.GetSeconds(FileSystemParameterNames.DownloadDeadline, 0) is var deadline and > 0
                ? TimeSpan.FromSeconds(deadline) : Timeout.InfiniteTimeSpan,
            Time = AssetSystem.Engine.TimeProvider,
        };
        PublicKeys = ManifestFiles.PublicKeys(parameters);
    }

    public string PackageName { get; }
    public FileSystemParameters Parameters { get; }
    public BundleCache Cache { get; }
    public Func<byte[], byte[]>? Restore { get; }
    public IDecryptionServices? Decryption { get; }
    public DownloadSettings Settings { get; }
    public ManifestKeys PublicKeys { get; }

    public string MainUrl(string fileName) => _remote.GetMainUrl(fileName);

    public string FallbackUrl(string fileName) => _remote.GetFallbackUrl(fileName);

    /// <summary>The server's package version, from the version file (with a time stamp that keeps caches on the way from answering).</summary>
    public async Task<string> RequestVersionAsync(bool appendTimeTicks, TimeSpan timeout, CancellationToken cancel)
    {
        var data = await FetchAsync(PackageFileNames.VersionFile(PackageName), appendTimeTicks, timeout, cancel).ConfigureAwait(false);
        var version = ManifestFiles.ReadText(data);
        if (!PackageFileNames.IsSafeVersion(version))
            throw new InvalidDataException($"the server's version file holds '{(version.Length > 40 ? version[..40] + "…" : version)}', which is not a version");
        return version;
    }

    /// <summary>
    /// The manifest of a version stored in the cache, when it is there and still verifies; a stored manifest that no
    /// longer verifies (damaged, or signed by a key no longer trusted) is removed and null returned.
    /// </summary>
    public PackageManifest? TryOpenCachedManifest(string version, PackageLog log)
    {
        if (Cache.TryReadManifest(PackageName, version) is not var (stored, storedHash)) return null;
        try
        {
            return ManifestFiles.Open(stored, storedHash, Restore, PublicKeys, PackageName, version);
        }
        catch (Exception e) when (e is InvalidDataException or ManifestSignatureException)
        {
            log.Warning($"the cached manifest of {PackageName} {version} is refused and fetched again: {e.Message}");
            Cache.DeleteManifest(PackageName, version);
            return null;
        }
    }

    /// <summary>
    /// The manifest of a version from the server. It is stored only after its hash and signature have been checked and
    /// <paramref name="accept"/> (the release check) has let it pass; a manifest it refuses leaves the cache as it was.
    /// Throws <see cref="ManifestFetchException"/> when the files cannot be fetched.
    /// </summary>
    public async Task<PackageManifest> FetchManifestAsync(string version, TimeSpan timeout, Action<PackageManifest> accept, CancellationToken cancel)
    {
        var hash = ManifestFiles.ReadText(await FetchAsync(PackageFileNames.HashFile(PackageName, version), false, timeout, cancel).ConfigureAwait(false));
        var file = await FetchAsync(PackageFileNames.ManifestFile(PackageName, version), false, timeout, cancel).ConfigureAwait(false);
        var manifest = ManifestFiles.Open(file, hash, Restore, PublicKeys, PackageName, version);
        accept(manifest);
        Cache.StoreManifest(PackageName, version, file, hash);
        return manifest;
    }

    /// <summary>A small file from the main address, then from the fallback address; the error names both causes.</summary>
    async Task<byte[]> FetchAsync(string fileName, bool appendTimeTicks, TimeSpan timeout, CancellationToken cancel)
    {
        var causes = new List<string>();
        foreach (var url in new[] { MainUrl(fileName), FallbackUrl(fileName) })
        {
            var time = Settings.Time;
            var address = appendTimeTicks ? url + (url.Contains('?') ? "&" : "?") + "t=" + time.GetUtcNow().ToUnixTimeMilliseconds() : url;
            // The time-out runs on the engine's clock, like every other wait of the package manager.
            using var timer = new CancellationTokenSource(timeout, time);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel, timer.Token);
            try
            {
                using var response = await AssetSystem.Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    causes.Add($"{address}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                    continue;
                }
                if (response.Content.Headers.ContentLength > ManifestFiles.MaxSize)
                {
                    causes.Add($"{address}: {response.Content.Headers.ContentLength} bytes is too large");
                    continue;
                }
                return await ReadLimitedAsync(response, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                causes.Add($"{address}: no complete answer within {timeout.TotalSeconds:0.###} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
            {
                causes.Add($"{address}: {e.Message}");
            }
        }
        throw new ManifestFetchException($"{fileName} could not be fetched: {string.Join("; ", causes)}");
    }

    static async Task<byte[]> ReadLimitedAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + n > ManifestFiles.MaxSize) throw new InvalidDataException("the answer is too large");
            memory.Write(buffer, 0, n);
        }
        return memory.ToArray();
    }
}
