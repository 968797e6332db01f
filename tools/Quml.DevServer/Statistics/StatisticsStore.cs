using System.Diagnostics;

namespace Quml.DevServer;

/// <summary>
/// The telemetry reports: numbered and queued as they arrive, written by writer threads in batches (when
/// <see cref="StatisticsQueueOptions.BatchSize"/> reports wait, or <see cref="StatisticsQueueOptions.FlushInterval"/>
/// after the first one arrived), into SQLite (one writer, as the file allows) or PostgreSQL (several, each on its own
/// connection). The queue is bounded by count and by bytes (reports in it and in batches being written): when either
/// bound would be passed a report is refused (the endpoint answers 503) rather than dropped unseen, so a flood of
/// large reports costs the server a fixed amount of memory however long it lasts. Every query first waits until the reports queued before it are written, so a summary shows every
/// report answered before it was asked for. Disposing writes what is queued.
/// </summary>
public sealed class StatisticsStore : IDisposable
{
    public const string EventKind = "event";
    public const string ErrorKind = "error";

    readonly IReportDatabase _db;
    readonly StatisticsQueueOptions _options;
    readonly Action<string> _warn;
    readonly object _gate = new();
    readonly Queue<(StoredReport Report, long Bytes)> _queue = new();
    readonly Thread[] _writers;
    // Batches written out of order (several writers), by first sequence number: _written moves over them once the
    // batches before them are written too, so it always counts a prefix of the reports queued.
    readonly SortedDictionary<long, long> _writtenAhead = new();
    // Completed (and replaced) each time a batch is written while reports wait for room in a full queue.
    TaskCompletionSource _room = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _waitingForRoom;
    long _nextId;
    long _idsLeft;
    (long First, long Count)? _spareIds;
    bool _fetchingIds;
    long _queued;
    long _bytes;
    long _taken;
    long _written;
    int _inFlight;
    int _running;
    bool _closing;

    /// <summary>An SQLite store, with the default queue.</summary>
    /// <param name="path">The database file, created when missing; null keeps the reports in memory.</param>
    public StatisticsStore(string? path)
        : this(new SqliteReports(path), new StatisticsQueueOptions(), null)
    {
    }

    internal StatisticsStore(IReportDatabase db, StatisticsQueueOptions options, Action<string>? warn)
    {
        _db = db;
        _options = options;
        _warn = warn ?? (text => Console.Error.WriteLine("Quml.DevServer: " + text));
        _writers = new Thread[Math.Max(1, Math.Min(options.Writers ?? db.Writers, db.Writers))];
        _running = _writers.Length;
        for (var i = 0; i < _writers.Length; i++)
        {
            _writers[i] = new Thread(WriteLoop) { IsBackground = true, Name = $"statistics writer {i + 1}" };
            _writers[i].Start();
        }
        // The first block of ids is taken now, so that no report ever waits for the database on its request's path.
        _fetchingIds = true;
        FetchSpareIds();
    }

    /// <summary>
    /// The store the options ask for: PostgreSQL when a connection string is given, else SQLite (a file or memory).
    /// </summary>
    /// <exception cref="ArgumentException">The connection string is malformed.</exception>
    /// <exception cref="Npgsql.NpgsqlException">The PostgreSQL server cannot be reached or refuses the login.</exception>
    public static StatisticsStore Open(StatisticsQueueOptions? queue = null, string? sqlitePath = null, string? postgresConnectionString = null,
        Action<string>? warn = null)
    {
        IReportDatabase db = postgresConnectionString is not null ? new PostgresReports(postgresConnectionString) : new SqliteReports(sqlitePath);
        return new StatisticsStore(db, queue ?? new StatisticsQueueOptions(), warn);
    }

    /// <summary>The file, "in memory", or "PostgreSQL user@host:port/database"; never a password.</summary>
    public string Description => _db.Description;

    /// <summary>Ids in the current block when it was taken: the next one is fetched once half of it is used.</summary>
    long _blockSize;

