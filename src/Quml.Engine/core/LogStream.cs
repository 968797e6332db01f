using System.Collections.Immutable;
using System.Diagnostics;

namespace Quml.Engine;

/// <summary>Called on the thread that logged, with the message text, its stack trace text (empty for information) and its level.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogLevel type);

/// <summary>
/// The engine's log stream: information, warning and error severities (plus exceptions), each with an optional
/// context object. Handlers run synchronously on the logging thread, so no message is ever queued or lost.
/// </summary>
public sealed class LogStream
{
    ImmutableArray<LogMessageHandler> _handlers = ImmutableArray<LogMessageHandler>.Empty;

    /// <summary>Where messages are also echoed for a person (the console in the app); null for none.</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>Subscribes or unsubscribes a threaded message handler; safe from any thread.</summary>
    public event LogMessageHandler MessageReceivedThreaded
    {
        add => ImmutableInterlocked.Update(ref _handlers, (list, h) => list.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _handlers, (list, h) => list.Remove(h), value);
    }

    public void Info(object? message, EngineObject? context = null) => Write(LogLevel.Log, message?.ToString() ?? "Null", context, "");

    public void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message?.ToString() ?? "Null", context, StackText());

    public void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message?.ToString() ?? "Null", context, StackText());

    /// <summary>Logs an exception: its type and message as the text, its own stack trace as the stack text.</summary>
    public void Exception(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", context, exception.StackTrace ?? "");
    }

    void Write(LogLevel level, string text, EngineObject? context, string stack)
    {
        var echo = Echo;
        if (echo is not null)
        {
            var line = context is null ? $"[{level}] {text}" : $"[{level}] {text} ({context.Name})";
            lock (echo) echo.WriteLine(line);
        }
        foreach (var handler in _handlers)
        {
            try
            {
                handler(text, stack, level);
            }
            catch (Exception e)
            {
                // A failing handler must not take the logging thread down nor recurse into the log.
                Console.Error.WriteLine($"log handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    static string StackText()
    {
        // Drop this class's own frames (by type, not by count: the JIT may inline them) so the trace starts at the caller.
        var frames = new StackTrace(1, true).GetFrames().SkipWhile(f => f.GetMethod()?.DeclaringType == typeof(LogStream));
        return new StackTrace(frames).ToString();
    }
}
