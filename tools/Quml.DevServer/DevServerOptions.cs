namespace Quml.DevServer;

/// <summary>How to start a server: where it listens, where it keeps the reports, what it answers.</summary>
public sealed class DevServerOptions
{
    /// <summary>Addresses to listen on; loopback only ("http://127.0.0.1:0" picks a free port).</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>SQLite file for the telemetry reports; null keeps them in memory for the life of the server.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=..."): the reports go there instead of
    /// SQLite. It holds a secret: the server never prints it, only host, port, database and user.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>How reports are queued and batched before they are written.</summary>
    public StatisticsQueueOptions StatisticsQueue { get; init; } = new();

    public DevServerConfig Config { get; init; } = DevServerConfig.Empty;

    /// <summary>Folder that relative folders of a config replaced at run time ("PUT /_config") are taken from; null is the current folder.</summary>
    public string? ConfigDirectory { get; init; }

    /// <summary>Write one console line per request (the white-list token masked).</summary>
    public bool LogRequests { get; init; }

    /// <summary>
    /// Connections held open at once; one more is refused at once. With the request line bound this caps what
    /// connections alone can hold (each buffers one request line at most).
    /// </summary>
    public int MaxConnections { get; init; } = 512;

    /// <summary>How long a client may take to send its request line and headers before the connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a kept-alive connection may wait idle for its next request before it is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(130);
}
