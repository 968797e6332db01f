namespace Quml.DevServer;

/// <summary>The command line: "--urls URL[;URL]", "--db FILE", "--pg CONNECTION", "--config FILE", "--quiet", "--help"; "--name value" or "--name=value".</summary>
public static class CommandLine
{
    public const string Usage = """
        Quml development server: config service, version host, backup files, download host and telemetry, on loopback.

        usage: Quml.DevServer [--urls http://127.0.0.1:PORT] [--db FILE | --pg CONNECTION] [--config FILE] [--quiet]

          --urls URL[;URL]  where to listen; loopback only; port 0 picks a free port (default http://127.0.0.1:5080)
          --db FILE         SQLite file for telemetry reports, created when missing (default: in memory)
          --pg CONNECTION   PostgreSQL connection string for telemetry reports instead of SQLite; without --pg and
                            --db, the environment variable QUML_STATS_PG is used when set (keeps a password out of
                            the process list)
          --config FILE     JSON config: answers, folders, URL paths, fault rules (see README.md)
          --quiet           no line per request on the console
          --help            this text

        Prints "listening on http://ADDRESS:PORT" for each bound address once the server accepts requests.
        """;

    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Environment variable with the PostgreSQL connection string, used when the command line names no store.</summary>
    public const string PostgresVariable = "QUML_STATS_PG";

    /// <summary>The options the arguments ask for; null when they ask for help.</summary>
    /// <exception cref="ArgumentException">An argument is unknown, lacks its value, or names a non-loopback address.</exception>
    public static DevServerOptions? Parse(IReadOnlyList<string> args)
    {
        string urls = DefaultUrl;
        string? db = null;
        string? pg = null;
        string? configFile = null;
        var quiet = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value"));
            switch (arg)
            {
                case "--urls":
                    urls = Value();
                    break;
                case "--db":
                    db = Value();
                    break;
                case "--pg":
                    pg = Value();
                    break;
                case "--config":
                    configFile = Value();
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--help" or "-h":
                    return null;
                default:
                    throw new ArgumentException($"unknown argument \"{args[i]}\"");
            }
        }

        var list = urls.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var url in list)
            LoopbackAddresses.Parse(url);
        if (list.Length == 0)
            throw new ArgumentException("--urls names no address");

        if (db is not null && pg is not null)
            throw new ArgumentException("--db and --pg name two telemetry stores: give one");
        if (db is null && pg is null && Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } fromEnvironment)
            pg = fromEnvironment;
        if (pg is not null)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(pg);
            }
            catch (ArgumentException)
            {
                // The parser's message may quote the text, password and all.
                throw new ArgumentException("the PostgreSQL connection string is malformed");
            }
        }

        DevServerConfig config;
        try
        {
            config = configFile is null ? DevServerConfig.Empty : DevServerConfig.Load(configFile);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"cannot use the config file \"{configFile}\": {e.Message}", e);
        }
        return new DevServerOptions
        {
            Urls = list,
            DatabasePath = db,
            PostgresConnectionString = pg,
            Config = config,
            ConfigDirectory = configFile is null ? null : Path.GetDirectoryName(Path.GetFullPath(configFile)),
            LogRequests = !quiet,
        };
    }
}
