/*
 * Checks how StartVersion retries a version request, when it gives up and which message it then
 * shows. Faults gives an endpoint of the test server its failures, the routine is driven to its
 * end, and request counts, Shown and the launcher's fields are compared. The results fit a budget
 * of five units, where an error costs one and a time-out four. Once the budget is spent, a backup
 * address, if there is one, gets a round of its own before any message is shown.
 */
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class StartVersionTests() : LauncherTest(LauncherSetup.Routines)
{
    string ConfigUrl => Base + "client?env=test&key=quml&plat=android";

    /// <summary>
    /// The rules are used up in order: one with Times = 4 covers four requests and then gives way
    /// to the next, and one without Times stays in force.
    /// </summary>
    void Faults(DevEndpoint endpoint, params FaultRule[] rules) => Server.Faults.Set(endpoint, rules);

    [Fact]
    public void AServerThatNeverAnswersCostsFourUnitsAnAttemptAndEndsAfterTheSecondTimeOut()
    {
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Hang });
        var routine = Start("StartVersion", ConfigUrl, true);
        // At 14.9 s on the game clock the first attempt must still be open, so stopping here pins
        // down that no time-out comes earlier and no second request overlaps it.
        RunUntilDone(routine, until: () => Engine.Clock.GameTime >= 14.9);
        Assert.Single(Requests(DevEndpoint.Config));
        Assert.DoesNotContain("请求超时", LoggedTexts);
        RunUntilDone(routine);

        Assert.Equal(2, Requests(DevEndpoint.Config).Count);
        Assert.Equal(2, LoggedTexts.Count(t => t == "请求超时"));
        Assert.Equal(["当前网络不可用，请联网后进行重试"], Shown);
        Assert.Contains("网络链接错误，展示错误信息", LoggedTexts);
    }

    [Fact]
    public void FiveErrorsEndWithTheConnectionMessage()
    {
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 503 });
        RunUntilDone(Start("StartVersion", ConfigUrl, true));
        Assert.Equal(5, Requests(DevEndpoint.Config).Count);
        Assert.Equal(["连接网络失败"], Shown);
        Assert.Equal("", Field<string>("m_version"));
    }

    [Theory]
    [InlineData(FaultKind.Close)]
    [InlineData(FaultKind.Status)]
    public void FourErrorsThenATimeOutEndLikeTwoTimeOuts(FaultKind error)
    {
        Faults(DevEndpoint.Config, new FaultRule { Kind = error, Status = 500, Times = 4 }, new FaultRule { Kind = FaultKind.Hang });
        RunUntilDone(Start("StartVersion", ConfigUrl, true));
        Assert.Equal(5, Requests(DevEndpoint.Config).Count);
        // Four errors leave one unit, so a fifth attempt is made; its time-out brings the cost to
        // 4 + 4 = 8. The message follows the last failure, not the more frequent one.
        Assert.Equal(["当前网络不可用，请联网后进行重试"], Shown);
    }

    [Fact]
    public void AnUnreadableReplyCostsOneAndTheNextAttemptSucceeds()
    {
        // The rule covers one request only, so the second attempt gets the server's normal reply.
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.NotJson, Times = 1 });
        RunUntilDone(Start("StartVersion", ConfigUrl, true));
        Assert.Equal(2, Requests(DevEndpoint.Config).Count);
        Assert.Empty(Shown);
        Assert.Equal("1.0.0", Field<string>("m_version"));
        Assert.Equal(Base + "cdn/", Field<string>("m_cdnUrl"));
    }

    [Fact]
    public void AReplyThatFailsHalfWayKeepsTheKeysAppliedBeforeTheFault()
    {
        // The version is taken over before the null cdnUrl makes the reply fail, and this repeats
        // on all five attempts. A filled m_version is therefore no proof that the routine
        // succeeded.
        Server.Config = DevServerConfig.Parse("""{ "environments": { "test": { "android": { "version": "9.9", "cdnUrl": null } } } }""");
        RunUntilDone(Start("StartVersion", ConfigUrl, false));
        Assert.Equal(5, Requests(DevEndpoint.Config).Count);
        Assert.Equal(["网络版本信息文件解析失败"], Shown);
        Assert.Equal("9.9", Field<string>("m_version"));
    }

    [Fact]
    public void AReplyThatIsNotAnObjectSucceedsAndSetsNothing()
    {
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.NotObject });
        RunUntilDone(Start("StartVersion", ConfigUrl, true));
        // Such a reply counts as an answer, so there is no retry and no message; only the log
        // entry and the empty version give it away.
        Assert.Single(Requests(DevEndpoint.Config));
        Assert.Empty(Shown);
        Assert.Equal("", Field<string>("m_version"));
        Assert.Contains("<color=#ff0000>LogError: version 配置出错，请检测</color>", LoggedTexts);
    }

    [Fact]
    public void TheBackupIsTriedOnceWithItsTimeStampAndShowsItsOwnLastError()
    {
        SetField("m_backUpUrl", Base + "backup/");
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Hang });
        Faults(DevEndpoint.Backup, new FaultRule { Kind = FaultKind.Status, Status = 404 });
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        RunUntilDone(Start("StartVersion", ConfigUrl, true));

        var backups = Requests(DevEndpoint.Backup);
        Assert.Equal(5, backups.Count);
        Assert.All(backups, r => Assert.Equal("/backup/android_test.json", r.Path));
        // Everything after "time=" is parsed as a number, so the stamp has to be the last part of
        // the query. It is in Unix milliseconds and must lie between the moment before the start
        // and now.
        var stamp = long.Parse(backups[0].Query.Split("time=")[1]);
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The main address ended in time-outs, yet the message is the one for errors, because the
        // backup's 404 replies came last.
        Assert.Equal(["连接网络失败"], Shown);
        Assert.Contains(LoggedTexts, t => t.StartsWith("使用备份url:" + Base + "backup/android_test.json?time=", StringComparison.Ordinal));
    }

    [Fact]
    public void AWorkingBackupGivesTheVersionAndShowsNothing()
    {
        SetField("m_backUpUrl", Base + "backup/");
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 502 });
        RunUntilDone(Start("StartVersion", ConfigUrl, true));
        Assert.Single(Requests(DevEndpoint.Backup));
        // The failure of the main address is held back until the backup has failed too, so a
        // backup that answers leaves the player without a message.
        Assert.Empty(Shown);
        Assert.Equal("0.9.0", Field<string>("m_version"));
    }

    [Fact]
    public void WithoutABackupAddressTheErrorIsShownAtOnce()
    {
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 500 });
        RunUntilDone(Start("StartVersion", ConfigUrl, true));
        Assert.Empty(Requests(DevEndpoint.Backup));
        Assert.Equal(["连接网络失败"], Shown);
    }

    [Fact]
    public void TheErrorIsRaisedOneTenthOfARealSecondAfterThePanelStep()
    {
        Engine.Clock.TimeScale = 0; // the display's wait is in real time, so a paused game clock does not hold it
        Faults(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 500 });
        var routine = Start("StartVersion", ConfigUrl, false);
        // The wait begins once the display has made sure of its panel (here none can be had: no built-in files).
        RunUntilLogged("获取更新界面失败", step: 0.01);
        Assert.Empty(Shown);
        // Nine frames of 0.01 s make 0.09 s, just short of the wait. Two more make 0.11 s, which
        // leaves one frame to spare for rounding.
        RunFrames(9, 0.01);
        Assert.Empty(Shown);
        RunFrames(2, 0.01);
        Assert.Equal(["连接网络失败"], Shown);
        Assert.True(routine.IsDone);
    }
}
