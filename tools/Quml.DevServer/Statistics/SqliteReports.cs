/*
 * Stores batches of numbered reports through Microsoft.Data.Sqlite and answers counts and
 * newest-first listings from them. The constructor opens the connection and creates the schema, so
 * the other methods can rely on both tables being there. A caller takes ids from ReserveIds, puts
 * them on its reports and passes those to Write, which commits a batch whole or not at all. The
 * query methods copy their rows into lists or arrays before they release the lock, so no open
 * reader escapes to a caller.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quml.DevServer;

/// <summary>
/// The reports in an SQLite file (or in memory): one row per report and one per parameter, each name and value stored
/// as decoded text. One connection, used under a lock; the store's writer is the file's only writer, so it numbers
/// the reports on from the highest id stored.
/// </summary>
sealed class SqliteReports : IReportDatabase
{
    /// <summary>
    /// The connection is not thread-safe, and it sees its own uncommitted rows: without this lock a
    /// query could read half a batch.
    /// </summary>
    readonly object _gate = new();
    readonly SqliteConnection _db;
    readonly string? _path;

    /// <param name="path">The database file, created with its folder when missing; null keeps the reports in memory.</param>
    public SqliteReports(string? path)
    {
        // Made absolute once, so a later change of the working directory affects neither the
        // folder created here nor Description.
        _path = path is null ? null : Path.GetFullPath(path);
        if (_path is not null)
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        // An in-memory database lives only as long as its connection, so _db stays open for the
        // life of the object. Without pooling, disposing the connection closes the file instead of
        // keeping it open for reuse.
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path ?? ":memory:",
            Mode = _path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _db = new SqliteConnection(cs.ToString());
        _db.Open();
        // With WAL and NORMAL a commit survives a crash of the process, but a power loss may drop
        // the latest commits without corrupting the file.
        if (_path is not null)
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        // SQLite keeps foreign_keys per connection, not in the file, so it is set on every open.
        // IF NOT EXISTS leaves existing tables as they are: a column changed here does not reach a
        // file created earlier.
        Execute("""
            PRAGMA foreign_keys=ON;
            CREATE TABLE IF NOT EXISTS reports (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                kind TEXT NOT NULL,
                event TEXT,
                received_at TEXT NOT NULL,
                raw_query TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS report_params (
                report_id INTEGER NOT NULL REFERENCES reports(id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (report_id, position));
            CREATE INDEX IF NOT EXISTS reports_by_kind_event ON reports(kind, event);
            """);
    }

    public string Description => _path is null ? "in memory" : _path;

    /// <summary>SQLite has one writer at a time per file.</summary>
    public int Writers => 1;

    /// <summary>
    /// Only reads the table: a second call before any report is written returns the same First.
    /// With 41 as the highest id the block starts at 42, and an empty table starts it at 1. Half of
    /// long.MaxValue is in practice inexhaustible, yet leaves room to add First without overflow.
    /// </summary>
    public (long First, long Count) ReserveIds()
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT COALESCE(MAX(id), 0) FROM reports";
            return ((long)cmd.ExecuteScalar()! + 1, long.MaxValue / 2);
        }
    }

    /// <summary>
    /// Both commands are built once and only their parameter values change per row. An exception
    /// before Commit disposes the transaction, which rolls the batch back, so the same batch can be
    /// written again.
    /// </summary>
    public void Write(IReadOnlyList<StoredReport> batch)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using var report = _db.CreateCommand();
            report.Transaction = tx;
            report.CommandText = "INSERT OR IGNORE INTO reports (id, kind, event, received_at, raw_query) VALUES ($id, $kind, $event, $at, $query)";
            var rId = report.Parameters.Add("$id", SqliteType.Integer);
            var rKind = report.Parameters.Add("$kind", SqliteType.Text);
            var rEvent = report.Parameters.Add("$event", SqliteType.Text);
            var rAt = report.Parameters.Add("$at", SqliteType.Text);
            var rQuery = report.Parameters.Add("$query", SqliteType.Text);
            using var param = _db.CreateCommand();
            param.Transaction = tx;
            param.CommandText = "INSERT OR IGNORE INTO report_params (report_id, position, name, value) VALUES ($id, $pos, $name, $value)";
            var pId = param.Parameters.Add("$id", SqliteType.Integer);
            var pPos = param.Parameters.Add("$pos", SqliteType.Integer);
            var pName = param.Parameters.Add("$name", SqliteType.Text);
            var pValue = param.Parameters.Add("$value", SqliteType.Text);
            foreach (var r in batch)
            {
                rId.Value = r.Id;
                rKind.Value = r.Kind;
                // The provider rejects a plain null as a parameter value; DBNull stores NULL.
                rEvent.Value = (object?)r.Event ?? DBNull.Value;
                rAt.Value = r.ReceivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
                rQuery.Value = r.RawQuery;
                // Zero rows means the id is stored already, so its parameters are skipped too and
                // the first copy stays unmixed. If 7 is stored and the batch holds 7 and 8, only 8
                // and its parameters go in.
                if (report.ExecuteNonQuery() == 0)
                    continue;
                for (var i = 0; i < r.Parameters.Count; i++)
                {
                    pId.Value = r.Id;
                    // The zero-based index keeps the order and lets a repeated name be stored
                    // twice under the (report_id, position) key.
                    pPos.Value = i;
                    pName.Value = r.Parameters[i].Key;
                    pValue.Value = r.Parameters[i].Value;
                    param.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
    }

    public long Count(string? kind)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = kind is null ? "SELECT COUNT(*) FROM reports" : "SELECT COUNT(*) FROM reports WHERE kind = $kind";
            if (kind is not null)
                cmd.Parameters.AddWithValue("$kind", kind);
            return (long)cmd.ExecuteScalar()!;
        }
    }

    public IReadOnlyList<KeyValuePair<string, long>> EventCounts()
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            // COALESCE gives reports without an event an empty name, since GetString would throw
            // on NULL. Equal counts are ordered by event, so the result is stable.
            cmd.CommandText = "SELECT COALESCE(event, ''), COUNT(*) AS n FROM reports WHERE kind = $kind GROUP BY event ORDER BY n DESC, event";
            cmd.Parameters.AddWithValue("$kind", StatisticsStore.EventKind);
            using var r = cmd.ExecuteReader();
            var result = new List<KeyValuePair<string, long>>();
            while (r.Read())
                result.Add(new(r.GetString(0), r.GetInt64(1)));
            return result;
        }
    }

    public IReadOnlyList<StoredReport> Recent(int count, string? kind)
    {
        lock (_gate)
        {
            var reports = new List<(long Id, string Kind, string? Event, DateTimeOffset At, string Query)>();
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT id, kind, event, received_at, raw_query FROM reports"
                    + (kind is null ? "" : " WHERE kind = $kind") + " ORDER BY id DESC LIMIT $n";
                cmd.Parameters.AddWithValue("$n", count);
                if (kind is not null)
                    cmd.Parameters.AddWithValue("$kind", kind);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    reports.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
                        DateTimeOffset.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), r.GetString(4)));
                }
            }

            // Each report gets a list up front, so one without parameters ends with an empty list
            // rather than a missing key.
            var parameters = reports.ToDictionary(x => x.Id, _ => new List<KeyValuePair<string, string>>());
            if (reports.Count > 0)
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "SELECT report_id, name, value FROM report_params WHERE report_id BETWEEN $lo AND $hi ORDER BY report_id, position";
                // Rows came in descending id order, so the last holds the lowest id and the first
                // the highest.
                cmd.Parameters.AddWithValue("$lo", reports[^1].Id);
                cmd.Parameters.AddWithValue("$hi", reports[0].Id);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    // The range can also cover reports that the kind filter left out: for reports
                    // 9 and 5 it reads the parameters of 6 to 8 as well, and those are dropped
                    // here.
                    if (parameters.TryGetValue(r.GetInt64(0), out var list))
                        list.Add(new(r.GetString(1), r.GetString(2)));
                }
            }
            return reports.Select(x => new StoredReport(x.Id, x.Kind, x.Event, x.At, parameters[x.Id], x.Query)).ToArray();
        }
    }

    /// <summary>
    /// Taking the lock lets a running write or query finish before the connection closes.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
            _db.Dispose();
    }

    void Execute(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
