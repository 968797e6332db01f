/*
 * Turns the program's arguments into a DevServerOptions. Build makes the options, their validators
 * and a function that reads a finished parse result; Create hangs that function on the command's
 * action, while Parse calls it directly and returns what it yields. Validators run during parsing,
 * so a bad address, connection string or config file becomes a parse error before the reading
 * function runs. The loaded config travels from its validator to that function through a captured
 * local, not through the parse result.
 */
using System.CommandLine;
using System.CommandLine.Help;
using Quml.Cli;

namespace Quml.DevServer;

/// <summary>The command line: "--urls URL[;URL]", "--db FILE", "--config FILE", "--quiet", "--help"; "--name value" or "--name=value".</summary>
public static class CommandLine
{
    /// <summary>
    /// A fixed port for command-line starts; DevServerOptions.Urls by itself defaults to port 0, so
    /// a host started from code gets a free one.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Environment variable with the PostgreSQL connection string, used when the command line names no store.</summary>
    public const string PostgresVariable = "QUML_STATS_PG";

    /// <summary>The server's command, which hands the options it parsed to <paramref name="run"/>.</summary>
    public static RootCommand Create(Func<DevServerOptions, Task<int>> run)
    {
        var (root, options) = Build();
        root.SetAction((r, _) => run(options(r)));
        return root;
    }

    /// <summary>The options the arguments ask for; null when they ask for help.</summary>
    /// <exception cref="ArgumentException">An argument is unknown, lacks its value, or names a non-loopback address.</exception>
    public static DevServerOptions? Parse(IReadOnlyList<string> args)
    {
        var (root, options) = Build();
        var result = root.Parse(args);
        // Errors are checked before options(result) because reading a value that failed to parse
        // can throw; the first message stands for the rest.
        if (result.Errors.Count > 0) throw new ArgumentException(result.Errors[0].Message);
        return result.Action is HelpAction ? null : options(result);
    }

    /// <summary>
    /// Each call makes its own option objects and its own loaded config, so two parses share no
    /// state. The returned function looks values up by those objects and therefore needs a result
    /// parsed by the root returned with it.
    /// </summary>
    static (RootCommand, Func<ParseResult, DevServerOptions>) Build()
    {
        var urls = new Option<string[]>("--urls")
        {
            Description = "where to listen, loopback only, several separated by ';'; port 0 picks a free port",
            HelpName = "URL[;URL]",
            DefaultValueFactory = _ => [DefaultUrl],
            CustomParser = r =>
            {
                // Tokens of a repeated --urls are joined into one list. "a; b" becomes "a" and
                // "b", while ";" leaves nothing, which the length check turns into an error.
                var list = r.Tokens.SelectMany(t => t.Value.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray();
                if (list.Length == 0) r.AddError("--urls names no address");
                foreach (var url in list)
                {
                    try
                    {
                        // Called for its exception; the list keeps the texts, which
                        // DevServerApp.Create parses again when it binds.
                        LoopbackAddresses.Parse(url);
                    }
                    catch (ArgumentException e)
                    {
                        r.AddError("--urls: " + e.Message);
                        break;
                    }
                }
                return list;
            },
        };
        var db = new Option<string?>("--db") { Description = "SQLite file for telemetry reports, created when missing (default: in memory)", HelpName = "FILE" };
        var pg = new Option<string?>("--pg")
        {
            Description = "PostgreSQL connection string for telemetry reports instead of SQLite; without --pg and --db, the " +
                          $"environment variable {PostgresVariable} is used when set (keeps a password out of the process list)",
            HelpName = "CONNECTION",
        };
        pg.Validators.Add(r =>
        {
            // With no value there is no token to index, and the parser reports the missing
            // argument itself.
            if (r.Tokens.Count == 0) return;
            try
            {
                // Checks the syntax without opening a connection; reaching the server is left to
                // start-up.
                _ = new Npgsql.NpgsqlConnectionStringBuilder(r.Tokens[0].Value);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                // The parser's own message may quote the text, password and all.
                r.AddError("--pg: the PostgreSQL connection string is malformed");
            }
        });
        var config = new Option<string?>("--config") { Description = "JSON config: answers, folders, URL paths, fault rules (see README.md)", HelpName = "FILE" };
        // The config is read while parsing, so that a missing or malformed file is a bad command line like any other.
        DevServerConfig loaded = DevServerConfig.Empty;
        config.Validators.Add(r =>
        {
            var file = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (file is null) return;
            try
            {
                loaded = DevServerConfig.Load(file);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                r.AddError($"--config: cannot use the file \"{file}\": {e.Message}");
            }
        });
        var quiet = new Option<bool>("--quiet") { Description = "no line per request on the console" };
        var root = ToolCommandLine.CreateRoot(
            "Quml development server: config service, version host, backup files, download host and telemetry, on loopback. " +
            "Prints \"listening on http://ADDRESS:PORT\" for each bound address once the server accepts requests.");
        root.Options.Add(urls);
        root.Options.Add(db);
        root.Options.Add(pg);
        root.Validators.Add(r =>
        {
            // Implicit is false when the option was given on the command line, so an absent option
            // does not count as a second store.
            if (r.GetResult(db) is { Implicit: false } && r.GetResult(pg) is { Implicit: false })
                r.AddError("--db and --pg name two telemetry stores: give one");
        });
        root.Options.Add(config);
        root.Options.Add(quiet);
        return (root, r =>
        {
            var configFile = r.GetValue(config);
            var database = r.GetValue(db);
            var postgres = r.GetValue(pg);
            // The variable ranks below both options: with it set, "--db x.db" still selects
            // SQLite. A variable that is set but empty counts as unset.
            if (database is null && postgres is null && Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } fromEnvironment)
                postgres = fromEnvironment;
            // The full path is taken before its folder because a bare "dev.json" has no folder
            // part; a later "PUT /_config" then resolves relative folders as the file did.
            return new DevServerOptions
            {
                Urls = r.GetRequiredValue(urls),
                DatabasePath = database,
                PostgresConnectionString = postgres,
                Config = configFile is null ? DevServerConfig.Empty : loaded,
                ConfigDirectory = configFile is null ? null : Path.GetDirectoryName(Path.GetFullPath(configFile)),
                LogRequests = !r.GetValue(quiet),
            };
        });
    }
}