    void FetchSpareIds()
    {
        (long, long)? block = null;
        try
        {
            block = _db.ReserveIds();
        }
        catch (Exception e)
        {
            // The report that needs the block tries again itself, and fails visibly if the database is away.
            _warn("cannot take the next block of report ids: " + e.Message);
        }
        lock (_gate)
        {
            _spareIds = block;
            _fetchingIds = false;
            // Reports that found no ids left wait for room: they try again now.
            if (block is not null)
                SignalRoom();
        }
    }

    /// <summary>Wakes the reports waiting for room in the queue (called under the lock).</summary>
    void SignalRoom()
    {
        if (_waitingForRoom > 0)
        {
            var room = _room;
            _room = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            room.TrySetResult();
        }
    }

    void StartFetchingIds()
    {
        if (_fetchingIds)
            return;
        _fetchingIds = true;
        _ = Task.Run(FetchSpareIds);
    }

    /// <summary>Reports answered but not yet written.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return _queue.Count + _inFlight;
        }
    }

    /// <summary>Memory held by the reports answered and not yet written, as <see cref="SizeOf"/> counts it.</summary>
    public long PendingBytes
    {
        get
        {
            lock (_gate)
                return _bytes;
        }
    }

    /// <summary>
    /// What a queued report holds in memory: its strings (two bytes a character, plus the object header and length)
    /// and its parameter list (a pair of references a parameter), beside the record itself.
    /// </summary>
    public static long SizeOf(string kind, string? eventName, IReadOnlyList<KeyValuePair<string, string>> parameters, string rawQuery)
    {
        static long Text(string? s) => s is null ? 0 : 24 + 2L * s.Length;
        var bytes = 96 + Text(kind) + Text(eventName) + Text(rawQuery) + 32 + 16L * parameters.Count;
        foreach (var (name, value) in parameters)
            bytes += Text(name) + Text(value);
        return bytes;
    }

    /// <summary>
    /// What a report queued by its raw query alone may come to hold: as if every parameter were decoded into texts
    /// of the query's length, so the byte bound holds whoever decodes them.
    /// </summary>
    static long SizeOfRaw(string kind, string? eventName, string rawQuery)
    {
        static long Text(string? s) => s is null ? 0 : 24 + 2L * s.Length;
        var parameters = rawQuery.AsSpan().Count('&') + 1;
        return 96 + Text(kind) + Text(eventName) + 2 * Text(rawQuery) + 32 + (16L + 48) * parameters;
    }

    /// <summary>
    /// Numbers the report and queues it for writing; false when the queue is full (by count or by bytes) or the store
    /// is closing, in which case nothing of it is kept.
    /// </summary>
    public bool TryAdd(string kind, string? eventName, IReadOnlyList<KeyValuePair<string, string>> parameters, string rawQuery,
        DateTimeOffset receivedAt, out long id) =>
        TryQueue(kind, eventName, parameters, rawQuery, receivedAt, SizeOf(kind, eventName, parameters, rawQuery), out id);

    /// <summary>
    /// <see cref="TryAdd(string, string?, IReadOnlyList{KeyValuePair{string, string}}, string, DateTimeOffset, out long)"/>
    /// for a report kept as its raw query: its parameters are decoded when written, not on the request's path.
    /// </summary>
    public bool TryAdd(string kind, string? eventName, string rawQuery, DateTimeOffset receivedAt, out long id) =>
        TryQueue(kind, eventName, null, rawQuery, receivedAt, SizeOfRaw(kind, eventName, rawQuery), out id);

    bool TryQueue(string kind, string? eventName, IReadOnlyList<KeyValuePair<string, string>>? parameters, string rawQuery,
        DateTimeOffset receivedAt, long size, out long id)
    {
        lock (_gate)
        {
            id = 0;
            if (_closing || _queue.Count + _inFlight >= _options.Capacity || _bytes + size > _options.CapacityBytes)
                return false;
            if (_idsLeft == 0)
            {
                if (_spareIds is not { } spare)
                {
                    // The next block was not in time, or the database is away: the report is refused as by a full
                    // queue (it may wait for room, which the block's arrival makes). The request's thread never
                    // waits for the database itself: it may be the thread that reads a hundred connections.
                    StartFetchingIds();
                    return false;
                }
                (_nextId, _idsLeft) = spare;
                _blockSize = _idsLeft;
                _spareIds = null;
            }
            id = _nextId++;
            _idsLeft--;
            // The next block is fetched ahead, off the request's path.
            if (_idsLeft < _blockSize / 2 && _spareIds is null)
                StartFetchingIds();
            var report = parameters is null
                ? new StoredReport(id, kind, eventName, receivedAt, rawQuery)
                : new StoredReport(id, kind, eventName, receivedAt, parameters, rawQuery);
            _queue.Enqueue((report, size));
            _queued++;
            _bytes += size;
            // Writers wait for a first report, then for a full batch.
            if (_queue.Count == 1 || _queue.Count == _options.BatchSize)
                Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>How long a report waits for room in a full queue before it is refused.</summary>
    public TimeSpan FullWait => _options.FullWait;

    /// <summary>
    /// Queues a report kept as its raw query, waiting up to <see cref="StatisticsQueueOptions.FullWait"/> for room
    /// while the queue is full; the id, or null when it is still full then or the store is closing.
    /// </summary>
    public async Task<long?> AddWhenRoomAsync(string kind, string? eventName, string rawQuery, DateTimeOffset receivedAt, CancellationToken cancel)
    {
        var until = Stopwatch.GetTimestamp() + (long)(_options.FullWait.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            Task room;
            lock (_gate)
            {
                if (TryAdd(kind, eventName, rawQuery, receivedAt, out var id))
                    return id;
                if (_closing)
                    return null;
                room = _room.Task;
                _waitingForRoom++;
            }
            try
            {
                var left = until - Stopwatch.GetTimestamp();
                if (left <= 0)
                    return null;
                await room.WaitAsync(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency), cancel);
            }
            catch (TimeoutException)
            {
                return null;
            }
            finally
            {
                lock (_gate)
                    _waitingForRoom--;
            }
        }
    }

    /// <summary>Queues one report and gives its id.</summary>
    /// <exception cref="InvalidOperationException">The queue is full or the store is closing.</exception>
    public long Add(string kind, string? eventName, IReadOnlyList<KeyValuePair<string, string>> parameters, string rawQuery, DateTimeOffset receivedAt) =>
        TryAdd(kind, eventName, parameters, rawQuery, receivedAt, out var id) ? id : throw new InvalidOperationException("the telemetry queue is full");

    /// <summary>Waits until every report queued before the call is written.</summary>
    /// <exception cref="TimeoutException">The database did not take them within <see cref="StatisticsQueueOptions.FlushTimeout"/>.</exception>
    public void Flush()
    {
        lock (_gate)
        {
            var target = _queued;
            var clock = Stopwatch.StartNew();
            while (_written < target)
            {
                var left = _options.FlushTimeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || _running == 0)
                    throw new TimeoutException($"{target - _written} telemetry reports are not written yet");
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Reports stored, of one kind or of both.</summary>
    public long Count(string? kind = null)
    {
        Flush();
        return _db.Count(kind);
    }

    /// <summary>Event reports by event name, most frequent first.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> EventCounts()
    {
        Flush();
        return _db.EventCounts();
    }

    /// <summary>The newest reports, newest first, of one kind or of both.</summary>
    public IReadOnlyList<StoredReport> Recent(int count, string? kind = null)
    {
        Flush();
        return _db.Recent(count, kind);
    }

    void WriteLoop()
    {
        while (true)
        {
            List<StoredReport> batch;
            long first, batchBytes = 0;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing)
                    Monitor.Wait(_gate);
                if (_queue.Count == 0)
                    break;
                // Give a batch a moment to fill, unless it is full already or the store is closing. Other wake-ups
                // (a report arriving, another writer done) do not cut the moment short, or batches would stay tiny.
                var deadline = Stopwatch.GetTimestamp() + (long)(_options.FlushInterval.TotalSeconds * Stopwatch.Frequency);
                while (_queue.Count < _options.BatchSize && !_closing)
                {
                    var left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0)
                        break;
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }
                if (_queue.Count == 0)
                    continue;
                // A batch ends at its count or its bytes, whichever comes first: large reports make short batches,
                // so one transaction never holds more than a few megabytes.
                var n = Math.Min(_queue.Count, _options.BatchSize);
                batch = new List<StoredReport>(n);
                while (batch.Count < n && (batch.Count == 0 || batchBytes + _queue.Peek().Bytes <= _options.BatchBytes))
                {
                    var (report, bytes) = _queue.Dequeue();
                    batch.Add(report);
                    batchBytes += bytes;
                }
                n = batch.Count;
                first = _taken;
                _taken += n;
                _inFlight += n;
            }

            // A batch that fails stays with its writer and is written again; the reports behind it wait in the queue,
            // which refuses new ones once it is full.
            for (var failures = 0; !TryWrite(batch, ref failures);)
            {
                bool giveUp;
                lock (_gate)
                    giveUp = _closing && failures > _options.RetriesWhenClosing;
                if (giveUp)
                {
                    _warn($"stopping with {batch.Count} telemetry reports that could not be written");
                    break;
                }
                Thread.Sleep(RetryDelay(failures));
            }
            lock (_gate)
            {
                _inFlight -= batch.Count;
                _bytes -= batchBytes;
                _writtenAhead[first] = first + batch.Count;
                while (_writtenAhead.Remove(_written, out var end))
                    _written = end;
                SignalRoom();
                Monitor.PulseAll(_gate);
            }
        }
        lock (_gate)
        {
            _running--;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Writes a batch; on failure keeps it for a retry. A batch the database refuses for its content (not for being
    /// unreachable) is written report by report, and only a report refused on its own is given up, so one bad report
    /// never holds up the queue.
    /// </summary>
    bool TryWrite(List<StoredReport> batch, ref int failures)
    {
        try
        {
            _db.Write(batch);
            failures = 0;
            return true;
        }
        catch (Exception e) when (IsRefusal(e))
        {
            foreach (var report in batch)
            {
                try
                {
                    _db.Write([report]);
                }
                catch (Exception single) when (IsRefusal(single))
                {
                    _warn($"telemetry report {report.Id} refused by the database and dropped: {single.Message}");
                }
            }
            failures = 0;
            return true;
        }
        catch (Exception e)
        {
            // Anything else (the server away, a busy file, a broken connection) may pass: the batch is kept.
            failures++;
            if (failures == 1 || failures % 20 == 0)
                _warn($"cannot write {batch.Count} telemetry reports (attempt {failures}), retrying: {e.Message}");
            return false;
        }
    }

    /// <summary>The database refused the data itself (an invalid value, a constraint), so writing it again cannot help.</summary>
    static bool IsRefusal(Exception e) =>
        e is Npgsql.PostgresException p && (p.SqlState.StartsWith("22", StringComparison.Ordinal) || p.SqlState.StartsWith("23", StringComparison.Ordinal));

    static TimeSpan RetryDelay(int failures) => TimeSpan.FromMilliseconds(Math.Min(2000, 25 << Math.Min(failures, 7)));

    /// <summary>Stops taking reports, writes what is queued (retrying a few times if the database is away) and closes the database.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing)
                return;
            _closing = true;
            _room.TrySetResult();
            Monitor.PulseAll(_gate);
        }
        foreach (var writer in _writers)
            writer.Join();
        _db.Dispose();
    }
}
