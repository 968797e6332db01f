/*
 * Runs the inherited statistics tests against PostgreSQL by supplying what the base class leaves
 * abstract. Each store is a new database on the collection's shared cluster, so tests do not see
 * each other's reports.
 */
using Npgsql;

namespace Quml.DevServer.Tests;

[Collection("postgres")]
public sealed class PostgresStatisticsTests(PostgresFixture postgres) : StatisticsTests
{
    protected override async Task<StoreTarget> NewStoreAsync(string folder) => new(null, await postgres.NewDatabaseAsync());

    protected override async Task<IAsyncDisposable> BlockWritesAsync(StoreTarget target)
    {
        var connection = new NpgsqlConnection(target.Postgres);
        await connection.OpenAsync();
        var tx = await connection.BeginTransactionAsync();
        // The lock lasts as long as its transaction, so connection and transaction stay open and
        // pass to Held. ACCESS EXCLUSIVE conflicts with every other lock mode, plain reads
        // included.
        await using (var cmd = new NpgsqlCommand("LOCK TABLE reports IN ACCESS EXCLUSIVE MODE", connection, tx))
            await cmd.ExecuteNonQueryAsync();
        return new Held(connection, tx);
    }

    private protected override IReportDatabase OpenDatabase(StoreTarget target) => new PostgresReports(target.Postgres!);

    /// <summary>
    /// PostgreSQL text cannot hold U+0000, so "a\0b" is expected back with U+FFFD in the middle.
    /// </summary>
    protected override string StoredNul(string text) => text.Replace('\0', '\uFFFD');

    sealed class Held(NpgsqlConnection connection, NpgsqlTransaction tx) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await tx.RollbackAsync();
            await connection.DisposeAsync();
        }
    }
}
