namespace Quml.Engine;

/// <summary>The engine's numbering of log types.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
