namespace Quml.Engine;

/// <summary>
/// A loaded bundle: its table of contents, read when it was loaded, and the stream its payloads are read from on
/// demand. Loaded assets are kept, so loading a location twice gives the same object. Assets may be loaded from
/// several threads at once; reads of the stream are serialised.
/// </summary>
public sealed partial class Bundle
{
    readonly Stream _stream;
    readonly long _dataStart;
    readonly int _readBufferSize;
    readonly BundleAssetInfo[] _assets;
    readonly Dictionary<string, int> _index;
    readonly object?[] _loaded;
    readonly Lock _gate = new();
    bool _unloaded;

    Bundle(Stream stream, string name, uint crc, BundleAssetInfo[] assets, long dataStart, int readBufferSize)
    {
        _stream = stream;
        Name = name;
        Crc = crc;
        _assets = assets;
        _dataStart = dataStart;
        _readBufferSize = readBufferSize;
        _loaded = new object?[assets.Length];
        _index = new Dictionary<string, int>(assets.Length, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < assets.Length; i++) _index.Add(assets[i].Location, i);
    }

    /// <summary>The name the bundle was written with.</summary>
    public string Name { get; }

    /// <summary>The CRC of the bundle's content, as a manifest records it.</summary>
    public uint Crc { get; }

    /// <summary>The table of contents, in the bundle's order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>The decoders that turn payloads into objects; set it before the first load to use another registry.</summary>
    public AssetDecoderRegistry Decoders { get; set; } = AssetDecoderRegistry.Default;

    public bool IsUnloaded { get { lock (_gate) return _unloaded; } }

    /// <summary>Whether the bundle holds an asset at the location (ignoring case).</summary>
    public bool Contains(string location) => _index.ContainsKey(location);

    public string[] GetAllAssetLocations() => Array.ConvertAll(_assets, a => a.Location);

    public BundleAssetInfo? GetAssetInfo(string location) => _index.TryGetValue(location, out var i) ? _assets[i] : null;

    /// <summary>
    /// Loads the asset at a location, reading only its payload; null when the bundle holds no such asset.
    /// A payload that fails its CRC or cannot be decoded raises <see cref="InvalidDataException"/>, whatever the
    /// decoder itself raised.
    /// </summary>
    public object? LoadAsset(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return _index.TryGetValue(location, out var i) ? Load(i) : null;
    }

    /// <summary>Loads the asset at a location if it is a <typeparamref name="T"/>.</summary>
    public T? LoadAsset<T>(string location) where T : class => LoadAsset(location) as T;

    /// <summary>Loads every asset, in the bundle's order.</summary>
    public object[] LoadAllAssets()
    {
        var all = new object[_assets.Length];
        for (var i = 0; i < all.Length; i++) all[i] = Load(i);
        return all;
    }

    /// <summary>Loads every asset of one kind, in the bundle's order, reading no other payload.</summary>
    public object[] LoadAllAssets(AssetKind kind) =>
        Enumerable.Range(0, _assets.Length).Where(i => _assets[i].Kind == kind).Select(Load).ToArray();

    /// <summary>Starts loading one asset on a worker thread.</summary>
    public AssetLoadRequest LoadAssetAsync(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var request = new AssetLoadRequest();
        var found = _index.TryGetValue(location, out var index);
        RunAsync(request, () => found ? [Load(index)] : []);
        return request;
    }

    /// <summary>Starts loading every asset (or every asset of one kind) on a worker thread.</summary>
    public AssetLoadRequest LoadAllAssetsAsync(AssetKind? kind = null)
    {
        var request = new AssetLoadRequest();
        RunAsync(request, () =>
        {
            var chosen = Enumerable.Range(0, _assets.Length).Where(i => kind is null || _assets[i].Kind == kind).ToArray();
            var all = new object[chosen.Length];
            for (var n = 0; n < chosen.Length; n++)
            {
                all[n] = Load(chosen[n]);
                request.ReportProgress((n + 1f) / chosen.Length);
            }
            return all;
        });
        return request;
    }

    /// <summary>
    /// Unloads the bundle: forgets its loaded assets and closes the stream it was loaded from. Objects already
    /// handed out stay usable; later loads fail. Unloading twice does nothing.
    /// </summary>
    public void Unload()
    {
        lock (_gate)
        {
            if (_unloaded) return;
            _unloaded = true;
            Array.Clear(_loaded);
            _stream.Dispose();
        }
    }

    object Load(int index)
    {
        var cached = Volatile.Read(ref _loaded[index]);
        if (cached is not null) return cached;
        var info = _assets[index];
        var payload = GC.AllocateUninitializedArray<byte>((int)info.Length);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_unloaded, this);
            _stream.Seek(_dataStart + info.Offset, SeekOrigin.Begin);
            ReadFully(_stream, payload, _readBufferSize);
        }
        var crc = Crc32C.Compute(payload);
        if (crc != info.Crc)
            throw new InvalidDataException($"bundle '{Name}': asset '{info.Location}' failed its CRC check (expected {info.Crc:x8}, read {crc:x8})");
        var asset = Decode(info, payload);
        lock (_gate)
        {
            // Two threads may have decoded the same asset at once; the first one stored wins so both callers share it.
            if (_unloaded) return asset;
            return _loaded[index] ??= asset;
        }
    }

    /// <summary>
    /// Runs a decoder. Payloads come from downloaded files, so a decoder may meet anything: whatever it raises (a JSON
    /// error, an arithmetic overflow, a null reference in a plugged-in decoder) is damage of this asset, and leaves as
    /// the one error a caller of the bundle has to expect.
    /// </summary>
    object Decode(BundleAssetInfo info, byte[] payload)
    {
        try
        {
            return Decoders.Decode(info, payload);
        }
        catch (InvalidDataException e) when (e.Message.Contains(info.Location, StringComparison.Ordinal))
        {
            throw;
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"bundle '{Name}': asset '{info.Location}' cannot be decoded as {info.Kind}: {e.Message}", e);
        }
    }

    static void RunAsync(AssetLoadRequest request, Func<object[]> work)
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                var all = work();
                request.Complete(all, all.Length > 0 ? all[0] : null);
            }
            catch (Exception e)
            {
                // An exception leaving a worker thread ends the process; a load that fails for any reason ends its
                // request as failed instead, and the caller decides what the player sees.
                request.Fail(e);
            }
        }, null);
    }

    /// <summary>Fills the buffer from the stream in reads of at most <paramref name="chunk"/> bytes; a stream that ends first is damage.</summary>
    static void ReadFully(Stream stream, byte[] buffer, int chunk)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = stream.Read(buffer, done, Math.Min(chunk, buffer.Length - done));
            if (n <= 0) throw new InvalidDataException($"the bundle ends {buffer.Length - done} bytes early");
            done += n;
        }
    }
}
