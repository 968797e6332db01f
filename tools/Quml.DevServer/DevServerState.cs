namespace Quml.DevServer;

/// <summary>Everything one running server holds: its config, the fault rules, the request journal and the statistics store.</summary>
public sealed class DevServerState : IDisposable
{
    volatile DevServerConfig _config;

    /// <param name="configDirectory">Folder that relative folders of a config given at run time are taken from; null is the current folder.</param>
    public DevServerState(DevServerConfig config, string? databasePath, string? configDirectory = null)
        : this(config, new StatisticsStore(databasePath), configDirectory)
    {
    }

    /// <summary>A state over a store opened by the caller; the state owns it from now on.</summary>
    public DevServerState(DevServerConfig config, StatisticsStore statistics, string? configDirectory = null)
    {
        _config = config;
        ConfigDirectory = configDirectory;
        Statistics = statistics;
        Faults.Set(config.Faults);
    }

    public FaultBoard Faults { get; } = new();
    public RequestJournal Requests { get; } = new();
    public StatisticsStore Statistics { get; }
    public string? ConfigDirectory { get; }

    /// <summary>The request log, made once: a logger made per request would take the logger factory's lock each time.</summary>
    internal Microsoft.Extensions.Logging.ILogger RequestLog { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>The config in force; replacing it takes effect from the next request. Its fault rules are not applied: see <see cref="Replace"/>.</summary>
    public DevServerConfig Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>Puts a new config in force and, when it names fault rules, replaces the rules of the endpoints it names.</summary>
    public void Replace(DevServerConfig config)
    {
        _config = config;
        Faults.Set(config.Faults);
    }

    public void Dispose() => Statistics.Dispose();
}
