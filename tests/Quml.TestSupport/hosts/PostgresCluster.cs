using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;

namespace Quml.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster of the system's PostgreSQL programs: made with initdb in a fresh temporary folder,
/// started on a free loopback port with its Unix socket in that folder, a superuser with a random password, stopped
/// and removed when disposed. PostgreSQL refuses to run as root, so when the caller is root the folder is handed to
/// the "postgres" system user (made by Debian's package) and the programs run as that user.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    public const string Superuser = "quml";

    readonly string _pgCtl;
    readonly bool _asPostgresUser;
    int _stopped;

    PostgresCluster(string folder, int port, string password, string pgCtl, bool asPostgresUser)
    {
        Folder = folder;
        Port = port;
        Password = password;
        _pgCtl = pgCtl;
        _asPostgresUser = asPostgresUser;
    }

    /// <summary>The cluster's folder: data/, the server log and the Unix socket.</summary>
    public string Folder { get; }

    public int Port { get; }

    /// <summary>The superuser's password, made for this cluster.</summary>
    public string Password { get; }

    string DataFolder => Path.Combine(Folder, "data");

    public string LogFile => Path.Combine(Folder, "postgres.log");

    /// <summary>The server's main process (the first line of data/postmaster.pid); each connection is a child of it.</summary>
    public int ServerProcessId => int.Parse(File.ReadLines(Path.Combine(DataFolder, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A connection string to a database of the cluster over loopback TCP, as the superuser.</summary>
    public string ConnectionString(string database = "postgres") => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Superuser,
        Password = Password,
        Database = database,
    }.ConnectionString;

    /// <summary>The folder of initdb and pg_ctl: on the PATH, else the newest Debian version under /usr/lib/postgresql.</summary>
    public static string? FindBinaries()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")))
            .OrderByDescending(x => x.Version)
            .Select(x => x.Dir)
            .FirstOrDefault();
    }

    /// <summary>Makes and starts a cluster; <paramref name="settings"/> are server settings ("fsync" = "off", ...).</summary>
    /// <exception cref="InvalidOperationException">PostgreSQL is not installed, or the cluster did not start.</exception>
    public static async Task<PostgresCluster> StartAsync(IReadOnlyDictionary<string, string>? settings = null)
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (Debian package \"postgresql\")");
        var asPostgresUser = geteuid() == 0;
        var folder = Directory.CreateTempSubdirectory("quml-pg-").FullName;
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            File.WriteAllText(Path.Combine(folder, "password"), password);
            if (asPostgresUser)
                await RunAsync("chown", ["-R", "postgres:postgres", folder], false);
            await RunAsync(Path.Combine(bin, "initdb"), ["-D", Path.Combine(folder, "data"), "-U", Superuser, "--pwfile", Path.Combine(folder, "password"),
                "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"], asPostgresUser);
            File.Delete(Path.Combine(folder, "password"));
        }
        catch
        {
            Directory.Delete(folder, true);
            throw;
        }

        // Another program may take the free port between the probe and the server's bind: try a few ports.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreeLoopbackPort();
            var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1";
            foreach (var (name, value) in settings ?? new Dictionary<string, string>())
                options += $" -c {name}={value}";
            var cluster = new PostgresCluster(folder, port, password, Path.Combine(bin, "pg_ctl"), asPostgresUser);
            try
            {
                await RunAsync(cluster._pgCtl, ["-D", cluster.DataFolder, "-l", cluster.LogFile, "-w", "-t", "60", "-o", options, "start"], asPostgresUser);
                return cluster;
            }
            catch (InvalidOperationException) when (attempt < 4 && File.Exists(cluster.LogFile) && File.ReadAllText(cluster.LogFile).Contains("Address already in use", StringComparison.Ordinal))
            {
            }
            catch
            {
                Directory.Delete(folder, true);
                throw;
            }
        }
    }

    /// <summary>Makes an empty database and gives the connection string to it.</summary>
    public async Task<string> CreateDatabaseAsync(string name)
    {
        if (!name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
            throw new ArgumentException("a database name of lower-case letters, digits and '_'", nameof(name));
        await using var connection = new NpgsqlConnection(ConnectionString());
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    /// <summary>Stops the server (fast shutdown) and removes the cluster's folder.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            NpgsqlConnection.ClearAllPools();
            await RunAsync(_pgCtl, ["-D", DataFolder, "-m", "fast", "-w", "-t", "30", "stop"], _asPostgresUser);
        }
        catch (InvalidOperationException)
        {
            // Not running any more; the folder goes all the same.
        }
        finally
        {
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task RunAsync(string program, IReadOnlyList<string> args, bool asPostgresUser)
    {
        var start = new ProcessStartInfo(asPostgresUser ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // A folder the postgres user may not enter would make the programs complain about the current folder.
            WorkingDirectory = "/",
        };
        if (asPostgresUser)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
                start.ArgumentList.Add(a);
        }
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(limit.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} ended with {process.ExitCode}:\n{await output}{await error}");
    }

    static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [DllImport("libc")]
    static extern uint geteuid();
}
