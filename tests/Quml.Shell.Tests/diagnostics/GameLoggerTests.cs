/*
 * Checks how GameLogger turns its calls into engine log lines: the severity and text per platform,
 * the level switches, formatting, empty messages and the context object. Each test calls the
 * static logger and compares the level and text pairs that the base class collects in Logged. The
 * switches are static and outlive a test, so they are all turned on before and after each one.
 */
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class GameLoggerTests : ShellTest
{
    public GameLoggerTests() => Array.Fill(GameLogger.s_logToggleArr, true);

    public override void Dispose()
    {
        // Without this, a level that SwitchesSilenceTheirLevelsOnly turned off would stay silent
        // for later tests in the same process.
        Array.Fill(GameLogger.s_logToggleArr, true);
        base.Dispose();
    }

    /// <summary>
    /// Rows hold platform, operation, expected severity and expected text. On WindowsEditor the
    /// severity is kept and the text stays plain. On the other platforms listed, LinuxEditor
    /// included, every line goes out at Log level and a coloured prefix carries the severity
    /// instead.
    /// </summary>
    public static TheoryData<RunningPlatform, string, LogLevel, string> Routing => new()
    {
        { RunningPlatform.Android, "Log", LogLevel.Log, "boom" },
        { RunningPlatform.Android, "LogWarning", LogLevel.Log, "<color=#ffff00>LogWarning: boom</color>" },
        { RunningPlatform.Android, "LogError", LogLevel.Log, "<color=#ff0000>LogError: boom</color>" },
        { RunningPlatform.Android, "LogFormatError", LogLevel.Log, "<color=#ff0000>LogError: boom</color>" },
        { RunningPlatform.Android, "Assert", LogLevel.Log, "<color=#ff0000>LogError: Assert fail boom</color>" },
        { RunningPlatform.LinuxPlayer, "LogError", LogLevel.Log, "<color=#ff0000>LogError: boom</color>" },
        { RunningPlatform.LinuxEditor, "LogWarning", LogLevel.Log, "<color=#ffff00>LogWarning: boom</color>" },
        { RunningPlatform.WindowsEditor, "Log", LogLevel.Log, "boom" },
        { RunningPlatform.WindowsEditor, "LogWarning", LogLevel.Warning, "boom" },
        { RunningPlatform.WindowsEditor, "LogError", LogLevel.Error, "boom" },
        { RunningPlatform.WindowsEditor, "LogFormatWarning", LogLevel.Warning, "boom" },
        { RunningPlatform.WindowsEditor, "Assert", LogLevel.Error, "Assert fail boom" },
    };

    [Theory]
    [MemberData(nameof(Routing))]
    public void RoutesEachLevelByPlatform(RunningPlatform platform, string operation, LogLevel severity, string text)
    {
        Engine.AppFacts.Platform = platform;
        switch (operation)
        {
            case "Log": GameLogger.Log("boom"); break;
            case "LogWarning": GameLogger.LogWarning("boom"); break;
            case "LogError": GameLogger.LogError("boom"); break;
            case "LogFormatError": GameLogger.LogFormatError("{0}", "boom"); break;
            // Inserting "oo" into "b{0}m" gives "boom", so the row also proves that the arguments
            // are applied.
            case "LogFormatWarning": GameLogger.LogFormatWarning("b{0}m", "oo"); break;
            case "Assert": Assert.False(GameLogger.Assert(false, "boom")); break;
        }
        // Compares the whole list, so an additional line fails the test as surely as a wrong one.
        Assert.Equal([(severity, text)], Logged);
    }

    [Fact]
    public void ExceptionsCarryTheirFullTextOnTheDeviceAndInTheEditor()
    {
        // The exception is really thrown, because one that is only constructed has no stack trace
        // and the check for the method name would fail.
        var e = Record.Exception(Throw)!;
        GameLogger.LogException(e);
        Engine.AppFacts.Platform = RunningPlatform.WindowsEditor;
        GameLogger.LogException(e);
        Assert.Equal(LogLevel.Log, Logged[0].Level);
        Assert.StartsWith("<color=#ff0000>LogException: System.InvalidOperationException: bad thing", Logged[0].Text);
        Assert.Contains(nameof(Throw), Logged[0].Text);
        Assert.Equal((LogLevel.Error, e.ToString()), Logged[1]);
        // A null exception throws to the caller before anything is logged, so the count below
        // stays at two.
        Assert.Throws<NullReferenceException>(() => GameLogger.LogException(null!));
        Assert.Equal(2, Logged.Count);
    }

    static void Throw() => throw new InvalidOperationException("bad thing");

    [Fact]
    public void SwitchesSilenceTheirLevelsOnly()
    {
        Assert.All(Enum.GetValues<LogLevel>(), l => Assert.True(GameLogger.IsEnabled(l)));
        GameLogger.SetDisabled(LogLevel.Warning);
        GameLogger.LogWarning("w");
        GameLogger.LogFormatWarning("{0}", "w");
        GameLogger.LogError("e");
        Assert.Equal(["<color=#ff0000>LogError: e</color>"], Logged.Select(l => l.Text));
        GameLogger.SetEnabled(LogLevel.Warning);
        GameLogger.LogWarning("w");
        Assert.Equal(2, Logged.Count);

        GameLogger.SetDisabled(LogLevel.Error);
        // Assert logs under the Error switch, but its return value is the condition itself whether
        // or not the line is silenced.
        Assert.False(GameLogger.Assert(false, "quiet"));
        Assert.False(GameLogger.Assert(false, "quiet {0}", 1));
        Assert.True(GameLogger.Assert(true, "never"));
        Assert.Equal(2, Logged.Count);

        // With five switches the valid indexes are 0 to 4. Values outside them read as disabled,
        // and setting them is ignored without an exception.
        Assert.False(GameLogger.IsEnabled((LogLevel)5));
        GameLogger.SetEnabled((LogLevel)5);
        GameLogger.SetDisabled((LogLevel)(-1));
        Assert.Equal(5, GameLogger.s_logToggleArr.Length);
    }

    [Fact]
    public void FormatPathsAndEmptyMessages()
    {
        var ctx = new SceneObject("ctx");
        // With no arguments the text is not treated as a format string, so the braces survive.
        GameLogger.LogFormat("keep {0} braces");
        GameLogger.LogRed("{0} red");
        GameLogger.LogYellow("y");
        GameLogger.LogColor("c", "12ab34");
        // A null argument formats as empty text, which gives "-2".
        GameLogger.LogFormat("{0}-{1}", null, 2);
        // The next four calls, with empty or null messages, give only two lines in total:
        // "WriteLog Error" at Error level, then an empty line at Log level. The coloured call
        // after them still writes its tags around nothing.
        GameLogger.Log("");
        GameLogger.Log("", ctx);
        GameLogger.Log(null);
        GameLogger.LogWarning(null, ctx);
        GameLogger.LogNattierBlue(null);
        Assert.Equal(
        [
            (LogLevel.Log, "keep {0} braces"),
            (LogLevel.Log, "<color=#ff0000>{0} red</color>"),
            (LogLevel.Log, "<color=yellow>y</color>"),
            (LogLevel.Log, "<color=#12ab34>c</color>"),
            (LogLevel.Log, "-2"),
            (LogLevel.Error, "WriteLog Error"),
            (LogLevel.Log, ""),
            (LogLevel.Log, "<color=#00ffff></color>"),
        ], Logged);
        // Index 1 has no argument here, and the format error reaches the caller instead of being
        // swallowed.
        Assert.Throws<FormatException>(() => GameLogger.LogFormat("{1}", "only one"));
    }

    [Fact]
    public void ContextIsPassedToTheEngineUnchanged()
    {
        var ctx = new SceneObject("the-context");
        // Logged records only level and text, so the context's name has to be read from the echoed
        // output.
        Engine.LogStream.Echo = new StringWriter();
        GameLogger.LogWarning("w", ctx);
        Assert.Contains("(the-context)", Engine.LogStream.Echo.ToString());
        Assert.Equal((LogLevel.Log, "<color=#ffff00>LogWarning: w</color>"), Logged.Single());
    }
}
