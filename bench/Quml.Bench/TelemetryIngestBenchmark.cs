using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quml.Cli;
using Quml.Nginx;
using Quml.Postgres;

namespace Quml.Bench;

/// <summary>
/// Telemetry ingestion on one machine: 64 loopback connections, kept alive, send event reports as the app sends them
/// for a fixed time; the dev server (a child process, as it runs) stores them in SQLite and in PostgreSQL (a throwaway
/// cluster with default durability), against nginx answering a static 204 to the same requests. The load comes from
/// Debian's wrk (C, a few threads), which is not the bottleneck: each round also drives nginx with a C# client, whose
/// figure wrk's must exceed by far, or the nginx figure would measure the client; the stores get numbered reports
/// (a Lua function in wrk per request), nginx the same report unnumbered. Besides the rates, the CPU each
/// target spends per request (nginx) or per stored report (dev server, and the database beside it) is read from /proc. A store's rate counts a report once it is written: the clock
/// stops when the summary, which waits for the queue, answers. Afterwards every answered report is counted in the
/// database, once. The targets take turns in each of several rounds and each ratio is taken within its round, since
/// the machine may be shared; nginx runs right before and right after the PostgreSQL run, and the round's nginx figure
/// is the mean of the two.
/// </summary>
public sealed partial class TelemetryIngestBenchmark : IBenchmark
{
    const int SigTerm = 15;

    public string Name => "telemetry-ingest";

    public Command CreateCommand()
    {
        var rounds = ToolCommandLine.WholeNumber("--rounds", "rounds in which the three targets take turns", "N", 1, 3);
        var seconds = ToolCommandLine.WholeNumber("--seconds", "seconds of load per target and round", "S", 1, 5);
        var clients = ToolCommandLine.WholeNumber("--clients", "concurrent loopback clients, each on its own connection", "N", 1, 64);
        var max = ToolCommandLine.WholeNumber("--max", "reports per client and run at most (C# client only)", "N", 1, 200_000);
        var threads = ToolCommandLine.WholeNumber("--wrk-threads", "threads of the wrk load generator", "N", 1, Math.Max(2, Math.Min(8, Environment.ProcessorCount / 2)));
        var command = new Command(Name, "telemetry reports stored per second by the dev server into SQLite and PostgreSQL, against nginx answering a static 204")
        {
            rounds, seconds, clients, max, threads,
        };
        command.SetAction(r => Run(r.GetValue(rounds), r.GetValue(seconds), r.GetValue(clients), r.GetValue(max), r.GetValue(threads)));
        return command;
    }

    static int s_wrkThreads = 2;

