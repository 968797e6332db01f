namespace Quml.DevServer;

/// <summary>How the statistics store queues and batches the reports it answers before they are written.</summary>
public sealed record StatisticsQueueOptions
{
    /// <summary>Reports answered and not yet written at most; one more is refused with 503.</summary>
    public int Capacity { get; init; } = 100_000;

    /// <summary>
    /// Memory the reports answered and not yet written may hold at most (their texts and parameters, as
    /// <see cref="StatisticsStore.SizeOf"/> counts them); a report that would pass it is refused with 503. The count
    /// alone bounds nothing: one report may carry ten thousand parameters.
    /// </summary>
    public long CapacityBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// How long a report that finds the queue full waits for room (a batch written) before it is refused with 503.
    /// A flood is slowed down on its own connections instead of being answered and sent again at once, which would
    /// cost the server as much as storing it; zero refuses at once.
    /// </summary>
    public TimeSpan FullWait { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Memory of the reports written in one transaction at most (a batch holds one report at least).</summary>
    public long BatchBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Reports written in one transaction at most.</summary>
    public int BatchSize { get; init; } = 1000;

    /// <summary>How long a batch waits to fill after its first report arrived.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>How long a summary waits for the reports queued before it; past that it fails instead of showing less.</summary>
    public TimeSpan FlushTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Writer threads; null takes the database's own choice (SQLite one, PostgreSQL several), never more than it allows.</summary>
    public int? Writers { get; init; }

    /// <summary>Attempts to write what is queued when the server stops and the database is away, before giving up.</summary>
    public int RetriesWhenClosing { get; init; } = 10;
}
