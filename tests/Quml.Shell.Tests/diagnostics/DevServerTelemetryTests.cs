/*
 * Sends telemetry from the app to a real development server and checks what that server stores,
 * lists and answers. InitializeAsync lets the base class save the build settings and start its
 * recording server, then redirects telemetry to the development server. A test reports through
 * StatisticUtils, runs engine frames until the reports are stored, and reads the result over HTTP
 * or from the log.
 */
using System.Net;
using System.Text.Json;
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>The app's telemetry against the dev server a developer runs beside it, started inside the test process.</summary>
public sealed class DevServerTelemetryTests : DiagnosticsTest
{
    DevServerHost _dev = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _dev = await DevServerHost.StartAsync(new DevServerOptions { DatabasePath = Path.Combine(Dir, "stats.db") });
        // Must follow the base call, which points telemetry at the recording server and saves the
        // settings that the base DisposeAsync puts back.
        PointTelemetryAt(_dev.BaseAddress.ToString().TrimEnd('/'));
    }

    public override async Task DisposeAsync()
    {
        await _dev.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Waits for the routines as well as the count, because the server can store a report before
    /// the app has handled the answer. The count is a lower bound, so tests that need an exact
    /// number assert it themselves.
    /// </summary>
    void RunUntilStored(long count) =>
        RunFramesUntil(() => _dev.Statistics.Count() >= count && Engine.Routines.Count == 0, what: $"{count} reports stored");

    async Task<string> Fetch(string path)
    {
        using var request = HttpGetRequest.Get(_dev.Url(path).ToString(), timeoutSeconds: 10);
        await request.Completion;
        Assert.True(request.IsSuccess, request.Error);
        return request.Text;
    }

    [Fact]
    public async Task TheStatsPageListsWhatTheAppSent()
    {
        // The ampersand, equals sign, hash, line break and Chinese text would be damaged if the
        // report were sent without proper escaping.
        const string message = "资源加载失败 & retry=2 #3\nsecond line";
        const string stack = "   at Loader.Load() in Loader.cs:line 12\n   at StartUp.Run()";
        Engine.AppFacts.DeviceModel = "Pixel 7 Pro";
        LauncherStatics.Set("test", 0);

        StatisticUtils.ReportEvent(StatisticUtils.EventNames.GameStart);
        Engine.NotifyAppPause(true);
        Engine.NotifyAppPause(false);
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.EnterLobby);
        Engine.NotifyAppPause(true); // after "EnterLobby": not sent
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.HotUpdateEnd);
        StatisticUtils.ReportError(message, stack, "main");
        // Five events and one error make six. The exact total checked below also proves that the
        // pause after EnterLobby sent nothing.
        RunUntilStored(6);

        using var stats = JsonDocument.Parse(await Fetch("app/stats?last=10"));
        var root = stats.RootElement;
        Assert.Equal((6, 1), (root.GetProperty("total").GetInt32(), root.GetProperty("errors").GetInt32()));
        var events = root.GetProperty("events").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["GameStart"] = 1, ["OnEnterBackground"] = 1, ["OnEnterForeground"] = 1, ["EnterLobby"] = 1, ["HotUpdateEnd"] = 1 }, events);

        var recent = root.GetProperty("recent").EnumerateArray().Select(r => r.GetProperty("params")).ToArray();
        // Only the error report carries resVer, while the others carry event, so the property's
        // presence tells the two kinds apart.
        var error = Assert.Single(recent, p => p.TryGetProperty("resVer", out _));
        Assert.Equal((message, stack, "main", "qumltest"), (error.GetProperty("message").GetString(), error.GetProperty("stack").GetString(), error.GetProperty("resVer").GetString(), error.GetProperty("appId").GetString()));
        var reports = recent.Where(p => p.TryGetProperty("event", out _)).ToArray();
        Assert.All(reports, p => Assert.Equal("Pixel 7 Pro", p.GetProperty("model").GetString()));
        // One report alone is marked as new, although all the event reports share one uuid.
        Assert.Equal(1, reports.Count(p => p.GetProperty("isNew").GetString() == "true"));
        Assert.Single(reports.Select(p => p.GetProperty("uuid").GetString()).Distinct());

        var page = await Fetch("app/stats.html");
        // The message is looked for in its HTML-encoded form, since the page has to escape its
        // ampersand.
        foreach (var text in new[] { "GameStart", "OnEnterForeground", "EnterLobby", "HotUpdateEnd", "Pixel 7 Pro", WebUtility.HtmlEncode(message) })
            Assert.Contains(text, page);
    }

    [Fact]
    public void AnErrorStatusFromTheServerLeavesNoAnswerInTheLogAndALaterReportIsLoggedAgain()
    {
        // Times = 1 limits the fault to the first report, so the second one reaches the normal
        // handler.
        _dev.Faults.Set(DevEndpoint.Statistics, new FaultRule { Kind = FaultKind.Status, Status = 503, Times = 1 });
        StatisticUtils.ReportEvent("GameStart");
        // Waits on the routines alone, because a refused report gives no stored count to wait for.
        RunFramesUntil(() => Engine.Routines.Count == 0, what: "the refused report ending");
        Assert.DoesNotContain(LoggedTexts, t => t.StartsWith("resp:"));

        StatisticUtils.ReportEvent("CheckResourceStart");
        RunUntilStored(1);
        var answer = Assert.Single(LoggedTexts, t => t.StartsWith("resp:"));
        Assert.Contains("\"code\":0", answer);
    }
}
