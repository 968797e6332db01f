namespace Quml.Packages;

/// <summary>Where the manager's own messages go: the logger given at initialisation, or nowhere.</summary>
internal sealed class PackageLog(Action<string>? log, Action<string>? warning, Action<string>? error, Action<Exception>? exception)
{
    public static readonly PackageLog None = new(null, null, null, null);

    public void Log(string message) => log?.Invoke(message);

    public void Warning(string message) => warning?.Invoke(message);

    public void Error(string message) => error?.Invoke(message);

    public void Exception(Exception e) => exception?.Invoke(e);
}