    static int Run(int rounds, int seconds, int clients, int max, int wrkThreads)
    {
        s_wrkThreads = Math.Min(wrkThreads, clients);
        if (!File.Exists("/usr/bin/wrk"))
        {
            Console.Error.WriteLine("telemetry-ingest: wrk is missing (scripts/install-deps.sh installs it)");
            return 1;
        }
        var root = FindRoot();
        var devServer = Path.Combine(root, "tools", "Quml.DevServer", "bin", "Release", "net10.0", "Quml.DevServer.dll");
        if (!File.Exists(devServer))
        {
            Console.Error.WriteLine($"telemetry-ingest: {devServer} is missing: build the solution in Release first");
            return 1;
        }
        Console.WriteLine($"telemetry-ingest: {clients} connections from wrk ({s_wrkThreads} threads), {rounds} rounds of {seconds} s per target, {Environment.ProcessorCount} cores");

        // The console thread only waits: the run is asynchronous end to end on the thread pool.
        var code = 1;
        var work = Task.Run(async () => code = await RunAsync(devServer, clients, seconds, max, rounds));
        ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        if (work.Exception is { } failed)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed.InnerException ?? failed);
        return code;
    }

    static async Task<int> RunAsync(string devServer, int clients, int seconds, int max, int rounds)
    {
        var dir = Directory.CreateTempSubdirectory("quml-bench-ingest-").FullName;
        try
        {
            const string site = """
                server {
                    listen {{listen}};
                    access_log off;
                    location / { return 204; }
                }
                """;
            var main = File.ReadAllText(Path.Combine(FindRoot(), "tools", "nginx", "nginx.conf.template"));
            await using var nginx = await NginxServer.StartAsync(main, site, new Dictionary<string, string>(), workers: "auto");
            await using var cluster = await PostgresCluster.StartAsync(new Dictionary<string, string> { ["max_connections"] = "200" });

            // The machine is shared: the three targets take turns in every round, and each ratio is taken within a round.
            var results = new List<(Measured Nginx, double CSharpClient, Outcome Sqlite, Outcome Postgres)>();
            for (var round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"round {round}:");
                // nginx right before and right after the PostgreSQL run, whose CPU figure is set against theirs: a
                // load that changes on the machine during the round moves both sides alike.
                var before = await RunNginx(nginx, clients, seconds);
                var pg = await RunPostgres(devServer, cluster, await cluster.CreateDatabaseAsync($"ingest{round}"), clients, seconds);
                var after = await RunNginx(nginx, clients, seconds);
                var n = new Measured((before.Rate + after.Rate) / 2, (before.Cpu + after.Cpu) / 2);
                var csharp = await RunNginxWithCSharpClient(nginx, clients, seconds, max);
                Console.WriteLine($"  wrk against nginx: {n.Rate / csharp:0.0} x the C# client's figure");
                var sq = await RunSqlite(devServer, Path.Combine(dir, $"stats{round}.db"), clients, seconds);
                Console.WriteLine($"  ratios: SQLite {sq.Rate / n.Rate:0.000} x nginx, PostgreSQL {pg.Rate / n.Rate:0.000} x nginx; " +
                                  $"CPU per stored report, PostgreSQL: dev server {pg.ServerCpu / n.Cpu:0.0} x nginx's per request, with the database {(pg.ServerCpu + pg.DatabaseCpu) / n.Cpu:0.0} x");
                results.Add((n, csharp, sq, pg));
            }

            static double Median(IEnumerable<double> values)
            {
                var sorted = values.Order().ToArray();
                return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            }
            var nginxRate = Median(results.Select(r => r.Nginx.Rate));
            var csharpRate = Median(results.Select(r => r.CSharpClient));
            var sqliteRate = Median(results.Select(r => r.Sqlite.Rate));
            var postgresRate = Median(results.Select(r => r.Postgres.Rate));
            var sqliteRatio = Median(results.Select(r => r.Sqlite.Rate / r.Nginx.Rate));
            var postgresRatio = Median(results.Select(r => r.Postgres.Rate / r.Nginx.Rate));
            var nginxCpu = Median(results.Select(r => r.Nginx.Cpu));
            var serverCpu = Median(results.Select(r => r.Postgres.ServerCpu));
            var cpuRatio = Median(results.Select(r => r.Postgres.ServerCpu / r.Nginx.Cpu));
            var withDatabase = Median(results.Select(r => (r.Postgres.ServerCpu + r.Postgres.DatabaseCpu) / r.Nginx.Cpu));
            var once = results.All(r => r.Sqlite.ExactlyOnce && r.Postgres.ExactlyOnce);
            Console.WriteLine();
            Console.WriteLine($"medians of {rounds} rounds:");
            Console.WriteLine($"nginx, static 204, wrk:       {nginxRate,9:N0} requests/s  (CPU {nginxCpu:0.0} µs per request)");
            Console.WriteLine($"nginx, static 204, C# client: {csharpRate,9:N0} requests/s  (wrk gets {nginxRate / csharpRate:0.0} x that)");
            Console.WriteLine($"dev server, SQLite:           {sqliteRate,9:N0} reports stored/s  ({sqliteRatio:0.000} x nginx)");
            Console.WriteLine($"dev server, Postgres:         {postgresRate,9:N0} reports stored/s  ({postgresRatio:0.000} x nginx)");
            Console.WriteLine($"dev server CPU per stored report (PostgreSQL): {serverCpu:0.0} µs, {cpuRatio:0.0} x nginx's per request ({withDatabase:0.0} x with the database's)");
            Console.WriteLine($"every answered report stored exactly once, in every round: {(once ? "yes" : "NO")}");
            var ratios = results.Select(r => r.Postgres.ServerCpu / r.Nginx.Cpu).ToArray();
            Console.WriteLine($"CPU ratio by round: {string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"goal: dev server CPU per stored report <= 3 x nginx's per request, in every round: {(ratios.All(r => r <= 3) ? "met" : "not met")}");
            return once ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    sealed record Outcome(double Rate, bool ExactlyOnce, string Check, double ServerCpu, double DatabaseCpu);

    /// <summary>A rate and the CPU microseconds per request (or per stored report); nginx's in a round is the mean of its two runs.</summary>
    sealed record Measured(double Rate, double Cpu);

    sealed record Load(long Answered, long Refused, TimeSpan Elapsed, long InFlight = 0);

    static async Task<Measured> RunNginx(NginxServer nginx, int clients, int seconds)
    {
        var cpu = ProcessCpu.TreeSeconds(nginx.ProcessId);
        var load = await WrkAsync(nginx.BaseAddress, clients, seconds, numbered: false);
        cpu = ProcessCpu.TreeSeconds(nginx.ProcessId) - cpu;
        Console.WriteLine($"  nginx (wrk): {load.Answered:N0} answered in {load.Elapsed.TotalSeconds:0.00} s: {load.Answered / load.Elapsed.TotalSeconds:N0}/s; " +
                          $"nginx CPU {Micro(cpu, load.Answered)} µs per request");
        return new Measured(load.Answered / load.Elapsed.TotalSeconds, cpu * 1e6 / Math.Max(1, load.Answered));
    }

    static async Task<double> RunNginxWithCSharpClient(NginxServer nginx, int clients, int seconds, int max)
    {
        var load = await SendAsync(nginx.BaseAddress, clients, seconds, max, HttpStatusCode.NoContent);
        Console.WriteLine($"  nginx (C# client): {load.Answered:N0} answered in {load.Elapsed.TotalSeconds:0.00} s: {load.Answered / load.Elapsed.TotalSeconds:N0}/s");
        return load.Answered / load.Elapsed.TotalSeconds;
    }

    static async Task<Outcome> RunSqlite(string devServer, string db, int clients, int seconds)
    {
        var (load, stored, cpu) = await RunDevServerAsync(devServer, ["--db", db], null, null, clients, seconds);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        using (connection)
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = ExactlyOnceQuery.Replace("$1", "'n'", StringComparison.Ordinal);
            using var r = cmd.ExecuteReader();
            r.Read();
            return Judge("SQLite", load, stored, r.GetInt64(0), r.GetInt64(1), cpu);
        }
    }

    static async Task<Outcome> RunPostgres(string devServer, PostgresCluster cluster, string database, int clients, int seconds)
    {
        var (load, stored, cpu) = await RunDevServerAsync(devServer, [], database, cluster, clients, seconds);
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(ExactlyOnceQuery, connection);
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = "n" });
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return Judge("PostgreSQL", load, stored, r.GetInt64(0), r.GetInt64(1), cpu);
    }

    /// <summary>Reports stored, and distinct values of the parameter that numbers each one sent.</summary>
    const string ExactlyOnceQuery = "SELECT (SELECT COUNT(*) FROM reports), (SELECT COUNT(DISTINCT value) FROM report_params WHERE name = $1)";

    static Outcome Judge(string store, Load load, TimeSpan stored, long rows, long distinct, (double Server, double Database) cpu)
    {
        var rate = load.Answered / stored.TotalSeconds;
        // wrk stops with requests on their way: the server may have queued (and so stored) a few whose answers wrk
        // never counted, but never fewer than were answered, and each once.
        var once = rows >= load.Answered && rows <= load.Answered + load.InFlight && distinct == rows;
        var check = $"{rows:N0} rows, {distinct:N0} distinct: {(once ? "each stored exactly once" : "MISMATCH")}";
        Console.WriteLine($"  {store}: {load.Answered:N0} answered ({load.Refused:N0} refused with 503) in {load.Elapsed.TotalSeconds:0.00} s, " +
                          $"all written after {stored.TotalSeconds:0.00} s: {rate:N0}/s; {check}");
        return new Outcome(rate, once, check, cpu.Server * 1e6 / Math.Max(1, rows), cpu.Database * 1e6 / Math.Max(1, rows));
    }

    /// <summary>Runs the load against a dev server child process; gives the load and the time until the summary (every report written) answered.</summary>
    static async Task<(Load Load, TimeSpan Stored, (double Server, double Database) Cpu)> RunDevServerAsync(string devServer, string[] args,
        string? postgres, PostgresCluster? cluster, int clients, int seconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { devServer, "--urls", "http://127.0.0.1:0", "--quiet" }.Concat(args))
            start.ArgumentList.Add(a);
        // The connection string goes by the environment, not the command line, where any user could read it.
        start.Environment["QUML_STATS_PG"] = postgres ?? "";
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Uri? address = null;
            while (address is null && await process.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                    address = new Uri(line["listening on ".Length..] + "/");
            if (address is null)
                throw new InvalidOperationException("the dev server did not start: " + await errors);
            var serverCpu = ProcessCpu.TreeSeconds(process.Id);
            var databaseCpu = cluster is null ? 0 : ProcessCpu.TreeSeconds(cluster.ServerProcessId);
            var clock = Stopwatch.StartNew();
            var load = await WrkAsync(address, clients, seconds, numbered: true);
            using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(2) })
                (await http.GetAsync("app/stats?last=1")).EnsureSuccessStatusCode();
            var stored = clock.Elapsed;
            serverCpu = ProcessCpu.TreeSeconds(process.Id) - serverCpu;
            databaseCpu = cluster is null ? 0 : ProcessCpu.TreeSeconds(cluster.ServerProcessId) - databaseCpu;
            Console.WriteLine($"  dev server CPU {Micro(serverCpu, load.Answered)} µs per report" +
                              (cluster is null ? "" : $", PostgreSQL CPU {Micro(databaseCpu, load.Answered)} µs per report"));
            _ = kill(process.Id, SigTerm);
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(stop.Token);
            return (load, stored, (serverCpu, databaseCpu));
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
    }

    /// <summary>
    /// The same reports from wrk: one connection per client over a few threads. Numbered, each request carries
    /// "n=thread-i" (made by a small Lua function per request) so that each can be told apart in the database; the
    /// stores take the numbered load, which wrk sends several times faster than they answer. nginx gets the report
    /// unnumbered (a fixed request, as fast as wrk can send), so that its figure is nginx's and not the client's.
    /// </summary>
    static async Task<Load> WrkAsync(Uri address, int clients, int seconds, bool numbered)
    {
        var script = Path.GetTempFileName();
        try
        {
            var uuid = Guid.NewGuid().ToString();
            var query = ReportQuery(uuid, 0, 0);
            var path = "/" + query[..query.LastIndexOf("&n=", StringComparison.Ordinal)];
            File.WriteAllText(script, $$"""
                local threads = 0
                function setup(thread) threads = threads + 1; thread:set("tid", threads) end
                local i = 0
                function request()
                  i = i + 1
                  return wrk.format("GET", "{{path}}&n=" .. tid .. "-" .. i)
                end
                """);
            var start = new ProcessStartInfo("/usr/bin/wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-t", s_wrkThreads.ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture),
                         "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s", "--timeout", "30s" })
                start.ArgumentList.Add(a);
            if (numbered)
            {
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add(script);
                start.ArgumentList.Add(address.ToString());
            }
            else
            {
                start.ArgumentList.Add(new Uri(address, path + "&n=0-0").AbsoluteUri);
            }
            using var process = Process.Start(start)!;
            var output = await process.StandardOutput.ReadToEndAsync();
            var errors = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            // "  123456 requests in 5.00s, 12.34MB read" and, when some were refused, "  Non-2xx or 3xx responses: 42".
            var total = WrkTotal().Match(output);
            if (process.ExitCode != 0 || !total.Success)
                throw new InvalidOperationException("wrk failed: " + output + errors);
            var requests = long.Parse(total.Groups[1].Value, CultureInfo.InvariantCulture);
            var elapsed = TimeSpan.FromSeconds(double.Parse(total.Groups[2].Value, CultureInfo.InvariantCulture));
            var non2xx = WrkNon2xx().Match(output) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            var socketErrors = WrkErrors().Match(output);
            if (socketErrors.Success && socketErrors.Groups.Cast<System.Text.RegularExpressions.Group>().Skip(1).Any(g => g.Value != "0"))
                Console.WriteLine("  wrk: " + socketErrors.Value.Trim());
            return new Load(requests - non2xx, non2xx, elapsed, InFlight: clients);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"(\d+) requests in ([\d.]+)s")]
    private static partial System.Text.RegularExpressions.Regex WrkTotal();

    [System.Text.RegularExpressions.GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial System.Text.RegularExpressions.Regex WrkNon2xx();

    [System.Text.RegularExpressions.GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial System.Text.RegularExpressions.Regex WrkErrors();

    /// <summary>Each client sends reports back to back on its own connection until the time or its count is up.</summary>
    static async Task<Load> SendAsync(Uri address, int clients, int seconds, int max, HttpStatusCode expected)
    {
        var limit = TimeSpan.FromSeconds(seconds);
        long answered = 0, refused = 0;
        var clock = Stopwatch.StartNew();
        // The clients share the clock and both counters. WhenAll waits for all of them, so an
        // error in one surfaces only when the others have ended.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // A handler of its own, limited to one connection, gives each client exactly one
            // connection at a time; no proxy may come between it and the loopback address.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false })
            {
                BaseAddress = address,
                Timeout = TimeSpan.FromSeconds(30),
            };
            var uuid = Guid.NewGuid().ToString();
            // Time is checked only before a send: with a limit of 5 s, a request begun at 4.999 s
            // is still awaited and counted. A refused report uses up its number too, so no number
            // is sent twice in a run.
            for (var i = 0; i < max && clock.Elapsed < limit; i++)
            {
                using var response = await http.GetAsync(ReportQuery(uuid, c, i), HttpCompletionOption.ResponseContentRead);
                if (response.StatusCode == expected)
                    Interlocked.Increment(ref answered);
                else if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                    Interlocked.Increment(ref refused);
                else
                    throw new InvalidOperationException($"unexpected answer {(int)response.StatusCode}");
            }
        })));
        return new Load(answered, refused, clock.Elapsed);
    }

    /// <summary>An event report as the app sends one, numbered "n=client-i" so that each can be told apart in the database.</summary>
    static string ReportQuery(string uuid, int client, int i) => string.Create(CultureInfo.InvariantCulture,
        $"app/event?event=GameStart&plat=0&appId=qumltest&uuid={uuid}&isNew=false&register=20261222&brand=Desktop" +
        $"&model=System%20Product%20Name&sys=Linux%206.1%20Debian&appVer=1.0.0&appBuild=0&extend=%7B%7D&n={client}-{i}");

    /// <summary>
    /// Microseconds per item: 2.5 s over 50,000 reports gives 50.0. A count of zero gives a dash
    /// instead of a division by zero.
    /// </summary>
    static string Micro(double seconds, long count) => count == 0 ? "-" : (seconds * 1e6 / count).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks up from the folder of the running program until a directory holds Quml.sln, so the
    /// result does not depend on the current directory.
    /// </summary>
    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
