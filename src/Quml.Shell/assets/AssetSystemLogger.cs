using Quml.Packages;

/// <summary>
/// Routes the asset package manager's log output to the log facade: messages, warnings and errors go out as
/// ordinary messages, and so does an exception report, as its full text, so that no report of the manager is lost.
/// </summary>
internal class AssetSystemLogger : ILogger
{
    public AssetSystemLogger() { }

    public void Log(string message) => GameLogger.Log(message);

    public void Warning(string message) => GameLogger.Log(message);

    public void Error(string message) => GameLogger.Log(message);

    public void Exception(Exception exception) => GameLogger.Log(exception);
}
