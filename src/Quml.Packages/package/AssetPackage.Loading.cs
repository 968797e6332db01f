using Quml.Engine;

namespace Quml.Packages;

public sealed partial class AssetPackage
{
    readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    readonly List<HandleBase> _handles = [];

    /// <summary>Starts loading the asset at a location as a <typeparamref name="T"/>; release the handle when done with it.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => LoadAssetAsync(location, typeof(T), priority);

    public AssetHandle LoadAssetAsync(string location, Type type, uint priority = 0)
    {
        var handle = new AssetHandle(this, location, type, allOfBundle: false);
        Track(handle);
        return handle;
    }

    /// <summary>Loads the asset at a location now, on the calling thread.</summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : class => LoadAssetSync(location, typeof(T));

    public AssetHandle LoadAssetSync(string location, Type type)
    {
        var handle = new AssetHandle(this, location, type, allOfBundle: false);
        _handles.Add(handle);
        handle.RunSync();
        return handle;
    }

    /// <summary>Starts loading every asset of the bundle that holds <paramref name="location"/> that is a <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAllAssetsAsync<T>(string location, uint priority = 0) where T : class => LoadAllAssetsAsync(location, typeof(T), priority);

    public AssetHandle LoadAllAssetsAsync(string location, Type type, uint priority = 0)
    {
        var handle = new AssetHandle(this, location, type, allOfBundle: true);
        Track(handle);
        return handle;
    }

    /// <summary>
    /// Starts loading the scene at a location and switching to it (single mode replaces every loaded scene, additive
    /// adds it). The engine has no physics scenes, so only <see cref="LocalPhysicsMode.None"/> is taken; a suspended
    /// load waits for <see cref="SceneHandle.UnSuspend"/> before the switch.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None, bool suspendLoad = false, uint priority = 0)
    {
        var handle = new SceneHandle(this, location, sceneMode, physicsMode, suspendLoad);
        Track(handle);
        return handle;
    }

    /// <summary>True when the active manifest has an asset at the location.</summary>
    public bool CheckLocationValid(string location) => ActiveManifest?.TryGetAsset(location, out _) == true;

    void Track(HandleBase handle)
    {
        _handles.Add(handle);
        AssetSystem.StartOperation(handle);
    }

    internal void Forget(HandleBase handle) => _handles.Remove(handle);

    /// <summary>Takes a reference on each bundle and starts what is missing: a download, then the load.</summary>
    internal LoadedBundle Acquire(ManifestBundle info, bool synchronous)
    {
        if (!_bundles.TryGetValue(info.FileName, out var loaded))
        {
            loaded = new LoadedBundle(info);
            _bundles.Add(info.FileName, loaded);
        }
        loaded.References++;
        if (!loaded.IsReady && !loaded.IsFailed && loaded.Request is null && loaded.Download is null) Open(loaded, synchronous);
        return loaded;
    }

    internal void Release(LoadedBundle loaded)
    {
        if (--loaded.References > 0) return;
        loaded.Unload();
        loaded.Download?.CancelDownload();
        if (_bundles.TryGetValue(loaded.Info.FileName, out var current) && current == loaded) _bundles.Remove(loaded.Info.FileName);
    }

    /// <summary>
    /// An asset of an open bundle failed to load (its payload failed its CRC, or the file could not be read). A cached
    /// file is checked against the manifest; a damaged one is removed and the bundle forgotten, so that the next load
    /// downloads it again instead of failing for ever. Gives the error text for the handle.
    /// </summary>
    internal string AssetLoadFailed(LoadedBundle loaded, string location, string cause)
    {
        var info = loaded.Info;
        if (loaded.FromCache && loaded.Path is not null && !BundleCache.Verify(loaded.Path, info))
        {
            if (_bundles.TryGetValue(info.FileName, out var current) && current == loaded) _bundles.Remove(info.FileName);
            loaded.Unload();
            _cache!.Cache.Evict(info);
            loaded.Error = $"bundle {info.Name} in the cache is damaged and was removed; it will be downloaded again ({cause})";
            AssetSystem.Log.Warning(loaded.Error);
            return $"asset '{location}': {loaded.Error}";
        }
        return $"asset '{location}': {cause}";
    }

    /// <summary>Moves a bundle on: a finished download opens it, a finished load makes it ready or falls back.</summary>
    internal void Advance(LoadedBundle loaded)
    {
        if (loaded.IsReady || loaded.IsFailed) return;
        if (loaded.Download is { IsDone: true } download)
        {
            loaded.Download = null;
            if (download.Status != OperationStatus.Succeed)
            {
                loaded.Error = $"bundle {loaded.Info.Name} could not be downloaded: {download.Error}";
                return;
            }
            Open(loaded, synchronous: false);
            return;
        }
        if (loaded.Request is { IsDone: true } request)
        {
            loaded.Request = null;
            if (request.Bundle is not null) loaded.Bundle = request.Bundle;
            else Recover(loaded, request.Error);
        }
    }

