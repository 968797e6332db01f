using System.Numerics;
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// Failures as the player meets them: each cause gets its own short message (the technical cause goes to the log),
/// automatic retries back off, the screen never falls back to a bare start screen between two passes, a request that
/// hangs offers the retry button, and a bad start file's message is not covered by what fails after it.
/// </summary>
public sealed class UpdateFailureTests() : LauncherTest(LauncherSetup.App)
{
    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    string Screen => string.Concat(Backend.Graphics.LastFrame.Where(c => c.Kind == GraphicsCommandKind.Text).Select(c => c.Text!));

    SceneObject? Panel => Engine.Lifecycle.Find("LoadingPanel");

    bool PanelShown => Panel is { } p && p.Exists() && p.ActiveInHierarchy;

    double[] ErrorTimes => Raised.Where(r => r.Event.StartsWith("error:", StringComparison.Ordinal)).Select(r => r.Real).ToArray();

    public static TheoryData<string, FaultRule, string> DownloadCauses => new()
    {
        { "wrong file", new FaultRule { Kind = FaultKind.Corrupt, Match = "assets_hotdlls" }, "服务器上的资源文件有误，请点击重试" },
        { "no network", new FaultRule { Kind = FaultKind.Close, Match = ".bundle" }, "连接网络失败，资源下载中断，请点击重试" },
        { "slow network", new FaultRule { Kind = FaultKind.Stall, Match = "assets_hotdlls", Bytes = 1000 }, "网络较慢，已下载 " },
    };

    [Theory]
    [MemberData(nameof(DownloadCauses))]
    public void EachCauseOfAFailedDownloadHasItsOwnMessageAndTheBarShowsOnlyWhatWasVerified(string cause, FaultRule fault, string shown)
    {
        Server.Faults.Set(DevEndpoint.Download, fault);
        Launch();
        RunUntil(() => LoggedTexts.Any(t => t.StartsWith("UpdatePanel: error: ", StringComparison.Ordinal)), "the download error", step: 0.1);
        RunFrames(1, 0.02);

        Assert.Contains(shown, Screen);
        Assert.DoesNotContain("资源下载失败", Screen);
        var progress = (float)Property(PanelComponent(Panel!), "Progress")!;
        Assert.True(progress < 1, $"{cause}: the bar shows {progress}");
        Assert.Contains(MainLogEntries, e => e.StartsWith("<color=#ff0000>LogError: UpdatePanel: 资源下载失败：", StringComparison.Ordinal));
        if (cause == "wrong file")
        {
            // Fetched twice, then left alone for this pass; the team hears of it.
            var file = Content.Bundle("assets_hotdlls").FileName;
            Assert.Equal(2, Requests(DevEndpoint.Download).Count(r => r.Path.EndsWith(file, StringComparison.Ordinal)));
            RunUntil(() => Server.Statistics.Recent(10, "error").Any(r => r["message"]?.StartsWith("服务器上的资源文件有误:", StringComparison.Ordinal) == true), "the error report");
        }
    }

