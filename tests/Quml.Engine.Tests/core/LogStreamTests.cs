/*
 * Checks the engine's log stream: delivery to threaded handlers, rendering of colour markup, and
 * the text echo. Handlers receive the message as logged, while the echo gets a level prefix, has
 * its markup rendered and may skip repeats.
 */
using System.Collections.Concurrent;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class LogStreamTests : EngineTest
{
    [Fact]
    public void MessagesFromEightThreadsAllReachTheThreadedCallbackOnTheirOwnThread()
    {
        // Handlers run on the logging threads at the same time, so the collection must be
        // concurrent. For the same reason everything has arrived once the threads are joined.
        var received = new ConcurrentBag<(string Text, int Thread, LogLevel Level, string Stack)>();
        Engine.LogStream.MessageReceivedThreaded += (text, stack, level) => received.Add((text, Environment.CurrentManagedThreadId, level, stack));
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // Texts are unique through thread and index, so 16000 distinct ones prove that nothing
            // was lost or doubled. The third field names the sending thread, to be compared with
            // the one the handler ran on.
            for (var i = 0; i < perThread; i++)
            {
                if (i % 100 == 0) Engine.LogStream.Warning($"{t}:{i}:{Environment.CurrentManagedThreadId}");
                else Engine.LogStream.Info($"{t}:{i}:{Environment.CurrentManagedThreadId}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(8 * perThread, received.Count);
        Assert.Equal(8 * perThread, received.Select(r => r.Text).Distinct().Count());
        Assert.All(received, r => Assert.Equal(int.Parse(r.Text.Split(':')[2]), r.Thread));
        // Plain messages carry an empty stack; warnings carry one that leads back to the caller.
        Assert.All(received.Where(r => r.Level == LogLevel.Log), r => Assert.Equal("", r.Stack));
        Assert.All(received.Where(r => r.Level == LogLevel.Warning), r => Assert.Contains("LogStreamTests", r.Stack));
    }

    /// <summary>
    /// Known colours turn into 24-bit escape codes, and a tag left open is still reset at the end,
    /// so colour cannot run on. A stray closing tag or an unknown colour name stays as plain text.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>LogError: boom</color>", false, "LogError: boom")]
    [InlineData("<color=#ff0000>LogError: boom</color>", true, "\u001b[38;2;255;0;0mLogError: boom\u001b[0m")]
    [InlineData("<color=yellow>warm</color> and plain", true, "\u001b[38;2;255;255;0mwarm\u001b[0m and plain")]
    [InlineData("<color=#00ff00>left open", true, "\u001b[38;2;0;255;0mleft open\u001b[0m")]
    [InlineData("<color=#00ff00>left open", false, "left open")]
    [InlineData("a stray </color> and <color=nonsense>x</color>", false, "a stray </color> and <color=nonsense>x</color>")]
    [InlineData("没有颜色", true, "没有颜色")]
    public void ColourMarkupBecomesTerminalColoursOrIsStripped(string text, bool terminal, string expected) =>
        Assert.Equal(expected, ColourMarkup.Render(text, terminal));

    [Fact]
    public void TheEchoShowsColoursOnlyWhenAskedAndCanLeaveOutRepeatsWhileHandlersGetEverything()
    {
        var echo = new StringWriter();
        var handled = new List<string>();
        Engine.LogStream.Echo = echo;
        Engine.LogStream.MessageReceivedThreaded += (text, _, _) => handled.Add(text);

        Engine.LogStream.Info("<color=#ff0000>red</color>");
        Engine.LogStream.EchoRepeats = false;
        Engine.LogStream.Info("<color=#ff0000>red</color>");
        Engine.LogStream.Info("new");
        // EchoLine writes to the echo alone, with no level prefix, and handlers do not see it.
        Engine.LogStream.EchoLine("for the console");
        Engine.LogStream.EchoRepeats = true;
        Engine.LogStream.Info("new");

        // The second "red" is missing here but present in the handlers' list, where the markup is
        // also intact.
        Assert.Equal(["[Log] red", "[Log] new", "for the console", "[Log] new"], echo.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["<color=#ff0000>red</color>", "<color=#ff0000>red</color>", "new", "new"], handled);
        Engine.LogStream.Echo = null;
    }
}
