/*
 * Checks the main log file: the exact bytes of an entry, appending across launches, concurrent
 * writers, and what happens while the file is missing or refuses writes. StartLogger starts a
 * MainLogger with a fixed clock, after which lines sent through GameLogger or Engine.LogStream
 * become file entries. Tests then read the file back and compare it with text built by Entry. A
 * missing or failing file makes entries wait in memory until a later entry can be written, and
 * closing the logger ends all writing.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed partial class MainLoggerTests : DiagnosticsTest
{
    /// <summary>
    /// This is s_time written as month-day and time, so the two must change together.
    /// </summary>
    const string Stamp = "03-03 09:05:07";
    static readonly DateTime s_time = new(2026, 3, 3, 9, 5, 7);

    readonly List<MainLogger> _loggers = [];

    string LogFile => Path.Combine(PersistentDir, "GameLogs", "main_log.txt");

    /// <summary>
    /// Decoding the raw bytes keeps a byte-order mark visible as a character, whereas
    /// File.ReadAllText would strip it.
    /// </summary>
    string FileText => Encoding.UTF8.GetString(File.ReadAllBytes(LogFile));

    /// <summary>A fresh main log at a fixed local time, started as the launcher starts it.</summary>
    MainLogger StartLogger()
    {
        // The clock is set before Start because Start already writes a stamped entry.
        var logger = new MainLogger { Now = () => s_time };
        _loggers.Add(logger);
        logger.Start();
        return logger;
    }

    public override void Dispose()
    {
        // Some tests close their logger themselves, so Close has to accept a second call.
        foreach (var logger in _loggers) logger.Close();
        base.Dispose();
    }

    /// <summary>
    /// Ends with two line breaks, one short of what a single write leaves. The third closes each
    /// write, not each entry: a lone entry is Entry + "\n", while several waiting entries share one
    /// final "\n".
    /// </summary>
    static string Entry(string text) => $"{Stamp} {text} \n\n";

    [Fact]
    public void TheFirstLaunchCreatesTheFileAndItsFirstEntry()
    {
        Assert.False(Directory.Exists(Path.Combine(PersistentDir, "GameLogs")));
        var logger = StartLogger();
        Assert.Equal(LogFile, logger.FullSavePath);
        var bytes = File.ReadAllBytes(LogFile);
        Assert.Equal(Encoding.UTF8.GetBytes($"{Stamp} 主日志启动 \n\n\n"), bytes); // no byte-order mark
    }

    public static TheoryData<string> Levels => new() { "info", "warning", "error", "exception", "device error" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void AnEntryIsTheStampTheTextAndForAllButLogTheStackByteForByte(string how)
    {
        StartLogger();
        var before = FileText;
        var seen = new List<(string Text, string Stack, LogLevel Level)>();
        // Records the text and stack that the stream hands out, so the expected entry can be built
        // from the real stack, which cannot be predicted.
        Engine.LogStream.MessageReceivedThreaded += (t, s, l) => seen.Add((t, s, l));

        switch (how)
        {
            case "info": Engine.LogStream.Info("abc"); break;
            case "warning": Engine.LogStream.Warning("careful"); break;
            case "error": Engine.LogStream.Error("boom"); break;
            case "exception": Engine.LogStream.Exception(Thrown()); break;
            case "device error": GameLogger.LogError("boom"); break; // the facade sends it at Log level on the device
        }

        var (text, stack, level) = Assert.Single(seen);
        Assert.Equal(level != LogLevel.Log, stack.Length > 0);
        // The stack follows the first line break directly, and only for levels other than Log.
        var expected = $"{Stamp} {text} \n" + (level == LogLevel.Log ? "" : stack) + "\n\n";
        Assert.Equal(before + expected, FileText);
        if (how == "info") Assert.EndsWith($"{Stamp} abc \n\n\n", FileText);
    }

    static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("bad state");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void ASecondLaunchAppendsToWhatTheFirstWrote()
    {
        var first = StartLogger();
        GameLogger.Log("launch one");
        // The first logger is closed before the relaunch, so only the second one writes to the
        // shared file afterwards.
        first.Close();
        var afterFirst = FileText;

        Relaunch();
        StartLogger();
        GameLogger.Log("launch two");
        Assert.Equal(afterFirst + Entry("主日志启动") + "\n" + Entry("launch two") + "\n", FileText);
        Assert.StartsWith(Entry("主日志启动") + "\n" + Entry("launch one") + "\n", FileText);
    }

    /// <summary>
    /// \G ties a match to the exact position searched from, so a torn or interleaved entry ends the
    /// loop instead of being skipped.
    /// </summary>
    [GeneratedRegex(@"\G\d\d-\d\d \d\d:\d\d:\d\d t(\d+)-(\d+) \n\n\n")]
    private static partial Regex ThreadEntry();

    [Fact]
    public void SixteenThreadsLoggingAtOnceGiveCompleteEntriesOneAfterTheOther()
    {
        const int threads = 16, each = 2000;
        // Replaces the fixed clock only after the start entry is written. The pattern checks the
        // stamp's shape, not its value.
        StartLogger().Now = () => DateTime.Now;
        var start = FileText.Length;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds the workers until all have been started, so that their writes really overlap.
            go.Wait();
            for (var i = 0; i < each; i++) GameLogger.Log($"t{t}-{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => w.Join());

        var text = FileText[start..];
        var next = new int[threads];
        var at = 0;
        for (Match m = ThreadEntry().Match(text, at); m.Success; m = ThreadEntry().Match(text, at))
        {
            var t = int.Parse(m.Groups[1].Value);
            Assert.Equal(next[t]++, int.Parse(m.Groups[2].Value)); // each thread's entries keep their order
            at += m.Length;
        }
        // Reaching the end of the text proves there is no stray fragment, and the next line proves
        // that all 16 * 2000 = 32000 entries arrived.
        Assert.Equal(text.Length, at); // nothing but whole entries
        Assert.All(next, n => Assert.Equal(each, n));
    }

    [Fact]
    public void WhileTheFileIsMissingEntriesWaitAndAreWrittenInOneBlockWhenItIsBack()
    {
        StartLogger();
        GameLogger.Log("kept");
        File.Delete(LogFile);
        GameLogger.Log("a");
        GameLogger.LogError("b");
        // The logger does not recreate a file that vanished while it was running; the test has to
        // put it back.
        Assert.False(File.Exists(LogFile));

        File.WriteAllText(LogFile, "");
        Assert.Equal("", FileText); // nothing is written until the next entry
        GameLogger.Log("c");
        // The two waiting entries come first, in order, then the new one, all closed by a single
        // extra line break.
        Assert.Equal(Entry("a") + Entry("<color=#ff0000>LogError: b</color>") + Entry("c") + "\n", FileText);
    }

    [Fact]
    public void AFileThatCannotBeWrittenGivesOneWarningThenACountAndLosesNothing()
    {
        var console = new StringWriter();
        Engine.LogStream.Echo = console;
        var logger = StartLogger();
        GameLogger.Log("before");
        // A device that refuses every write stands in for a full or broken disk.
        var saved = LogFile + ".saved";
        // Keeps the real content aside so it can be put back. The link then makes the path exist
        // while its writes fail, which is a different case from a missing file.
        File.Move(LogFile, saved);
        File.CreateSymbolicLink(LogFile, "/dev/full");
        for (var i = 0; i < 5; i++) GameLogger.Log("lost? " + i);

        var warnings = console.ToString().Split('\n').Where(l => l.Contains("main log file", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings);
        Assert.Contains("cannot be written", warnings[0], StringComparison.Ordinal);
        Assert.DoesNotContain("log handler failed", console.ToString(), StringComparison.Ordinal);

        // Deletes the link only, not the device it points to.
        File.Delete(LogFile);
        File.Move(saved, LogFile);
        GameLogger.Log("after");
        Assert.Contains("written again; 5 entries had waited in memory", console.ToString(), StringComparison.Ordinal);
        // The first two entries were written singly and have their own closing line break. The
        // five waiting entries and "after" form one block, and the logger's own warnings do not
        // appear in the file.
        Assert.Equal(Entry("主日志启动") + "\n" + Entry("before") + "\n" + string.Concat(Enumerable.Range(0, 5).Select(i => Entry("lost? " + i))) + Entry("after") + "\n", FileText);

        // Still failing at the end: the count is said once, when the file is closed.
        File.Move(LogFile, saved);
        File.CreateSymbolicLink(LogFile, "/dev/full");
        GameLogger.Log("x");
        GameLogger.Log("y");
        logger.Close();
        Assert.Contains("2 entries could not be written", console.ToString(), StringComparison.Ordinal);
        Engine.LogStream.Echo = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhileTheFileIsMissingTheNewestEntriesAreKeptWithinTheCap(bool overCap)
    {
        StartLogger();
        File.Delete(LogFile);
        // The message has 1000 characters, as do those logged below (x, six digits and 993 dots).
        // With the 14-character stamp, two spaces and two line breaks an entry is 1018 long.
        var entryLength = Entry("x" + new string('.', 999)).Length;
        var fit = MainLogger.MaxPendingChars / entryLength; // entries that fit under the cap
        var count = overCap ? fit + 1 : fit;
        for (var i = 0; i < count; i++) GameLogger.Log($"x{i:D6}" + new string('.', 993));

        File.WriteAllText(LogFile, "");
        GameLogger.Log("back");
        var text = FileText;
        // Matches only the numbered entries, so the notice about dropped ones and "back" are not
        // counted.
        var kept = Regex.Matches(text, @"x(\d{6})\.+ \n\n").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        if (!overCap)
        {
            Assert.Equal(Enumerable.Range(0, count), kept);
            Assert.DoesNotContain("dropped", text);
            return;
        }
        // More than one entry may be dropped, so the number is taken from what is missing and must
        // agree with the notice in the file.
        var dropped = count - kept.Length;
        Assert.True(dropped > 0);
        Assert.Equal(Enumerable.Range(dropped, kept.Length), kept); // the newest, in order
        Assert.StartsWith(Entry($"[main log] {dropped} older entries were dropped while the file was missing"), text);
        Assert.EndsWith(Entry("back") + "\n", text);
        // The 200 characters leave room for the notice and the "back" entry on top of the capped
        // text.
        Assert.True(text.Length <= MainLogger.MaxPendingChars + 200);
    }

    [Fact]
    public void AfterCloseNothingMoreIsWrittenAndWhatWaitedIsDiscarded()
    {
        var logger = StartLogger();
        File.Delete(LogFile);
        GameLogger.Log("pending when closed");
        logger.Close();
        // The file is made writable again after Close, so neither a new entry nor Flush could fail
        // to show if the logger were still writing.
        File.WriteAllText(LogFile, "");
        GameLogger.Log("正在进入游戏场景");
        Engine.LogStream.Error("after close");
        logger.Flush();
        Assert.Equal("", FileText);
    }

    [Fact]
    public void AFileThatCannotBeCreatedLeavesTheLaunchUnloggedWithTheReasonInTheEngineLog()
    {
        Directory.CreateDirectory(LogFile); // a folder where the file should be
        StartLogger();
        GameLogger.Log("later");
        Assert.Single(LoggedTexts, t => t.StartsWith("error can not open."));
        // The start entry must not turn up as a line in the engine log, which gets only the reason
        // for the failure.
        Assert.DoesNotContain("主日志启动", LoggedTexts);
        Assert.True(Directory.Exists(LogFile));
        Assert.Empty(Directory.EnumerateFileSystemEntries(LogFile));
    }

    [Fact]
    public void StartingTwiceStillWritesEachEntryOnce()
    {
        var logger = StartLogger();
        // A second Start must not attach the logger to the log stream again, or "once" would be
        // written twice.
        logger.Start();
        GameLogger.Log("once");
        Assert.Single(Regex.Matches(FileText, "once"));
    }
}
