namespace Quml.Packages;

/// <summary>
/// One asset package: its play mode and file systems, its active manifest, and the operations on it (initialisation,
/// version request, manifest update, downloads, asset and scene loads). Made by <see cref="AssetSystem.CreatePackage"/>.
/// </summary>
public sealed partial class AssetPackage
{
    BuiltInFileSystem? _builtIn;
    CacheFileSystem? _cache;
    EditorFileSystem? _editor;

    internal AssetPackage(string packageName) => PackageName = packageName;

    public string PackageName { get; }

    /// <summary>The play mode once initialisation has begun.</summary>
    public PlayMode? Mode { get; private set; }

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The manifest the package's assets come from; null until a manifest update has succeeded.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the active manifest, or empty.</summary>
    public string GetPackageVersion() => ActiveManifest?.PackageVersion ?? "";

    /// <summary>Initialises the package in the play mode of <paramref name="parameters"/>.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var op = new InitializationOperation(this, parameters, IsInitialized ? $"package {PackageName} is already initialised" : null);
        AssetSystem.StartOperation(op);
        return op;
    }

    /// <summary>
    /// Asks for the package's current version: in host-play mode the server's version file (with a time stamp in the
    /// address when <paramref name="appendTimeTicks"/>), offline the built-in one, simulated "Simulate".
    /// </summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var limit = TimeSpan.FromSeconds(Math.Max(1, timeout));
        Func<CancellationToken, Task<string>> request = Mode switch
        {
            PlayMode.HostPlay when _cache is not null => c => _cache.RequestVersionAsync(appendTimeTicks, limit, c),
            PlayMode.Offline when _builtIn is not null => _ => Task.FromResult(_builtIn.ReadVersion()),
            PlayMode.EditorSimulate => _ => Task.FromResult(SimulatedVersion),
            _ => _ => throw new InvalidOperationException($"package {PackageName} is not initialised"),
        };
        var op = new RequestPackageVersionOperation(this, IfReady(request));
        AssetSystem.StartOperation(op);
        return op;
    }

    /// <summary>The version the simulated mode reports.</summary>
    public const string SimulatedVersion = "Simulate";

    /// <summary>
    /// Brings the manifest to <paramref name="packageVersion"/>. Host-play looks in the cache, then the built-in files,
    /// then the server; offline only in the built-in files. Every manifest is checked against its hash file and its
    /// signature before it is used or stored.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var limit = TimeSpan.FromSeconds(Math.Max(1, timeout));
        Func<CancellationToken, Task<PackageManifest>> load;
        if (!PackageFileNames.IsSafeVersion(packageVersion))
            load = _ => throw new InvalidDataException($"'{packageVersion}' is not a package version");
        // The simulated version is built from the authoring folder each time, so that an update after an edit sees it.
        else if (ActiveManifest?.PackageVersion == packageVersion && Mode != PlayMode.EditorSimulate)
            load = _ => Task.FromResult(ActiveManifest);
        else
            load = Mode switch
            {
                PlayMode.HostPlay when _cache is not null => c => LoadHostManifestAsync(packageVersion, limit, c),
                PlayMode.Offline when _builtIn is not null => _ => Task.FromResult(_builtIn.LoadManifest(packageVersion)),
                PlayMode.EditorSimulate when _editor is not null => _ => Task.FromResult(_editor.BuildManifest(packageVersion)),
                _ => _ => throw new InvalidOperationException($"package {PackageName} is not initialised"),
            };
        var op = new UpdatePackageManifestOperation(this, IfReady(load));
        AssetSystem.StartOperation(op);
        return op;
    }

    /// <summary>
    /// A download run for every bundle of the active manifest that neither the built-in files nor the cache hold.
    /// At most <paramref name="downloadingMaxNumber"/> downloads run at once (and never more than the cache's
    /// DOWNLOAD_MAX_CONCURRENCY), each file is tried <paramref name="failedTryAgain"/> more times after a failure, and an
    /// attempt that receives nothing for <paramref name="timeout"/> seconds fails.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        var manifest = ActiveManifest ?? throw new InvalidOperationException($"package {PackageName} has no manifest yet");
        var needed = Mode == PlayMode.HostPlay ? manifest.Bundles.Where(NeedsDownload).ToList() : [];
        var settings = (_cache?.Settings ?? new DownloadSettings()) with
        {
            MaxConcurrency = Math.Max(1, Math.Min(downloadingMaxNumber, _cache?.Settings.MaxConcurrency ?? int.MaxValue)),
            Retries = Math.Max(0, failedTryAgain),
            StallTimeout = TimeSpan.FromSeconds(Math.Max(1, timeout)),
        };
        var files = needed.Select(b =>
        {
            var older = b.Chunks.Count > 0 && b.ChunkSize > 0 ? OlderVersionOf(b) : null;
            return new FileDownload(b, _cache!.MainUrl(b.FileName), _cache.FallbackUrl(b.FileName))
            {
                BasePath = older,
                BaseInCache = older is not null && Path.GetDirectoryName(older) == _cache.Cache.BundlesFolder,
                ChunkSize = b.ChunkSize,
            };
        }).ToList();
        return new ResourceDownloaderOperation(files, _cache?.Cache, settings, AssetSystem.Http, AssetSystem.Log)
        {
            OnSucceeded = Mode == PlayMode.HostPlay && ActiveManifest == manifest ? CleanUpAfterUpdateSafely : null,
            // Short of space, the files the clean-up after this update would remove anyway (versions older than the
            // previous one) go first: the previous version, the delta bases among it, stays.
            OnShortOfSpace = Mode == PlayMode.HostPlay && ActiveManifest == manifest ? CleanUpAfterUpdateSafely : null,
        };
    }

    void CleanUpAfterUpdateSafely()
    {
        if (ActiveManifest is null) return;
        try
        {
            CleanUpAfterUpdate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetSystem.Log.Warning($"cache clean-up of {PackageName} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Whether the downloader must fetch a bundle: it is neither built in nor intact in the cache. Cached files are
    /// checked against the manifest here, before the update says it is done, so that a file damaged on disk is
    /// downloaded again in the same launch instead of failing when the game loads it.
    /// </summary>
    bool NeedsDownload(ManifestBundle bundle)
    {
        if (_builtIn is not null && _builtIn.Has(bundle)) return false;
        if (_cache is null || !_cache.Cache.Contains(bundle)) return true;
        if (BundleCache.Verify(_cache.Cache.BundlePath(bundle), bundle)) return false;
        _cache.Cache.Evict(bundle);
        AssetSystem.Log.Warning($"bundle {bundle.Name} in the cache is damaged and was removed; it will be downloaded again");
        return true;
    }

    /// <summary>Deletes cached bundles and partial downloads that the active manifest does not use; returns how many files went.</summary>
    public int ClearUnusedCacheFiles()
    {
        if (_cache is null || ActiveManifest is null) return 0;
        return _cache.Cache.RemoveUnused(ActiveManifest.Bundles);
    }

    /// <summary>
    /// The newest other version of a bundle on disk, for a delta download: a verified file of the same bundle name in
    /// the cache, else in the built-in files; null when there is none.
    /// </summary>
    string? OlderVersionOf(ManifestBundle bundle)
    {
        static IEnumerable<FileInfo> Versions(string folder, ManifestBundle b)
        {
            if (!Directory.Exists(folder)) return [];
            var prefix = b.Name + "_";
            return new DirectoryInfo(folder).EnumerateFiles(prefix + "*" + PackageFileNames.BundleExtension)
                .Where(f => f.Name != b.FileName && f.Name.Length == prefix.Length + PackageFileNames.BundleHashDigits + PackageFileNames.BundleExtension.Length
                    && !f.Name.AsSpan(prefix.Length, PackageFileNames.BundleHashDigits).ContainsAnyExcept("0123456789abcdef"));
        }
        try
        {
            var cached = _cache is null ? null : Versions(_cache.Cache.BundlesFolder, bundle).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault();
            var shipped = _builtIn is null ? null : Versions(_builtIn.PackageFolder, bundle).FirstOrDefault();
            return (cached ?? shipped)?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The local file of a bundle: built-in first, then the cache; null when it must be downloaded.</summary>
    internal string? Locate(ManifestBundle bundle)
    {
        if (_builtIn is not null && _builtIn.Has(bundle)) return _builtIn.PathOf(bundle);
        if (_cache is not null && _cache.Cache.Contains(bundle)) return _cache.Cache.BundlePath(bundle);
        return null;
    }

    internal void Prepare(InitializeParameters parameters)
    {
        Mode = parameters.Mode;
        switch (parameters)
        {
            case HostPlayModeParameters host:
                _cache = new CacheFileSystem(PackageName, host.CacheFileSystemParameters ?? throw new ArgumentException("host-play mode needs cache file system parameters"));
                if (host.BuiltInFileSystemParameters is { } b) _builtIn = new BuiltInFileSystem(PackageName, b);
                _cache.Cache.CreateFolders();
                break;
            case OfflinePlayModeParameters offline:
                _builtIn = new BuiltInFileSystem(PackageName, offline.BuiltInFileSystemParameters ?? throw new ArgumentException("offline mode needs built-in file system parameters"));
                break;
            case EditorSimulateModeParameters editor:
                _editor = new EditorFileSystem(PackageName, editor.EditorFileSystemParameters ?? throw new ArgumentException("simulated mode needs editor file system parameters"));
                break;
            default:
                throw new ArgumentException($"unknown play mode parameters {parameters.GetType().Name}");
        }
        IsInitialized = true;
    }

    internal void Activate(PackageManifest manifest)
    {
        if (ActiveManifest == manifest) return;
        ActiveManifest = manifest;
        OnManifestChanged();
    }

    /// <summary>Ends everything the package holds: its bundles are unloaded and its handles become invalid.</summary>
    internal void Shutdown()
    {
        UnloadAll();
        ActiveManifest = null;
        IsInitialized = false;
    }

    Func<CancellationToken, Task<T>> IfReady<T>(Func<CancellationToken, Task<T>> work) =>
        IsInitialized ? work : _ => throw new InvalidOperationException($"package {PackageName} is not initialised");
}
