namespace Quml.Packages;

/// <summary>
/// The limits and timings of a download run. The stall timeout bounds the time without a single byte arriving; it is
/// separate from <see cref="Deadline"/>, so a slow but steady download of a large file is never cut off by it.
/// </summary>
public sealed record DownloadSettings
{
    /// <summary>Downloads running at once.</summary>
    public int MaxConcurrency { get; init; } = 10;

    /// <summary>New requests started in one frame.</summary>
    public int MaxRequestsPerFrame { get; init; } = 10;

    /// <summary>Extra attempts after the first one fails; attempts alternate between the main and the fallback address.</summary>
    public int Retries { get; init; } = 3;

    /// <summary>Time without any data (waiting for the answer or between two reads) after which an attempt fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Limit for the whole run (the cache's DOWNLOAD_DEADLINE parameter); infinite by default.</summary>
    public TimeSpan Deadline { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>Wait before the first retry of a file; it doubles with every further retry up to <see cref="RetryMaxDelay"/>.</summary>
    public TimeSpan RetryBaseDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan RetryMaxDelay { get; init; } = TimeSpan.FromSeconds(16);

    /// <summary>Bytes read from the network per call.</summary>
    public int BufferSize { get; init; } = 128 * 1024;

    /// <summary>Free space kept beyond what the files need, so an update never fills the disk to the last byte.</summary>
    public long DiskReserve { get; init; } = 1 << 20;

    /// <summary>
    /// Forces each file to the disk before it is moved into the cache. Off by default: a killed process loses nothing
    /// the kernel already holds, and after a power loss a damaged cached file fails the bundle's CRC check on load and
    /// the manager's own hash check, which removes it so that it is downloaded again; flushing would cost about a third
    /// of the download time on these machines.
    /// </summary>
    public bool FlushToDisk { get; init; }

    /// <summary>Clock for retry waits, stall time-outs and the deadline: the engine's, so that a test can advance it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    internal TimeSpan RetryDelay(int attempt)
    {
        var ms = RetryBaseDelay.TotalMilliseconds * Math.Pow(2, Math.Max(0, attempt - 1));
        ms = Math.Min(ms, RetryMaxDelay.TotalMilliseconds);
        // A little jitter keeps many clients that failed together from retrying together.
        return TimeSpan.FromMilliseconds(ms * (0.9 + 0.2 * Random.Shared.NextDouble()));
    }
}
