using Npgsql;
using NpgsqlTypes;

namespace Quml.DevServer;

/// <summary>
/// The reports in PostgreSQL, in the same two tables as the SQLite store, without the foreign key from a parameter to
/// its report: checking it takes a row lock on the report for every parameter row, which cost more than half of the
/// database's CPU per report. A report and its parameters are always written in one transaction, and old reports go
/// by whole days (see the operators' section of the README), so the key guarded nothing the writer does not. Several servers may write to one database:
/// each takes blocks of ids from a shared sequence, so ids never collide, and a batch goes in by binary COPY into both
/// tables in one transaction.
/// </summary>
sealed class PostgresReports : IReportDatabase
{
    /// <summary>Ids per block taken from the sequence; a block unused at shutdown leaves a gap, as sequences do.</summary>
    public const long IdBlock = 16384;

    /// <summary>Key of the advisory lock that serialises the schema set-up of servers starting together.</summary>
    const long SchemaLock = 0x51756D6C_5374617;

    readonly NpgsqlDataSource _source;

    public PostgresReports(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = Describe(builder);
        // The COPY rows go out a quarter of a megabyte at a time (CopyRowWriter): a driver buffer that holds such a
        // piece sends it in one call instead of two, each a wake-up of the database's backend.
        if (!builder.ContainsKey(nameof(NpgsqlConnectionStringBuilder.WriteBufferSize)))
            builder.WriteBufferSize = 2 * CopyRowWriter.BufferSize;
        _source = NpgsqlDataSource.Create(builder);
        using var connection = _source.OpenConnection();
        using var tx = connection.BeginTransaction();
        Execute(connection, tx, $"SELECT pg_advisory_xact_lock({SchemaLock})");
        Execute(connection, tx, """
            CREATE SEQUENCE IF NOT EXISTS report_id_blocks;
            CREATE TABLE IF NOT EXISTS reports (
                id BIGINT PRIMARY KEY,
                kind TEXT NOT NULL,
                event TEXT,
                received_at TIMESTAMPTZ NOT NULL,
                raw_query TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS report_params (
                report_id BIGINT NOT NULL,
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (report_id, position));
            CREATE INDEX IF NOT EXISTS reports_by_kind_event ON reports(kind, event);
            """);
        tx.Commit();
    }

    public string Description { get; }

    /// <summary>Batches written at once, each in its own transaction on its own connection: one backend alone is the bottleneck.</summary>
    public int Writers => 4;

    /// <summary>"PostgreSQL user@host:port/database": what an operator needs to know, never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        $"PostgreSQL {builder.Username}@{builder.Host}:{builder.Port}/{builder.Database}";

    public (long First, long Count) ReserveIds()
    {
        using var cmd = _source.CreateCommand("SELECT nextval('report_id_blocks')");
        var block = (long)cmd.ExecuteScalar()!;
        return ((block - 1) * IdBlock + 1, IdBlock);
    }

    /// <summary>
    /// Writes the batch with binary COPY, the cheapest way in for the database. A batch that meets a stored id (a
    /// retry of a batch whose commit was answered by a broken connection) or a value the database refuses goes again
    /// through <see cref="WriteSkippingStored"/>, which skips what is stored and names the refused value.
    /// </summary>
    public void Write(IReadOnlyList<StoredReport> batch)
    {
        try
        {
            Copy(batch);
        }
        catch (PostgresException e) when (e.SqlState.StartsWith("22", StringComparison.Ordinal) || e.SqlState.StartsWith("23", StringComparison.Ordinal))
        {
            WriteSkippingStored(batch);
        }
    }

    void Copy(IReadOnlyList<StoredReport> batch)
    {
        using var connection = _source.OpenConnection();
        using var tx = connection.BeginTransaction();
        using (var stream = connection.BeginRawBinaryCopy("COPY reports (id, kind, event, received_at, raw_query) FROM STDIN (FORMAT BINARY)"))
        using (var rows = new CopyRowWriter(stream))
        {
            foreach (var r in batch)
            {
                rows.StartRow(5);
                rows.WriteInt64(r.Id);
                rows.WriteText(r.Kind);
                if (r.Event is null)
                    rows.WriteNull();
                else
                    rows.WriteText(r.Event);
                rows.WriteTimestamp(r.ReceivedAt);
                rows.WriteText(r.RawQuery);
            }
            rows.Complete();
        }
        using (var stream = connection.BeginRawBinaryCopy("COPY report_params (report_id, position, name, value) FROM STDIN (FORMAT BINARY)"))
        using (var rows = new CopyRowWriter(stream))
        {
            foreach (var r in batch)
            {
                if (!r.ParametersDecoded)
                {
                    rows.WriteQueryParameters(r.Id, r.RawQuery);
                    continue;
                }
                var parameters = r.Parameters;
                for (var i = 0; i < parameters.Count; i++)
                {
                    rows.StartRow(4);
                    rows.WriteInt64(r.Id);
                    rows.WriteInt32(i);
                    rows.WriteText(parameters[i].Key);
                    rows.WriteText(parameters[i].Value);
                }
            }
            rows.Complete();
        }
        tx.Commit();
    }

