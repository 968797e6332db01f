/*
 * Runs the inherited statistics tests against SQLite, with one stats.db file in the folder the
 * base class names. Writes are blocked by a second connection that holds an exclusive transaction.
 */
using Microsoft.Data.Sqlite;

namespace Quml.DevServer.Tests;

public sealed class SqliteStatisticsTests : StatisticsTests
{
    protected override Task<StoreTarget> NewStoreAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        return Task.FromResult(new StoreTarget(Path.Combine(folder, "stats.db"), null));
    }

    protected override Task<IAsyncDisposable> BlockWritesAsync(StoreTarget target)
    {
        // Without pooling, disposing the connection really closes it, which ends the transaction
        // and lets the server's writer continue.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target.DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "BEGIN EXCLUSIVE";
            cmd.ExecuteNonQuery();
        }
        return Task.FromResult<IAsyncDisposable>(connection);
    }

    private protected override IReportDatabase OpenDatabase(StoreTarget target) => new SqliteReports(target.DatabasePath);

    /// <summary>
    /// SQLite gives the text back unchanged, NUL included.
    /// </summary>
    protected override string StoredNul(string text) => text;
}
