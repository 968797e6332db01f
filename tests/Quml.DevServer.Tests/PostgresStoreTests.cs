/*
 * Tests the telemetry store on a real PostgreSQL cluster, which the "postgres" collection shares
 * through PostgresFixture while each test makes a new database. One test runs three servers inside
 * the test process, one starts the built server as a child through RunUntilListeningAsync, and one
 * drives the store without a server. ReadBack opens a store straight on a database, so that a test
 * can check what was really written.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Npgsql;

namespace Quml.DevServer.Tests;

/// <summary>What only the PostgreSQL store does: several servers writing to one database, and a connection string that holds a password.</summary>
[Collection("postgres")]
public sealed partial class PostgresStoreTests(PostgresFixture postgres)
{
    [Fact]
    public async Task SeveralServersOnOneDatabaseStoreEveryReportOnceUnderDistinctIds()
    {
        var database = await postgres.NewDatabaseAsync();
        // The three starts are not awaited one by one, so the servers may open the still empty
        // database at the same time.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestServer.StartAsync(postgres: database)));
        try
        {
            // 3 servers with 4 clients of 50 requests give 600 reports. The value n, such as
            // 2-3-49, names server, client and turn, so it is unique across them all.
            await Task.WhenAll(servers.SelectMany((server, s) => Enumerable.Range(0, 4).Select(async t =>
            {
                for (var i = 0; i < 50; i++)
                    Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync($"app/event?event=E{s}&n={s}-{t}-{i}")).Status);
            })));
            // All servers are flushed before any is asked to count, because a count covers the
            // shared database and not just the server's own reports.
            foreach (var server in servers)
                server.Host.Statistics.Flush();

            // Each server's summary sees what all of them stored.
            Assert.All(servers, server => Assert.Equal(600, server.Host.Statistics.Count()));
            var reports = servers[0].Host.Statistics.Recent(1000);
            // Distinct ids show that the servers do not hand out the same one; distinct n values
            // show that no report was lost and replaced by a copy of another.
            Assert.Equal(600, reports.Select(r => r.Id).Distinct().Count());
            Assert.Equal(600, reports.Select(r => r["n"]).Distinct().Count());
            // 4 clients of 50 make 200 per event. Asking the third server shows that it sees the
            // events of the other two.
            Assert.Equal([("E0", 200L), ("E1", 200L), ("E2", 200L)], servers[2].Host.Statistics.EventCounts().Select(e => (e.Key, e.Value)));
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task TheConnectionStringComesFromTheCommandLineOrTheEnvironmentAndItsPasswordIsNeverPrinted()
    {
        var database = await postgres.NewDatabaseAsync();
        var name = new NpgsqlConnectionStringBuilder(database).Database;
        // The first pass gives the connection string only as an argument, the second only through
        // the environment variable.
        foreach (var (args, environment) in new (string[], string?)[] { (["--pg", database], null), ([], database) })
        {
            var (code, output) = await RunUntilListeningAsync(args, environment, http => http.GetAsync("app/event?event=FromChild"));
            Assert.Equal(0, code);
            Assert.Contains($"telemetry: PostgreSQL {Quml.Postgres.PostgresCluster.Superuser}@127.0.0.1:{postgres.Cluster.Port}/{name}", output);
            Assert.DoesNotContain(postgres.Cluster.Password, output);
        }
        await using var store = new ReadBack(database);
        // One report from each pass. Both children have ended by now, so the reports must have
        // reached the database before exit.
        Assert.Equal(2, store.Store.Count());

        // A server that cannot log in says so and stops, without the password.
        var wrong = new NpgsqlConnectionStringBuilder(database) { Password = "Wr2uzTsacp5ukRxa" }.ConnectionString;
        // No callback is passed because this server is expected to end by itself, before it
        // listens.
        var (failed, message) = await RunUntilListeningAsync(["--pg", wrong], null, null);
        Assert.Equal(1, failed);
        Assert.Contains("cannot open the telemetry database", message);
        Assert.DoesNotContain("Wr2uzTsacp5ukRxa", message);
    }

    [Fact]
    public async Task EveryColumnComesBackAsWrittenFromABatchMixingSmallAndHugeTexts()
    {
        // Rows are encoded by the server itself for COPY: times to the microsecond, nulls, texts that cross the
        // write buffer and texts larger than it must all land as they were.
        var database = await postgres.NewDatabaseAsync();
        await using var store = new ReadBack(database);
        // 60,000 pairs of a three-byte character and a digit make 240,000 bytes in UTF-8 but only
        // 120,000 chars.
        var huge = string.Concat(Enumerable.Range(0, 60_000).Select(i => $"中{i % 10}"));
        // A tick is 100 ns, so 1,234,560 ticks are 123,456 whole microseconds, the finest step a
        // PostgreSQL timestamp keeps. Another digit would be lost on the way back.
        var at = new DateTimeOffset(2026, 12, 22, 19, 17, 47, TimeSpan.FromHours(8)).AddTicks(1234560);
        // Every third report is an error with a null event. Rows 7, 57, 107, 157, 207 and 257
        // carry the huge text; the others grow by 37 characters a row, up to 11,063 plus the tail.
        var reports = Enumerable.Range(0, 300).Select(i => (
            Kind: i % 3 == 0 ? "error" : "event",
            Event: i % 3 == 0 ? null : "E" + i,
            Parameters: (IReadOnlyList<KeyValuePair<string, string>>)[new("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new("text", i % 50 == 7 ? huge : new string('x', i * 37) + "é\t\n"), new("", "")],
            Query: "?n=" + i)).ToArray();
        foreach (var r in reports)
            store.Store.Add(r.Kind, r.Event, r.Parameters, r.Query, at);
        // Recent gives the newest first, so the reversal puts row i back at index i.
        var stored = store.Store.Recent(1000).Reverse().ToArray();
        Assert.Equal(reports.Length, stored.Length);
        for (var i = 0; i < reports.Length; i++)
        {
            Assert.Equal((reports[i].Kind, reports[i].Event, reports[i].Query, at), (stored[i].Kind, stored[i].Event, stored[i].RawQuery, stored[i].ReceivedAt));
            Assert.Equal(reports[i].Parameters, stored[i].Parameters);
        }
    }

    /// <summary>
    /// Lets a test write await using for a store whose own Dispose is synchronous.
    /// </summary>
    sealed class ReadBack(string connectionString) : IAsyncDisposable
    {
        public StatisticsStore Store { get; } = StatisticsStore.Open(postgresConnectionString: connectionString);

        public ValueTask DisposeAsync()
        {
            Store.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Process.Kill would end the child at once on Unix; a signal sent through libc lets it shut
    /// down and return its own exit code.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>Starts the built server; once it listens, runs <paramref name="use"/> and stops it with SIGTERM. Gives the exit code and all output.</summary>
    static async Task<(int Code, string Output)> RunUntilListeningAsync(string[] args, string? environment, Func<HttpClient, Task>? use)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port. The "listening on" line must appear in spite of
        // --quiet, since the address is read from it.
        foreach (var a in new[] { ChildProcessTests.ServerDll(), "--urls", "http://127.0.0.1:0", "--quiet" }.Concat(args))
            start.ArgumentList.Add(a);
        // Set even when there is nothing to pass, so that a value inherited from the test run
        // cannot choose the database.
        start.Environment[CommandLine.PostgresVariable] = environment ?? "";
        using var process = Process.Start(start)!;
        // Reading starts now, alongside standard output, so the child cannot block on a full error
        // pipe.
        var error = process.StandardError.ReadToEndAsync();
        var output = new List<string>();
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The loop goes on after the signal until the stream closes, which also collects what
            // the server prints while stopping.
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                output.Add(line);
                if (!line.StartsWith("listening on ", StringComparison.Ordinal) || use is null)
                    continue;
                using var http = new HttpClient { BaseAddress = new Uri(line["listening on ".Length..] + "/") };
                await use(http);
                kill(process.Id, 15);
            }
            await process.WaitForExitAsync(limit.Token);
            return (process.ExitCode, string.Join("\n", output) + "\n" + await error);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
    }
}
