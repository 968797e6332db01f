using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quml.DevServer;

/// <summary>
/// The telemetry reports in SQLite: one row per report and one per parameter, each parameter's name and value stored
/// as decoded text. One connection, used under a lock: reports are small and few, and a single writer never meets
/// a busy database.
/// </summary>
public sealed class StatisticsStore : IDisposable
{
    public const string EventKind = "event";
    public const string ErrorKind = "error";

    readonly object _gate = new();
    readonly SqliteConnection _db;

    /// <param name="path">The database file, created when missing; null keeps the reports in memory.</param>
    public StatisticsStore(string? path)
    {
        if (path is not null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _db = new SqliteConnection(cs.ToString());
        _db.Open();
        if (path is not null)
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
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

    /// <summary>Stores one report and gives its id.</summary>
    public long Add(string kind, string? eventName, IReadOnlyList<KeyValuePair<string, string>> parameters, string rawQuery, DateTimeOffset receivedAt)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            long id;
            using (var cmd = _db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO reports (kind, event, received_at, raw_query) VALUES ($kind, $event, $at, $query) RETURNING id";
                cmd.Parameters.AddWithValue("$kind", kind);
                cmd.Parameters.AddWithValue("$event", (object?)eventName ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$at", receivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$query", rawQuery);
                id = (long)cmd.ExecuteScalar()!;
            }
            using (var cmd = _db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO report_params (report_id, position, name, value) VALUES ($id, $pos, $name, $value)";
                var pId = cmd.Parameters.Add("$id", SqliteType.Integer);
                var pPos = cmd.Parameters.Add("$pos", SqliteType.Integer);
                var pName = cmd.Parameters.Add("$name", SqliteType.Text);
                var pValue = cmd.Parameters.Add("$value", SqliteType.Text);
                for (var i = 0; i < parameters.Count; i++)
                {
                    pId.Value = id;
                    pPos.Value = i;
                    pName.Value = parameters[i].Key;
                    pValue.Value = parameters[i].Value;
                    cmd.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return id;
        }
    }

    /// <summary>Reports stored, of one kind or of both.</summary>
    public long Count(string? kind = null)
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

    /// <summary>Event reports by event name, most frequent first.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> EventCounts()
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT COALESCE(event, ''), COUNT(*) AS n FROM reports WHERE kind = $kind GROUP BY event ORDER BY n DESC, event";
            cmd.Parameters.AddWithValue("$kind", EventKind);
            using var r = cmd.ExecuteReader();
            var result = new List<KeyValuePair<string, long>>();
            while (r.Read())
                result.Add(new(r.GetString(0), r.GetInt64(1)));
            return result;
        }
    }

    /// <summary>The newest reports, newest first, of one kind or of both.</summary>
    public IReadOnlyList<StoredReport> Recent(int count, string? kind = null)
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

            var parameters = reports.ToDictionary(x => x.Id, _ => new List<KeyValuePair<string, string>>());
            if (reports.Count > 0)
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "SELECT report_id, name, value FROM report_params WHERE report_id BETWEEN $lo AND $hi ORDER BY report_id, position";
                cmd.Parameters.AddWithValue("$lo", reports[^1].Id);
                cmd.Parameters.AddWithValue("$hi", reports[0].Id);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    if (parameters.TryGetValue(r.GetInt64(0), out var list))
                        list.Add(new(r.GetString(1), r.GetString(2)));
                }
            }
            return reports.Select(x => new StoredReport(x.Id, x.Kind, x.Event, x.At, parameters[x.Id], x.Query)).ToArray();
        }
    }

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
