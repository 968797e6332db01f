using Quml.Packages;

/// <summary>
/// Routes the asset package manager's log output to the game log: warnings and errors go out as ordinary messages,
/// and exception reports are dropped.
/// </summary>
internal class AssetSystemLogger : ILogger
{
    readonly Action<string> _log;

    public AssetSystemLogger() : this(AssetLogRoute.Log)
    {
    }

    /// <summary>Sends the lines somewhere else (tests).</summary>
    internal AssetSystemLogger(Action<string> log)
    {
        _log = log;
    }

    public void Log(string message) => _log(message);

    public void Warning(string message) => _log(message);

    public void Error(string message) => _log(message);

    public void Exception(Exception exception)
    {
    }
}