    [Fact]
    public void AutomaticRetriesBackOffAndTheErrorStaysOnScreenUntilTheNextPassShowsItsPanel()
    {
        Server.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 503 });
        var launcher = Launch();
        RunUntil(() => ErrorTimes.Length >= 1, "the first error", step: 0.05);
        // From the first error on, every frame shows either a panel or the launcher's error box: never the bare screen.
        var bare = 0;
        var retried = new List<double>();
        var retriesBefore = LaunchRetry.AutomaticRetries;
        RunUntil(() =>
        {
            if (!PanelShown && !launcher.launchScreen!.ErrorShown) bare++;
            if (LaunchRetry.AutomaticRetries - retriesBefore > retried.Count) retried.Add(Engine.Clock.RealTime);
            return ErrorTimes.Length >= 4;
        }, "four errors", step: 0.05);
        Assert.Equal(0, bare);
        var times = ErrorTimes;
        // Each automatic retry begins 3 s after the error it follows, then 6, then 12, measured to the retry's start so
        // the time the pass's own requests take on a busy machine does not count (the clock's steps add up with rounding).
        Assert.Equal(3, retried.Count);
        Assert.InRange(retried[0] - times[0], 2.99, 3.3);
        Assert.InRange(retried[1] - times[1], 5.99, 6.3);
        Assert.InRange(retried[2] - times[2], 11.99, 12.3);

        // A pass that gets the game through starts the back-off over.
        Server.Faults.Clear();
        RunUntil(() => InGameScene, "the game scene", step: 0.05);
        Assert.Equal(0, LaunchRetry.AutomaticRetries);
    }

    [Fact]
    public void AHangingConfigRequestOffersTheRetryButtonAfterTenSeconds()
    {
        Server.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Hang });
        var launcher = Launch();
        RunUntil(() => Engine.Clock.RealTime >= 9.5, "9.5 s", step: 0.1);
        Assert.False(launcher.launchScreen!.ErrorShown);
        RunUntil(() => launcher.launchScreen.ErrorShown, "the retry offer", step: 0.1);
        Assert.InRange(Engine.Clock.RealTime, 10, 11);
        Assert.True(launcher.launchScreen.Notice);
        Assert.Equal("网络较慢，仍在等待服务器响应", launcher.launchScreen.Message);
        RunFrames(1, 0.02);
        Assert.Contains("网络较慢，仍在等待服务器响应", Screen);

        // The button retries at once: a new pass asks the config server again.
        var asked = Requests(DevEndpoint.Config).Count;
        var (x, y, w, h) = launcher.launchScreen.RetryButton!.ScreenRect;
        Backend.Click(new Vector2(x + w / 2, y + h / 2));
        RunFrames(1, 0.02);
        RunUntil(() => Requests(DevEndpoint.Config).Count > asked, "the config request of the retry", step: 0.1);
        Assert.Equal("正在获取版本信息", launcher.launchScreen.Status);
    }

    [Fact]
    public void ADownloadThatHangsOffersThePanelsRetryButtonAfterTenSeconds()
    {
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Stall, Match = ".bundle" });
        Launch();
        RunUntil(() => LoggedTexts.Any(t => t.StartsWith("UpdatePanel: 需要下载", StringComparison.Ordinal)), "the download's start");
        var button = Engine.Lifecycle.ComponentsOf<Button>().Single(b => IsUnder(b.SceneObject, Panel!));
        RunUntil(() => LoggedTexts.Any(t => t.StartsWith("UpdatePanel: 网络较慢，下载仍在继续", StringComparison.Ordinal)), "the slow network line", step: 0.1);
        Assert.False(button.SceneObject.ActiveInHierarchy);
        RunUntil(() => button.SceneObject.ActiveInHierarchy, "the retry button", step: 0.1);
        Assert.Contains(LoggedTexts, t => t == "UpdatePanel: the download has hung; the retry button is offered");
        // Nothing is shown as failed: the download goes on beside the button.
        Assert.DoesNotContain(LoggedTexts, t => t.StartsWith("UpdatePanel: error: ", StringComparison.Ordinal));
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    [Fact]
    public void AMalformedStartFilesMessageIsNotCoveredByTheNetworkErrorThatFollows()
    {
        WriteStartFile("{ \"webUrl\": ");
        Launch();
        RunUntil(() => LoggedTexts.Contains("获取版本信息文件失败"), "the end of the pass", step: 0.05);
        RunFrames(10, 0.05);

        Assert.Equal(["启动start.json文件加载失败， 检测文件格式是否正确"], Shown);
        Assert.Contains("启动start.json文件加载失败， 检测文件格式是否正确", Screen);
        Assert.Contains(LoggedTexts, t => t == "ShowErrorInfo:连接网络失败");
    }
}
