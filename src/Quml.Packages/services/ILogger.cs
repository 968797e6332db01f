namespace Quml.Packages;

/// <summary>Where the asset package manager sends its own log output.</summary>
public interface ILogger
{
    void Log(string message);
    void Warning(string message);
    void Error(string message);
    void Exception(Exception exception);
}
