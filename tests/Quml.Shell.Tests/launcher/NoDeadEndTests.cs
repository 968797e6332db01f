using System.Numerics;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

/// <summary>
/// Launches that meet a damaged file, a refused manifest or a data folder that cannot be written: each ends on a
/// screen with the message and a retry button (as the headless screen draws it), and the retry, once the cause is
/// gone, reaches the game.
/// </summary>
public sealed class NoDeadEndTests() : LauncherTest(LauncherSetup.App)
{
    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    string CachedBundle(string name) => Path.Combine(Persistent, "files", "quml", "HotUpdate", "bundles", Content.Bundle(name).FileName);

    /// <summary>Every text the last frame drew on the screen, one line each.</summary>
    string[] ScreenTexts => Backend.Graphics.LastFrame.Where(c => c.Kind == GraphicsCommandKind.Text).Select(c => c.Text!).ToArray();

    /// <summary>The drawn text as one string, wrapped lines joined.</summary>
    string Screen => string.Concat(ScreenTexts);

    /// <summary>The retry button the player sees: the panel's, or the launcher's own when no panel is there.</summary>
    Button VisibleRetryButton => Engine.Lifecycle.ComponentsOf<Button>().Single(b => b.IsActiveAndEnabled && b.SceneObject.ActiveInHierarchy);

    void PressRetry()
    {
        var (x, y, w, h) = VisibleRetryButton.ScreenRect;
        Backend.Click(new Vector2(x + w / 2, y + h / 2));
        RunFrames(1, 0.02);
    }

