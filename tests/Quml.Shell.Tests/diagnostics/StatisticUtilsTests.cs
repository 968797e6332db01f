/*
 * Checks telemetry end to end: a test sends a report through StatisticUtils, lets the engine run
 * until the test server has received it, then compares the query, the log and the stored
 * preferences. Events go to /app/event with device data and an installation identity, errors go to
 * /app/error with neither. The number passed to RunUntilReceived counts the requests since the
 * test began, so a second report is awaited with 2 and read at index 1. Tests that expect device
 * values call Device before the first report. Reports sent together have no fixed order, so their
 * names are compared sorted.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quml.Engine;
using Quml.Engine.Tests;

namespace Quml.Shell.Tests;

public sealed partial class StatisticUtilsTests : DiagnosticsTest
{
    /// <summary>
    /// Fixes the version digit at 4 and the variant digit at 8, 9, a or b, and accepts lower-case
    /// hex only, so an upper-case identifier would fail.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex UuidV4();

    /// <summary>
    /// The order matters as well as the names: the tests compare this as a sequence with the keys
    /// in the received query.
    /// </summary>
    static readonly string[] s_eventKeys = ["event", "plat", "appId", "uuid", "isNew", "register", "brand", "model", "sys", "appVer", "appBuild", "extend"];
    static readonly string[] s_errorKeys = ["appId", "plat", "appVer", "resVer", "appBuild", "message", "stack"];

    void Device()
    {
        var facts = Engine.AppFacts;
        facts.DeviceKind = DeviceKind.Handheld;
        facts.DeviceModel = "Pixel 7 Pro";
        facts.OperatingSystem = "Android OS 14 / API-34 (UP1A.231005.007)";
        facts.AppVersion = "1.4.2";
        // The tests that call Device expect this 7 to come back as plat.
        LauncherStatics.Set("test", 7);
    }

    // Reports travel side by side, so the server may see them in any order.
    string[] EventsReceived() => Server.Requests.Where(r => r.Path == "/app/event").Select(r => r.Query["event"]).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Sorts as EventsReceived does, so equality ignores arrival order but still counts duplicates:
    /// two OnEnterBackground reports need two entries.
    /// </summary>
    static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void TheFirstEventOfAnInstallationIsNewAndLaterOnesReuseItsIdentityAlsoAfterARelaunch()
    {
        Device();
        // The date is taken on both sides of the report, so a run that crosses midnight still
        // matches one of the two values.
        var before = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.GameStart);
        var after = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var first = RunUntilReceived(1)[0].Query;

        Assert.Equal("true", first["isNew"]);
        Assert.Matches(UuidV4(), first["uuid"]);
        Assert.Contains(first["register"], new[] { before, after });
        Assert.Equal(first["uuid"], Engine.Preferences.GetString(StatisticUtils.UUID_KEY));
        Assert.Equal(first["register"], Engine.Preferences.GetString(StatisticUtils.REGISTER_KEY));

        // The first report has already arrived before this one is sent, so index 1 is certain to
        // be the second.
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.CheckResourceStart);
        var second = RunUntilReceived(2)[1].Query;
        Assert.Equal(("false", first["uuid"], first["register"]), (second["isNew"], second["uuid"], second["register"]));

        // The values were saved when they were made: a new launch reads them back from disk.
        Relaunch();
        // The server keeps its requests across the relaunch, which is why this report is the
        // third.
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.GameStart);
        var third = RunUntilReceived(3)[2].Query;
        Assert.Equal(("false", first["uuid"], first["register"]), (third["isNew"], third["uuid"], third["register"]));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("not-a-uuid-but-kept", false)]
    public void AStoredIdentifierIsReplacedOnlyWhenItIsEmpty(string stored, bool replaced)
    {
        // Both values are stored before the first report. Since the register date is present,
        // isNew must be "false" even in the row where the identifier is empty and gets replaced.
        Engine.Preferences.SetString(StatisticUtils.UUID_KEY, stored);
        Engine.Preferences.SetString(StatisticUtils.REGISTER_KEY, "20240101");
        StatisticUtils.ReportEvent("EnterLogin");
        var query = RunUntilReceived(1)[0].Query;

        if (replaced) Assert.Matches(UuidV4(), query["uuid"]);
        else Assert.Equal(stored, query["uuid"]);
        Assert.Equal(("false", "20240101"), (query["isNew"], query["register"]));
    }

    [Fact]
    public void AnEventCarriesTheDeviceDataAndIsLoggedAsSentThenItsAnswerIsLogged()
    {
        Device();
        Server.Handler = Faults.Ok("{\"code\":0}");
        StatisticUtils.ReportEvent("ClickedFishBtn");
        var request = RunUntilReceived(1)[0];

        // Identity values differ per run, so here only their keys are checked; the values that
        // Device fixes are compared exactly below.
        Assert.Equal(s_eventKeys, request.Query.Keys);
        var q = request.Query;
        Assert.Equal(
            ["ClickedFishBtn", "7", "qumltest", "Handheld", "Pixel 7 Pro", "Android OS 14 / API-34 (UP1A.231005.007)", "1.4.2", "0", "{}"],
            [q["event"], q["plat"], q["appId"], q["brand"], q["model"], q["sys"], q["appVer"], q["appBuild"], q["extend"]]);

        // Assert.Single also proves that one report writes one such line, not one per attempt or
        // per frame.
        var sent = Assert.Single(LoggedTexts, t => t.StartsWith("ReportEvent, "));
        var address = sent["ReportEvent, ".Length..];
        Assert.StartsWith(Server.Url + "/app/event?event=ClickedFishBtn&plat=7&appId=qumltest&uuid=", address);
        Assert.EndsWith("&appBuild=0&extend={}", address);
        Assert.Contains("&model=Pixel%207%20Pro&", address); // the address is logged as sent, encoded
        // The logged address has the braces of extend bare while the server received them as
        // %7B%7D, so they are put back before the two are compared. The rest must match character
        // for character.
        Assert.Equal(address, Server.Url + request.Path + request.RawQuery.Replace("%7B%7D", "{}"));
        Assert.Contains("resp:{\"code\":0}", LoggedTexts);
    }

    [Fact]
    public void PauseAndResumeAreReportedUntilEnterLobbyAndDroppedSilentlyAfter()
    {
        _ = CoroutineManager.Instance; // the host exists once telemetry has been used
        // A pause of true is reported as OnEnterBackground and false as OnEnterForeground. With
        // the wrongly cased name and the second pause that makes the four requests awaited below.
        Engine.NotifyAppPause(true);
        Engine.NotifyAppPause(false);
        StatisticUtils.ReportEvent("enterlobby"); // letter case matters: this does not end the tracking
        Engine.NotifyAppPause(true);
        RunUntilReceived(4);
        Assert.Equal(Sorted("OnEnterBackground", "OnEnterForeground", "enterlobby", "OnEnterBackground"), EventsReceived());

        StatisticUtils.ReportEvent(StatisticUtils.EventNames.EnterLobby);
        // EnterLobby has to arrive before the log is counted, or its own lines could be mistaken
        // for output of the dropped reports.
        RunUntilReceived(5);
        var loggedBefore = LoggedTexts.Length;
        Engine.NotifyAppPause(false);
        // Reporting the name directly is dropped too, so the rule holds for the event name and not
        // just for the pause notification.
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.OnEnterBackground);
        Assert.Equal(loggedBefore, LoggedTexts.Length); // nothing built, nothing logged
        // An event that is still sent closes the test: had either dropped report gone out, it
        // would show up as an extra name in the final list.
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.HotUpdateEnd);
        RunUntilReceived(6);
        Assert.Equal(Sorted("OnEnterBackground", "OnEnterForeground", "enterlobby", "OnEnterBackground", "EnterLobby", "HotUpdateEnd"), EventsReceived());
    }

    /// <summary>
    /// Each row holds text that a query would damage if it were not encoded: separators, a percent
    /// or plus sign, a fragment mark, line breaks, non-ASCII letters and outer spaces. The empty
    /// pair must still arrive as keys with empty values, because the key list is compared as well.
    /// </summary>
    public static TheoryData<string, string> AwkwardTexts => new()
    {
        { "a & b = c", "at A.B()\n  at C.D() # line 3" },
        { "100% + 50%=?&x=1#frag", "line one\r\nline two\tend" },
        { "资源加载失败：bundle/x?y", " leading and trailing spaces " },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void AnErrorReportArrivesWithExactlyItsTextsAndNoDeviceData(string message, string stack)
    {
        Device();
        StatisticUtils.ReportError(message, stack, "main");
        var request = RunUntilReceived(1)[0];

        Assert.Equal("/app/error", request.Path);
        Assert.Equal(s_errorKeys, request.Query.Keys);
        var q = request.Query;
        Assert.Equal([message, stack, "main", "0", "7", "1.4.2", "qumltest"], [q["message"], q["stack"], q["resVer"], q["appBuild"], q["plat"], q["appVer"], q["appId"]]);
        // Unlike an event, an error report leaves no line in the log when it is sent.
        Assert.DoesNotContain(LoggedTexts, t => t.StartsWith("ReportEvent, "));
        Assert.Equal("", Engine.Preferences.GetString(StatisticUtils.UUID_KEY)); // no preference read or written
    }

    [Fact]
    public void AnErrorAddressMayFillTheLimitAndOneCharacterMoreCutsTheStack()
    {
        const int max = StatisticUtils.MaxErrorAddressLength;
        // The letter a needs no escaping, so each one adds exactly one character to the address.
        // Subtracting the length with an empty stack therefore gives the longest stack that still
        // fits.
        var fits = new string('a', max - StatisticUtils.GetErrorUrl("m", "", "main").Length);
        var full = StatisticUtils.GetErrorUrl("m", fits, "main");
        Assert.Equal(max, full.Length);
        Assert.EndsWith("&stack=" + fits, full);

        var cut = StatisticUtils.GetErrorUrl("m", fits + "a", "main");
        // The cut address may end up to 8 characters short of the limit but may not pass it.
        Assert.InRange(cut.Length, max - 8, max);
        Assert.EndsWith(Uri.EscapeDataString(StatisticUtils.TruncatedMark), cut);
        Assert.Contains("&message=m&", cut);
    }

    /// <summary>
    /// Builds exactly length characters from numbered lines. The numbers make the lines differ, so
    /// a text with a piece missing from its middle would not pass as a head of the original.
    /// LongText("ab", 7) appends "ab0" and "ab1" with their line breaks, 8 characters, and returns
    /// the first 7.
    /// </summary>
    static string LongText(string line, int length)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; sb.Length < length; i++) sb.Append(line).Append(i).Append('\n');
        return sb.ToString(0, length);
    }

    [Theory]
    [InlineData(12, 20000)]
    [InlineData(20000, 60)]
    [InlineData(20000, 20000)]
    public void AnOverlongErrorReportStillArrivesWithTheHeadOfItsTexts(int messageLength, int stackLength)
    {
        var message = LongText("加载失败 & code=", messageLength);
        var stack = LongText("   at Game.场景.Frame() in Game.cs:line ", stackLength);
        StatisticUtils.ReportError(message, stack, "main");
        var q = RunUntilReceived(1)[0].Query; // a request line over the server's limit would have been refused

        // Either a text arrives whole, or it ends with the mark and what precedes the mark is a
        // prefix of what was sent. A 60-character stack beside a long message may thus arrive
        // either way.
        foreach (var (sent, arrived) in new[] { (message, q["message"]), (stack, q["stack"]) })
        {
            if (arrived == sent) continue;
            Assert.EndsWith(StatisticUtils.TruncatedMark, arrived);
            Assert.StartsWith(arrived[..^StatisticUtils.TruncatedMark.Length], sent);
        }
        // This works in both directions: the 12-character message must arrive whole and the
        // 20000-character ones must be cut.
        Assert.Equal(messageLength < 100, q["message"] == message); // a short message is never what gets cut
    }

    [Fact]
    public void AnEventNameWithReservedCharactersArrivesIntact()
    {
        // Unescaped, this name would end at the first & and add a mode parameter, and # would
        // start a fragment.
        StatisticUtils.ReportEvent("level=3&mode=pvp #2");
        Assert.Equal(["level=3&mode=pvp #2"], RunUntilReceived(1).Select(r => r.Query["event"]));
    }

    /// <summary>
    /// The rows 399 and 400 pin the boundary: an answer below 400 is logged, one from 400 on is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(399, true)]
    [InlineData(400, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void OnlyASuccessfulAnswerIsLogged(int status, bool logged)
    {
        Server.Handler = Faults.Status(status, "body-" + status);
        StatisticUtils.ReportEvent("GameStart");
        StatisticUtils.ReportError("m", "s", "main");
        RunUntilReceived(2);
        // One event and one error are sent, so a logged status gives two identical lines.
        Assert.Equal(logged ? 2 : 0, LoggedTexts.Count(t => t == "resp:body-" + status));
        Assert.DoesNotContain(LoggedTexts, t => t.StartsWith("resp:") && t != "resp:body-" + status);
    }

    [Fact]
    public async Task AServerThatIsDownCostsOnlyTheLostReport()
    {
        // Starting a server and disposing it yields an address with a real port on which
        // connections fail.
        var gone = await LoopbackServer.StartAsync();
        await gone.DisposeAsync(); // nothing listens on its port now
        PointTelemetryAt(gone.Url);

        StatisticUtils.ReportEvent("GameStart");
        StatisticUtils.ReportError("m", "s", "main");
        // No request will arrive to wait for, so the end of both reports is seen by the routine
        // count falling to zero.
        RunFramesUntil(() => Engine.Routines.Count == 0, what: "the failed reports ending");
        Assert.DoesNotContain(LoggedTexts, t => t.StartsWith("resp:"));
        Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Log); // no error reaches the log either

        PointTelemetryAt(Server.Url);
        StatisticUtils.ReportEvent("CheckResourceStart");
        // The lost reports never reached this server, so the count starts at 1.
        var query = RunUntilReceived(1)[0].Query;
        Assert.Equal("CheckResourceStart", query["event"]);
        Assert.Equal("false", query["isNew"]); // the lost report still made the installation's identity
    }

    [Fact]
    public void AReportFromAWorkerThreadIsSentWithoutTouchingTheScene()
    {
        Server.Handler = Faults.Ok("noted");
        var worker = new Thread(() => StatisticUtils.ReportError("worker failed", "at Worker.Run()", "main"));
        worker.Start();
        // Joining before any frame runs means the report is made wholly on the worker; the frames
        // that follow carry it to its answer.
        worker.Join();
        RunFramesUntil(() => LoggedTexts.Contains("resp:noted"), what: "the answer being logged");
        Assert.Equal("worker failed", Assert.Single(Server.Requests).Query["message"]);
        // An empty result shows that the report did not create the CoroutineManager host object.
        Assert.Empty(Engine.Lifecycle.FindAll("CoroutineManager"));
    }

    [Fact]
    public void DestroyingTheHostReleasesTheReportsInFlight()
    {
        // With the answer held back, the report is still in flight when its host is destroyed. The
        // connection must then close and no routine may remain.
        Server.Handler = Faults.Stall;
        StatisticUtils.ReportEvent("GameStart");
        RunFramesUntil(() => Server.Requests.Count == 1, what: "the report arriving");
        Assert.Equal(0, Server.AbortedCount);

        global::Quml.Engine.GameEngine.Destroy(CoroutineManager.Instance.SceneObject);
        RunFrames(1);
        RunFramesUntil(() => Server.AbortedCount == 1, what: "the connection closing");
        Assert.Equal(0, Engine.Routines.Count);
    }

    [Fact]
    public void ANewIdentifierIsAVersion4UuidFromTheRandomSource()
    {
        // Two hundred identifiers are checked for form and for repeats, so a constant or badly
        // masked value would show.
        var ids = Enumerable.Range(0, 200).Select(_ => StatisticUtils.NewUuid()).ToArray();
        Assert.All(ids, id => Assert.Matches(UuidV4(), id));
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }
}
