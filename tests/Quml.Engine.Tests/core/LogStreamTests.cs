using System.Collections.Concurrent;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class LogStreamTests : EngineTest
{
    [Fact]
    public void MessagesFromEightThreadsAllReachTheThreadedCallbackOnTheirOwnThread()
    {
        var received = new ConcurrentBag<(string Text, int Thread, LogLevel Level, string Stack)>();
        Engine.LogStream.MessageReceivedThreaded += (text, stack, level) => received.Add((text, Environment.CurrentManagedThreadId, level, stack));
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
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
        Assert.All(received.Where(r => r.Level == LogLevel.Log), r => Assert.Equal("", r.Stack));
        Assert.All(received.Where(r => r.Level == LogLevel.Warning), r => Assert.Contains("LogStreamTests", r.Stack));
    }
}