    static void Damage(string file)
    {
        var bytes = File.ReadAllBytes(file);
        for (var i = bytes.Length / 2; i < bytes.Length / 2 + 64 && i < bytes.Length; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    void AssertOnScreen(string message)
    {
        RunFrames(1, 0.02);
        Assert.Contains(message, Screen);
        Assert.Contains("重试", ScreenTexts);
        Assert.True(VisibleRetryButton.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("assets_hotdlls")]
    [InlineData("assets_levels")]
    public void ADamagedCachedFileFoundBeforeTheUpdateIsDownloadedAgainInTheSameLaunch(string bundle)
    {
        // A file of the right name and size whose bytes were damaged on disk since an earlier launch.
        var info = Content.Bundle(bundle);
        var cached = CachedBundle(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, new byte[info.Size]);

        Launch();
        RunUntil(() => InGameScene && LoggedTexts.Contains("GameMain: the fishing game is running in scene Game"), "the game scene");

        Assert.Contains(LoggedTexts, t => t.StartsWith($"bundle {bundle} in the cache is damaged and was removed; it will be downloaded again", StringComparison.Ordinal));
        Assert.Contains(Server.Requests.Entries(DevEndpoint.Download), r => r.Path.EndsWith(info.FileName, StringComparison.Ordinal));
        Assert.DoesNotContain(Raised, r => r.Event.StartsWith("error:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("assets_hotdlls", "游戏代码加载失败，请重试", "游戏代码加载失败：")]
    [InlineData("assets_levels", "游戏场景加载失败，请重试", "游戏场景加载失败：")]
    public void AFileDamagedAfterTheUpdateEndsOnThePanelsErrorAndTheRetryDownloadsItAgain(string bundle, string shown, string logged)
    {
        // Damaged right after the panel reported the update done, before the launcher loads it.
        var damaged = false;
        Action<bool> damage = _ =>
        {
            if (damaged) return;
            damaged = true;
            Damage(CachedBundle(bundle));
        };
        UpdateEvent.OnUpdateRet += damage;
        try
        {
            Launch();
            RunUntil(() => Raised.Any(r => r.Event == "error:" + shown), "the error display");
            Assert.DoesNotContain("游戏场景加载完毕", LoggedTexts);
            Assert.Contains(LoggedTexts, t => t.StartsWith("<color=#ff0000>LogError: " + logged, StringComparison.Ordinal));
            Assert.False(InGameScene);
            AssertOnScreen(shown);

            PressRetry();
            RunUntil(() => InGameScene && LoggedTexts.Contains("GameMain: the fishing game is running in scene Game"), "the game scene after the retry");
            Assert.Equal(2, Server.Requests.Entries(DevEndpoint.Download).Count(r => r.Path.EndsWith(Content.Bundle(bundle).FileName, StringComparison.Ordinal)));
            Assert.Equal(1, LoggedTexts.Count(t => t == "游戏场景加载完毕"));
        }
        finally
        {
            UpdateEvent.OnUpdateRet -= damage;
        }
    }

    [Fact]
    public void ARefusedManifestShowsTheBuiltInErrorScreenAndTheRetryReachesTheGame()
    {
        // The server's manifest arrives damaged and the shipped one was tampered with: no manifest, so no panel.
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Corrupt, Match = ".manifest" });
        var shipped = Path.Combine(Streaming, "packages", "HotUpdate", PackageFileNames.ManifestFile("HotUpdate", PackedContent.Version));
        Damage(shipped);
        var console = new StringWriter();
        Engine.LogStream.Echo = console;

        var launcher = Launch();
        RunUntil(() => launcher.launchScreen!.ErrorShown, "the built-in error screen");
        Assert.Contains("获取更新界面失败", LoggedTexts);
        // The player reads a short Chinese message that names the cause; the technical cause is in the log.
        const string head = "更新资源清单失败，服务器上的资源清单有误";
        Assert.Equal(head + "，请点击重试", launcher.launchScreen!.Message);
        Assert.StartsWith(head + ":", launcher.launchScreen.FullMessage, StringComparison.Ordinal);
        Assert.Contains(LoggedTexts, t => t.StartsWith("ShowErrorInfo:" + head + ":", StringComparison.Ordinal) && t.Contains("hash file", StringComparison.Ordinal));
        Assert.Contains(LoggedTexts, t => t.StartsWith("the built-in manifest of HotUpdate 1.0.0 is refused", StringComparison.Ordinal));
        // A refused manifest is reported to the team, once however often it is refused.
        RunUntil(() => Server.Statistics.Recent(10, "error").Any(r => r["message"]?.Contains("hash file", StringComparison.Ordinal) == true), "the error report");
        AssertOnScreen(head + "，请点击重试");
        Assert.Same(launcher.launchScreen.RetryButton, VisibleRetryButton);

        Server.Faults.Clear();
        Content.InstallBuiltIn(Streaming, Downloaded);
        PressRetry();
        Assert.False(launcher.launchScreen.ErrorShown);
        RunUntil(() => InGameScene && LoggedTexts.Contains("GameMain: the fishing game is running in scene Game"), "the game scene after the retry");

        // The console gives the retry pass one line of its own and does not repeat what the first pass showed.
        Engine.LogStream.Echo = null;
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var retry = Array.FindIndex(lines, l => l.StartsWith("launch: retry 1 ", StringComparison.Ordinal));
        Assert.True(retry > 0);
        var shownBefore = lines[..retry].ToHashSet();
        Assert.DoesNotContain(lines[(retry + 1)..], shownBefore.Contains);
        Assert.Contains("[Log] 游戏场景加载完毕", lines[(retry + 1)..]);
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenShowsTheBuiltInErrorScreenAndTheRetryReachesTheGame()
    {
        // The data folder lies under a plain file, so nothing can be made in it (a permission would not stop a
        // test run as root).
        var blocked = Path.Combine(Dir, "blocked");
        File.WriteAllText(blocked, "");
        var writable = Engine.AppFacts.PersistentDataPath;
        Engine.AppFacts.PersistentDataPath = Path.Combine(blocked, "persistent");
        Engine.AppFacts.InternalFilesPath = Path.Combine(blocked, "persistent", "files");

        var launcher = Launch();
        RunUntil(() => launcher.launchScreen!.ErrorShown, "the built-in error screen");
        Assert.Equal("资源包初始化失败，请点击重试", launcher.launchScreen!.Message);
        AssertOnScreen("资源包初始化失败，请点击重试");

        Engine.AppFacts.PersistentDataPath = writable;
        Engine.AppFacts.InternalFilesPath = Path.Combine(writable, "files");
        PressRetry();
        RunUntil(() => InGameScene && LoggedTexts.Contains("GameMain: the fishing game is running in scene Game"), "the game scene after the retry");
    }

    [Fact]
    public void TheStartScenesBackgroundAndStatusLineShowWhileTheConfigServerHangs()
    {
        Server.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Hang });
        var launcher = Launch();
        RunFrames(50, 0.1);

        Assert.Equal("正在获取版本信息", launcher.launchScreen!.Status);
        RunFrames(1, 0.02);
        Assert.Contains("正在获取版本信息", ScreenTexts);
        // The background fills the screen under the status line.
        var background = launcher.launchScreen.Background!;
        Assert.Equal((0f, 0f, (float)Engine.ScreenWidth, (float)Engine.ScreenHeight), background.ScreenRect);
        Assert.Contains(Backend.Graphics.LastFrame, c => c.Kind == GraphicsCommandKind.Quad);
    }

    [Fact]
    public void ARefusedDownloadReadsAsAShortChineseMessageInsideTheWindowAndTheCauseGoesToTheLog()
    {
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Status, Status = 503, Match = ".bundle" });
        Launch();
        RunUntil(() => LoggedTexts.Any(t => t.StartsWith("UpdatePanel: error: 资源下载失败:", StringComparison.Ordinal)), "the download error", step: 0.1);
        RunFrames(1, 0.02);

        Assert.Contains("资源下载失败，请点击重试", Screen);
        Assert.DoesNotContain(ScreenTexts, t => t.Contains(".bundle", StringComparison.Ordinal) || t.Contains("503", StringComparison.Ordinal));
        var width = Engine.ScreenWidth;
        Assert.All(Backend.Graphics.LastFrame.Where(c => c.Kind == GraphicsCommandKind.Text), c => Assert.InRange(c.Origin.X, 0, width));
        // The file, the address and the status are in the log and the main log file.
        Assert.Contains(MainLogEntries, e => e.StartsWith("<color=#ff0000>LogError: UpdatePanel: 资源下载失败：", StringComparison.Ordinal) && e.Contains("503", StringComparison.Ordinal));
    }

    [Fact]
    public void AStalledDownloadSaysTheNetworkIsSlowAndThatTheDownloadGoesOn()
    {
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Stall, Match = ".bundle" });
        Launch();
        RunUntil(() => LoggedTexts.Any(t => t.StartsWith("UpdatePanel: 需要下载", StringComparison.Ordinal)), "the download's start");
        RunUntil(() => LoggedTexts.Any(t => t.StartsWith("UpdatePanel: 网络较慢，下载仍在继续", StringComparison.Ordinal)), "the slow network line", step: 0.1);
        RunFrames(1, 0.02);
        Assert.Contains(ScreenTexts, t => t.StartsWith("网络较慢，下载仍在继续", StringComparison.Ordinal));
    }

    [Fact]
    public void APanelWhoseCodeIsMissingGivesWayToTheBuiltInErrorScreen()
    {
        // The template names a component no loaded assembly has: the panel can be placed but would never react.
        var content = PackedContent.Pack("codeless-panel", folder => File.WriteAllText(
            Path.Combine(folder, "Assets/Resources/loading/LoadingPanel.template.json"),
            """{ "name": "LoadingPanel", "rect": [0, 0, 1, 1, 0, 0, 0, 0], "components": [ { "type": "Quml.Engine.Image" } ] }"""));
        content.InstallBuiltIn(Streaming);

        var launcher = Launch();
        RunUntil(() => launcher.launchScreen!.ErrorShown, "the built-in error screen");
        Assert.Equal("更新界面加载失败，请检查网络后重试", launcher.launchScreen!.Message);
        AssertOnScreen("更新界面加载失败，请检查网络后重试");
    }
}