    /// <summary>The batch as two array-parameter inserts that skip every report whose id is stored already.</summary>
    void WriteSkippingStored(IReadOnlyList<StoredReport> batch)
    {
        var ids = new long[batch.Count];
        var kinds = new string[batch.Count];
        var events = new string?[batch.Count];
        var times = new DateTime[batch.Count];
        var queries = new string[batch.Count];
        var paramCount = batch.Sum(r => r.Parameters.Count);
        var pIds = new long[paramCount];
        var pPositions = new int[paramCount];
        var pNames = new string[paramCount];
        var pValues = new string[paramCount];
        var p = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            ids[i] = r.Id;
            kinds[i] = r.Kind;
            events[i] = r.Event is null ? null : Storable(r.Event);
            times[i] = r.ReceivedAt.UtcDateTime;
            queries[i] = Storable(r.RawQuery);
            for (var j = 0; j < r.Parameters.Count; j++, p++)
            {
                pIds[p] = r.Id;
                pPositions[p] = j;
                pNames[p] = Storable(r.Parameters[j].Key);
                pValues[p] = Storable(r.Parameters[j].Value);
            }
        }

        using var connection = _source.OpenConnection();
        using var tx = connection.BeginTransaction();
        // A report stored already (a batch whose commit was answered by a broken connection, then written again)
        // keeps its first copy and its parameters.
        using (var cmd = new NpgsqlCommand("""
            INSERT INTO reports (id, kind, event, received_at, raw_query)
            SELECT * FROM unnest($1, $2, $3, $4, $5)
            ON CONFLICT (id) DO NOTHING
            """, connection, tx))
        {
            cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = ids, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
            cmd.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = kinds, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter<string?[]> { TypedValue = events, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter<DateTime[]> { TypedValue = times, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
            cmd.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = queries, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.ExecuteNonQuery();
        }
        if (paramCount > 0)
        {
            using var cmd = new NpgsqlCommand("""
                INSERT INTO report_params (report_id, position, name, value)
                SELECT * FROM unnest($1, $2, $3, $4)
                ON CONFLICT (report_id, position) DO NOTHING
                """, connection, tx);
            cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = pIds, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
            cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = pPositions, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
            cmd.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = pNames, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = pValues, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// PostgreSQL text cannot hold a NUL character: it is kept as U+FFFD in the decoded texts (the raw query keeps the
    /// "%00" the client sent), instead of failing the report's whole batch.
    /// </summary>
    static string Storable(string text) => text.Contains('\0') ? text.Replace('\0', '\uFFFD') : text;

    public long Count(string? kind)
    {
        using var cmd = kind is null
            ? _source.CreateCommand("SELECT COUNT(*) FROM reports")
            : _source.CreateCommand("SELECT COUNT(*) FROM reports WHERE kind = $1");
        if (kind is not null)
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = kind });
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<KeyValuePair<string, long>> EventCounts()
    {
        // Byte order for equal counts, as SQLite sorts, whatever the database's collation.
        using var cmd = _source.CreateCommand(
            "SELECT COALESCE(event, ''), COUNT(*) AS n FROM reports WHERE kind = $1 GROUP BY event ORDER BY n DESC, event COLLATE \"C\"");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = StatisticsStore.EventKind });
        using var r = cmd.ExecuteReader();
        var result = new List<KeyValuePair<string, long>>();
        while (r.Read())
            result.Add(new(r.GetString(0), r.GetInt64(1)));
        return result;
    }

    public IReadOnlyList<StoredReport> Recent(int count, string? kind)
    {
        using var connection = _source.OpenConnection();
        var reports = new List<(long Id, string Kind, string? Event, DateTimeOffset At, string Query)>();
        using (var cmd = new NpgsqlCommand(
            "SELECT id, kind, event, received_at, raw_query FROM reports" + (kind is null ? "" : " WHERE kind = $2") + " ORDER BY id DESC LIMIT $1",
            connection))
        {
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
            if (kind is not null)
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = kind });
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                reports.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
                    new DateTimeOffset(r.GetFieldValue<DateTime>(3), TimeSpan.Zero), r.GetString(4)));
            }
        }

        var parameters = reports.ToDictionary(x => x.Id, _ => new List<KeyValuePair<string, string>>());
        if (reports.Count > 0)
        {
            using var cmd = new NpgsqlCommand(
                "SELECT report_id, name, value FROM report_params WHERE report_id = ANY($1) ORDER BY report_id, position", connection);
            cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = reports.Select(x => x.Id).ToArray() });
            using var r = cmd.ExecuteReader();
            while (r.Read())
                parameters[r.GetInt64(0)].Add(new(r.GetString(1), r.GetString(2)));
        }
        return reports.Select(x => new StoredReport(x.Id, x.Kind, x.Event, x.At, parameters[x.Id], x.Query)).ToArray();
    }

    public void Dispose() => _source.Dispose();

    static void Execute(NpgsqlConnection connection, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, connection, tx);
        cmd.ExecuteNonQuery();
    }
}