    void Open(LoadedBundle loaded, bool synchronous)
    {
        var info = loaded.Info;
        if (Mode == PlayMode.EditorSimulate)
        {
            OpenSimulated(loaded);
            return;
        }
        var path = Locate(info);
        if (path is null)
        {
            if (Mode == PlayMode.HostPlay && _cache is not null && !synchronous)
            {
                // Not downloaded yet (the update skipped it, or the cache lost it): fetch it now, verified like any other.
                var files = new[] { new FileDownload(info, _cache.MainUrl(info.FileName), _cache.FallbackUrl(info.FileName)) };
                loaded.Download = new ResourceDownloaderOperation(files, _cache.Cache, _cache.Settings, AssetSystem.Http, AssetSystem.Log);
                loaded.Download.BeginDownload();
                return;
            }
            loaded.Error = Mode == PlayMode.HostPlay
                ? $"bundle {info.Name} ({info.FileName}) is not downloaded"
                : $"bundle {info.Name} ({info.FileName}) is not in the built-in files";
            return;
        }
        loaded.Path = path;
        loaded.FromCache = _cache is not null && path == _cache.Cache.BundlePath(info);
        var services = loaded.FromCache ? _cache!.Decryption : _builtIn?.Decryption;
        try
        {
            if (services is not null)
            {
                var file = new DecryptFileInfo(info.Name, path, info.Crc);
                var result = synchronous ? services.LoadBundle(file) : services.LoadBundleAsync(file);
                loaded.Stream = result.Stream;
                if (result.Bundle is not null) loaded.Bundle = result.Bundle;
                else if (result.Request is not null) loaded.Request = result.Request;
                else Recover(loaded, "the decryption services gave no bundle");
            }
            else
            {
                var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
                loaded.Stream = stream;
                if (synchronous)
                {
                    if (Bundle.TryLoadFromStream(stream, info.Crc, 0, out var bundle, out var error)) loaded.Bundle = bundle;
                    else Recover(loaded, error);
                }
                else
                {
                    loaded.Request = Bundle.LoadFromStreamAsync(stream, info.Crc);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotImplementedException or NotSupportedException)
        {
            Recover(loaded, e.Message);
        }
    }

    /// <summary>
    /// A file that gave no bundle. A cached file is checked against the manifest: a damaged one is evicted (the next
    /// load downloads it again); an intact one gets the decryption services' fallback load as a last resort.
    /// </summary>
    void Recover(LoadedBundle loaded, string? cause)
    {
        loaded.Stream?.Dispose();
        loaded.Stream = null;
        var info = loaded.Info;
        if (loaded.FromCache && loaded.Path is not null)
        {
            if (!BundleCache.Verify(loaded.Path, info))
            {
                _cache!.Cache.Evict(info);
                loaded.Error = $"bundle {info.Name} in the cache is damaged and was removed; it will be downloaded again ({cause})";
                AssetSystem.Log.Warning(loaded.Error);
                return;
            }
            if (_cache!.Decryption is { } services)
            {
                try
                {
                    var result = services.LoadBundleFallback(new DecryptFileInfo(info.Name, loaded.Path, info.Crc));
                    if (result.Bundle is not null)
                    {
                        loaded.Bundle = result.Bundle;
                        loaded.Stream = result.Stream;
                        return;
                    }
                    result.Stream?.Dispose();
                }
                catch (Exception e) when (e is IOException or InvalidDataException or NotImplementedException or NotSupportedException)
                {
                    cause += "; fallback: " + e.Message;
                }
            }
        }
        loaded.Error = $"bundle {info.Name} could not be loaded: {cause}";
        AssetSystem.Log.Error(loaded.Error);
    }

    void OpenSimulated(LoadedBundle loaded)
    {
        try
        {
            var bundle = _editor!.BuildBundle(loaded.Info.FileName);
            loaded.Bundle = Bundle.LoadFromMemory(bundle) ?? throw new InvalidDataException("the simulated bundle could not be read back");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or AuthoringException or UnauthorizedAccessException)
        {
            loaded.Error = $"simulated bundle {loaded.Info.Name}: {e.Message}";
        }
    }

    void OnManifestChanged()
    {
        // Bundles are keyed by their content-addressed file name, so loads under the new manifest never meet a bundle
        // of the old one; those stay loaded until their handles are released.
    }

    void UnloadAll()
    {
        foreach (var handle in _handles.ToArray()) handle.Invalidate();
        _handles.Clear();
        foreach (var loaded in _bundles.Values)
        {
            loaded.Download?.CancelDownload();
            loaded.Unload();
        }
        _bundles.Clear();
    }
}
