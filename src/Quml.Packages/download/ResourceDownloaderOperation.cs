namespace Quml.Packages;

/// <summary>
/// Downloads the files the current manifest needs that the cache lacks. The totals are known when it is created;
/// <see cref="BeginDownload"/> checks the free disk space and then, every frame, starts at most
/// <see cref="DownloadSettings.MaxRequestsPerFrame"/> new requests while fewer than
/// <see cref="DownloadSettings.MaxConcurrency"/> run. Each file is verified before it enters the cache; a failed
/// attempt is retried after a growing wait, alternating main and fallback address, until the retries are spent, which
/// fails the run with the file's name and the cause. Progress never goes back and ends exactly at the total.
/// </summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    readonly BundleCache? _cache;
    readonly DownloadSettings _settings;
    readonly HttpClient _http;
    readonly PackageLog _log;
    readonly string[] _fileNames;
    readonly List<FileDownload> _waiting;
    readonly List<FileDownload> _running = [];
    readonly IReadOnlyList<FileDownload> _files;
    readonly CancellationTokenSource _cancel = new();
    long _doneBytes;
    long _reported;
    string? _wrongFiles;
    long _deadline;
    bool _begun;

    internal ResourceDownloaderOperation(IReadOnlyList<FileDownload> files, BundleCache? cache, DownloadSettings settings, HttpClient http, PackageLog log)
    {
        _cache = cache;
        _settings = settings;
        _http = http;
        _log = log;
        // Largest first: the long transfers start early and the run does not end on a large file begun last.
        _waiting = [.. files.OrderByDescending(f => f.Bundle.Size)];
        _fileNames = [.. _waiting.Select(f => f.Bundle.FileName)];
        _files = files;
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Bundle.Size);
    }

    public int TotalDownloadCount { get; }

    /// <summary>Called on the main thread when the run succeeds, before the operation reports it (the cache clean-up).</summary>
    internal Action? OnSucceeded { get; init; }

    /// <summary>Called when the space check finds too little free space, before it looks again (the same clean-up, early).</summary>
    internal Action? OnShortOfSpace { get; init; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes of the files verified and in the cache: what the progress bar may show once the run has failed.</summary>
    public long VerifiedBytes => _doneBytes;

    /// <summary>Why the run failed (<see cref="DownloadFailure.None"/> while it runs and after a success).</summary>
    public DownloadFailure Failure { get; private set; }

    /// <summary>
    /// Bytes the update needs on disk: every file to come, less what kept partial files already hold. A delta
    /// download assembles the whole new file beside the older one it copies from, so it needs the same space.
    /// </summary>
    public long DiskBytesNeeded { get; private set; }

    /// <summary>
    /// When the disk is full: the bytes to free for the update to fit (the shortfall the space check found, or, when
    /// the disk filled during the run, what the files not yet in the cache still need).
    /// </summary>
    public long DiskSpaceShort { get; private set; }

    public long CurrentDownloadBytes => Interlocked.Read(ref _reported);

    /// <summary>
    /// Bytes received from the network so far. With delta downloads this is less than <see cref="CurrentDownloadBytes"/>,
    /// which counts the bytes of the files assembled, copied chunks included.
    /// </summary>
    public long NetworkBytes => _files.Sum(f => f.NetworkBytes);

    /// <summary>Attempts started and not yet collected; only the main thread changes it.</summary>
    internal int RunningCount => _running.Count;

    /// <summary>The file names of every file of this run, downloaded or not yet, largest file first.</summary>
    public IReadOnlyList<string> FileNames => _fileNames;

    /// <summary>Raised on the main thread in each frame in which the bytes or the file count moved on.</summary>
    public event Action<DownloadProgress>? DownloadProgress;

    /// <summary>Raised on the main thread for every failed attempt, also those that will be retried.</summary>
    public event Action<DownloadError>? DownloadError;

    /// <summary>Starts the run; later calls do nothing.</summary>
    public void BeginDownload()
    {
        if (_begun) return;
        _begun = true;
        AssetSystem.StartOperation(this);
    }

    /// <summary>Stops the run; partial files stay for a later run to resume.</summary>
    public void CancelDownload()
    {
        if (IsDone) return;
        _cancel.Cancel();
        Fail("the download was cancelled");
    }

    protected override void OnStart()
    {
        if (TotalDownloadCount == 0 || _cache is null)
        {
            OnSucceeded?.Invoke();
            Succeed();
            return;
        }
        _cache.CreateFolders();
        var needed = _waiting.Sum(f => f.Bundle.Size - Math.Min(f.Bundle.Size, _cache.PartialLength(f.Bundle)));
        DiskBytesNeeded = needed;
        bool Short(out long available) =>
            (available = DiskSpace.Available(_cache.PackageFolder) ?? long.MaxValue) < needed + _settings.DiskReserve && needed > 0;
        if (Short(out var free) && OnShortOfSpace is { } freeUp)
        {
            freeUp();
            _log.Log($"the update needs {needed} bytes and {free} were free; files of older versions were removed first");
        }
        if (Short(out free))
        {
            Failure = DownloadFailure.DiskFull;
            DiskSpaceShort = needed + _settings.DiskReserve - free;
            Fail($"not enough free disk space for the update: {needed} bytes are needed and {_settings.DiskReserve} kept free, {free} are free in " +
                $"{_cache.PackageFolder}; {needed + _settings.DiskReserve - free} more are needed");
            return;
        }
        _deadline = _settings.Deadline == Timeout.InfiniteTimeSpan ? long.MaxValue
            : _settings.Time.GetTimestamp() + (long)(_settings.Deadline.TotalSeconds * _settings.Time.TimestampFrequency);
        // The frame that begins the run starts its first requests; the limit per frame holds for it too.
        StartRequests(_settings.Time.GetTimestamp());
    }

    protected override void OnUpdate()
    {
        var now = _settings.Time.GetTimestamp();
        Collect(now);
        if (IsDone) return;
        if (now > _deadline)
        {
            _cancel.Cancel();
            Failure = DownloadFailure.Slow;
            Fail($"the download did not finish within {_settings.Deadline.TotalSeconds:0.###} s ({CurrentDownloadCount} of {TotalDownloadCount} files)");
            return;
        }
        StartRequests(now);
        ReportProgress();
        if (_waiting.Count == 0 && _running.Count == 0)
        {
            if (_wrongFiles is not null)
            {
                Failure = DownloadFailure.WrongFile;
                Fail($"the server's file does not match the manifest: {_wrongFiles}");
                return;
            }
            OnSucceeded?.Invoke();
            Succeed();
        }
    }

    protected override void OnAbort() => _cancel.Cancel();

    void Collect(long now)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var f = _running[i];
            var task = f.Running!;
            if (!task.IsCompleted) continue;
            _running.RemoveAt(i);
            f.Running = null;
            f.Attempts++;
            if (f.DroppedBasePath is { } dropped && !f.DroppedBaseLogged)
            {
                f.DroppedBaseLogged = true;
                _log.Warning($"the older version {Path.GetFileName(dropped)} of {f.Bundle.Name} is damaged{(f.BaseInCache ? " and was removed from the cache" : "")}; {f.Bundle.FileName} comes whole");
            }
            if (task.IsCompletedSuccessfully)
            {
                CurrentDownloadCount++;
                _doneBytes += f.Bundle.Size;
                continue;
            }
            var error = task.Exception?.InnerException;
            var cause = error is { } e ? e is DownloadException ? e.Message : $"{e.GetType().Name}: {e.Message}" : "cancelled";
            var kind = error switch
            {
                DownloadException d => d.Kind,
                IOException io when DownloadException.IsDiskFull(io) => DownloadFailure.DiskFull,
                _ => DownloadFailure.Network,
            };
            var url = f.UrlFor(f.Attempts - 1);
            _log.Warning($"download of {f.Bundle.FileName} from {url} failed (attempt {f.Attempts}): {cause}");
            RaiseError(new DownloadError(f.Bundle.FileName, url, f.Attempts, cause));
            if (kind == DownloadFailure.DiskFull)
            {
                // Another attempt would only fill the disk again.
                _cancel.Cancel();
                Failure = kind;
                DiskSpaceShort = TotalDownloadBytes - _doneBytes + _settings.DiskReserve;
                Fail($"download of {f.Bundle.FileName} failed: {cause}");
                return;
            }
            if (f.VerificationFailures >= 2)
            {
                // The server's file is wrong: it is not fetched again in this run, the others go on so that they
                // are in the cache once the server is mended, and the run fails when they are done.
                _log.Error($"{f.Bundle.FileName} from the server failed verification {f.VerificationFailures} times and is not fetched again in this run: {cause}");
                _wrongFiles = _wrongFiles is null ? $"{f.Bundle.FileName} ({cause})" : $"{_wrongFiles}; {f.Bundle.FileName} ({cause})";
                continue;
            }
            if (f.Attempts > _settings.Retries)
            {
                _cancel.Cancel();
                Failure = kind;
                Fail($"download of {f.Bundle.FileName} failed after {f.Attempts} attempts: {cause}");
                return;
            }
            var wait = _settings.RetryDelay(f.Attempts);
            f.NotBefore = now + (long)(wait.TotalSeconds * _settings.Time.TimestampFrequency);
            _waiting.Add(f);
        }
    }

    void StartRequests(long now)
    {
        var started = 0;
        for (var i = 0; i < _waiting.Count && _running.Count < _settings.MaxConcurrency && started < _settings.MaxRequestsPerFrame;)
        {
            var f = _waiting[i];
            if (f.NotBefore > now)
            {
                i++;
                continue;
            }
            _waiting.RemoveAt(i);
            var url = f.UrlFor(f.Attempts);
            var token = _cancel.Token;
            var cache = _cache!;
            f.Running = Task.Run(() => f.FetchAsync(url, _http, cache, _settings, token), token);
            _running.Add(f);
            started++;
        }
    }

    void ReportProgress()
    {
        var bytes = _doneBytes;
        foreach (var f in _running) bytes += Math.Min(f.Received, f.Bundle.Size);
        if (_waiting.Count == 0 && _running.Count == 0) bytes = TotalDownloadBytes;
        var previous = Interlocked.Read(ref _reported);
        if (bytes <= previous && CurrentDownloadCount == _reportedCount) return;
        if (bytes > previous) Interlocked.Exchange(ref _reported, bytes);
        _reportedCount = CurrentDownloadCount;
        Progress = TotalDownloadBytes == 0 ? 1f : (float)((double)CurrentDownloadBytes / TotalDownloadBytes);
        try
        {
            DownloadProgress?.Invoke(new DownloadProgress(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
        }
        catch (Exception e)
        {
            _log.Exception(e);
        }
    }

    int _reportedCount;

    void RaiseError(DownloadError error)
    {
        try
        {
            DownloadError?.Invoke(error);
        }
        catch (Exception e)
        {
            _log.Exception(e);
        }
    }
}
