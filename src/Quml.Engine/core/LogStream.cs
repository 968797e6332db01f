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

    /// <summary>Lines the echo remembers having shown, for <see cref="EchoRepeats"/>; a full set starts afresh.</summary>
    const int RememberedLines = 4096;

    readonly HashSet<string> _echoed = new(StringComparer.Ordinal);

    /// <summary>Where messages are also echoed for a person (the console in the app); null for none.</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>
    /// How colour markup in a text (&lt;color=#ff0000&gt;...&lt;/color&gt;) reaches the echo: as terminal colours when
    /// true (the echo is a terminal), stripped when false. Handlers always get the text as logged.
    /// </summary>
    public bool EchoColours { get; set; }

    /// <summary>
    /// When false, the echo leaves out lines it has already shown (a retried step logs what it logged before);
    /// handlers and so the main log file still get every message.
    /// </summary>
    public bool EchoRepeats { get; set; } = true;

    /// <summary>Writes one line to the echo only, for what a person at the console needs and the log does not.</summary>
    public void EchoLine(string text)
    {
        var echo = Echo;
        if (echo is null) return;
        lock (echo) echo.WriteLine(ColourMarkup.Render(text, EchoColours));
    }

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
            lock (echo)
            {
                if (_echoed.Count >= RememberedLines) _echoed.Clear();
                if (_echoed.Add(line) || EchoRepeats) echo.WriteLine(ColourMarkup.Render(line, EchoColours));
            }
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
