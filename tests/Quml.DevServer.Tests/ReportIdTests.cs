namespace Quml.DevServer.Tests;

/// <summary>
/// Report ids come in blocks from the database, fetched ahead on a thread of their own: a report never waits for the
/// database on the thread that answers it (which may serve many connections), and one that finds no id left is
/// refused, or waits for the block as for room in a full queue.
/// </summary>
public sealed class ReportIdTests
{
    /// <summary>A database in memory whose blocks of ids are given out only while it is open.</summary>
    sealed class GatedIds(long blockSize) : IReportDatabase
    {
        readonly object _gate = new();
        long _next = 1;
        public volatile bool Open = true;
        /// <summary>Set while a report is being queued on the current thread.</summary>
        [ThreadStatic] public static bool Queueing;
        public volatile bool CalledWhileQueueing;
        public readonly System.Collections.Concurrent.ConcurrentBag<long> Written = [];

        public string Description => "gated";
        public int Writers => 1;

        public (long First, long Count) ReserveIds()
        {
            if (Queueing)
                CalledWhileQueueing = true;
            if (!Open)
                throw new TimeoutException("the database is away");
            lock (_gate)
            {
                var first = _next;
                _next += blockSize;
                return (first, blockSize);
            }
        }

        public void Write(IReadOnlyList<StoredReport> batch)
        {
            foreach (var r in batch)
                Written.Add(r.Id);
        }

        public long Count(string? kind) => Written.Count;
        public IReadOnlyList<KeyValuePair<string, long>> EventCounts() => [];
        public IReadOnlyList<StoredReport> Recent(int count, string? kind) => [];
        public void Dispose() { }
    }

    [Fact]
    public async Task IdsRunOutWithoutTheReportsThreadCallingTheDatabase()
    {
        var db = new GatedIds(blockSize: 8) { Open = false };
        var warnings = new List<string>();
        using var store = new StatisticsStore(db, new StatisticsQueueOptions { FullWait = TimeSpan.FromSeconds(30) }, w => { lock (warnings) warnings.Add(w); });
        bool TryAdd(string query, out long id)
        {
            GatedIds.Queueing = true;
            try
            {
                return store.TryAdd("event", "E", query, DateTimeOffset.UtcNow, out id);
            }
            finally
            {
                GatedIds.Queueing = false;
            }
        }

        // The database was away at the start: the report is refused at once, not held up, and a fetch starts.
        Assert.False(TryAdd("?event=E", out _));
        // One that may wait gets its id once the database gives a block.
        var waiting = store.AddWhenRoomAsync("event", "E", "?event=E&n=0", DateTimeOffset.UtcNow, CancellationToken.None);
        db.Open = true;
        // The fetch that failed is retried by the next report that finds no id.
        long? first = null;
        for (var i = 0; first is null && i < 1000; i++)
        {
            if (TryAdd("?event=E&n=retry", out var id))
                first = id;
            else
                await Task.Delay(5);
        }
        Assert.NotNull(first);
        Assert.NotNull(await waiting.WaitAsync(TimeSpan.FromSeconds(30)));

        // Many blocks' worth of reports later, every id is distinct and none was fetched on a reporting thread.
        var ids = new List<long>();
        for (var i = 0; ids.Count < 200 && i < 100_000; i++)
        {
            if (TryAdd($"?event=E&n={i}", out var id))
                ids.Add(id);
            else
                await Task.Delay(1);
        }
        Assert.Equal(200, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.False(db.CalledWhileQueueing);
        store.Flush();
        Assert.Equal(202, db.Written.Count);
        Assert.Contains(warnings, w => w.Contains("report ids", StringComparison.Ordinal));
    }
}
