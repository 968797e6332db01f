namespace Quml.DevServer;

/// <summary>The parts of the server that the app talks to; each has its own fault rules and request journal.</summary>
public enum DevEndpoint
{
    /// <summary>The config service, "client?env=&amp;key=&amp;plat=" with the optional "mode".</summary>
    Config,

    /// <summary>The static version host, "{plat}/version.json".</summary>
    Version,

    /// <summary>The backup files, "{plat}_{env}.json?time=".</summary>
    Backup,

    /// <summary>The download host serving packer output under the remote asset root.</summary>
    Download,

    /// <summary>The telemetry reports, "/app/event" and "/app/error".</summary>
    Statistics,
}
