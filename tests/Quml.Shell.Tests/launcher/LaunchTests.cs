using System.Numerics;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

public sealed class LaunchTests() : LauncherTest(LauncherSetup.App)
{
    /// <summary>The launch as the main log file shows it, from the start of the log to the loaded game scene.</summary>
    static readonly string[] s_launchInFile =
    [
        "主日志启动",
        "游戏进入主包中，准备进行资源检查",
        "资源包初始化成功！",
        "更新资源清单",
        "正在加载AOT dll补充元数据",
        "LoadMetadataForAOTAssembly:System.Collections. mode:SuperSet ret:OK",
        "LoadMetadataForAOTAssembly:System.Text.Json. mode:SuperSet ret:OK",
        "AOT dll补充元数据加载完毕",
        "正在加载启动首包代码",
        "启动首包代码加载完毕",
        "展示更新界面",
        "资源更新完毕，加载热更新c#资源",
        "正在加载游戏代码",
        "c#资源加载完毕",
        "游戏代码加载完毕",
        "开始加载游戏场景",
        "FishLevel: level_fish3d is loaded with 3 objects",
        "游戏场景加载完毕",
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALaunchDownloadsTheGameAndEntersTheGameScene(bool filesFolder)
    {
        if (!filesFolder) Engine.AppFacts.InternalFilesPath = null;
        var launcher = Launch();
        RunUntil(() => InGameScene && LoggedTexts.Contains("GameMain: the fishing game is running in scene Game"), "the game scene");
        RunUntilReported("GameStart", "CheckResourceStart", "CheckResourceEnd", "HotUpdateStart", "HotUpdateEnd", "EnterLobby");

        AssertInOrder(s_launchInFile, MainLogEntries);
        // The file is closed before the switch to the game scene; the console still has the last line.
        Assert.DoesNotContain("正在进入游戏场景", MainLogEntries);
        AssertInOrder(["游戏场景加载完毕", "正在进入游戏场景", "GameMain: the fishing game is running in scene Game"], LoggedTexts);
        Assert.Equal(1, LoggedTexts.Count(t => t.StartsWith("GameMain: the fishing game is running", StringComparison.Ordinal)));

        // Only the bundles the app does not ship were downloaded, into the cache root (or the manager's default one).
        var downloads = Server.Requests.Entries(DevEndpoint.Download).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).ToArray();
        Assert.Equal(Downloaded.Select(b => $"/cdn/android/1.0.0/{Content.Bundle(b).FileName}").Order(), downloads.Order());
        var cache = filesFolder ? Path.Combine(Persistent, "files", "quml", "HotUpdate") : Path.Combine(Persistent, "packages", "HotUpdate");
        Assert.All(Downloaded, b => Assert.True(File.Exists(Path.Combine(cache, "bundles", Content.Bundle(b).FileName)), $"{b} is not in {cache}"));
        Assert.Equal(filesFolder, LoggedTexts.Contains("Asset dir:" + Path.Combine(Persistent, "files") + "/quml"));
        // The cache file system took the launcher's limits: 99 downloads at once, 10 new requests a frame.
        var cacheSystem = typeof(AssetPackage).GetField("_cache", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(AssetSystem.TryGetPackage("HotUpdate"))!;
        var settings = (DownloadSettings)cacheSystem.GetType().GetProperty("Settings")!.GetValue(cacheSystem)!;
        Assert.Equal((99, 10), (settings.MaxConcurrency, settings.MaxRequestsPerFrame));
        Assert.Equal(!filesFolder, LoggedTexts.Contains("Set Root Path Error"));

        // The launcher outlives the start scene (its object is kept across loads); the panel went with the start scene.
        Assert.True(launcher.Exists());
        Assert.False(Field<SceneObject?>(launcher, "m_showPanel").Exists());
        Assert.Equal(1, ReportedEvents.Count(e => e == "GameStart"));
    }

    [Fact]
    public void WithoutItsLogFolderTheLaunchGoesOnUnlogged()
    {
        Directory.CreateDirectory(Persistent);
        File.WriteAllText(Path.Combine(Persistent, "GameLogs"), "a file where the folder should be");
        Launch();
        RunUntil(() => InGameScene, "the game scene");
        Assert.Contains(LoggedTexts, t => t.StartsWith("<color=#ff0000>LogError: the main log file cannot be started: ", StringComparison.Ordinal));
        Assert.Contains("游戏进入主包中，准备进行资源检查", LoggedTexts);
        Assert.False(Directory.Exists(Path.Combine(Persistent, "GameLogs")));
    }

    [Fact]
    public void ThePanelIsPlacedUnderItsParentAndTheStartEventFollowsInRealTimeWhileTheGameClockIsPaused()
    {
        Engine.Clock.TimeScale = 0;
        var launcher = Launch();
        RunUntilLogged("展示更新界面", step: 0.01);
        var shownAt = LoggedAt("展示更新界面");
        Assert.DoesNotContain(Raised, r => r.Event == "start");
        RunUntil(() => Raised.Any(r => r.Event == "start"), "the start event", step: 0.01);
        var startedAt = Raised.Single(r => r.Event == "start").Real;
        Assert.InRange(startedAt - shownAt, 0.1 - 1e-6, 0.1 + 0.01 + 1e-6);
        Assert.Equal(0, Engine.Clock.GameTime);

        var panel = Field<SceneObject>(launcher, "m_showPanel");
        var parent = Engine.Lifecycle.Find("panelParent")!;
        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        var rect = Assert.IsType<RectTransform>(panel.Transform);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        var handle = Field<AssetHandle>(launcher, "m_resHandle");
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.Equal("Assets/Resources/loading/LoadingPanel", handle.Location);
        // The panel draws on the start scene's canvas; its retry button waits hidden until an error.
        Assert.NotNull(parent.Transform.Parent!.SceneObject.GetComponent<Canvas>());
        Assert.False(((Button)Property(PanelComponent(panel), "retryButton")!).SceneObject.ActiveSelf);
        RunUntil(() => InGameScene, "the game scene", step: 0.01);
        // The panel stays over the switch until the game scene has drawn its first frame, then goes.
        Assert.False(panel.IsDestroyed);
        RunFrames(1, 0.01);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void AnUnreachableServerIsShownOnAnOfflinePanelAndTheRetryBuildsTheHostPlayPackageAnew()
    {
        // Five attempts whose connection closes without an answer; the retry then finds the server well.
        Server.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Close, Times = 5 });
        var launcher = Launch();
        RunUntilLogged("获取版本信息文件失败");

        Assert.Equal(5, Server.Requests.Count(DevEndpoint.Config));
        Assert.Equal(["error:连接网络失败"], Raised.Select(r => r.Event));
        AssertInOrder(["网络链接错误，展示错误信息", "ShowErrorInfo:连接网络失败", "资源包初始化成功！", "operation1.PackageVersion:1.0.0", "进入离线资源模式",
            "启动首包代码加载完毕", "展示更新界面", "UpdatePanel: 连接网络失败", "获取版本信息文件失败"], LoggedTexts);
        var offline = AssetSystem.TryGetPackage("HotUpdate")!;
        Assert.Equal(PlayMode.Offline, offline.Mode);
        var offlinePanel = Field<SceneObject>(launcher, "m_showPanel");
        var offlineTemplate = Field<AssetHandle>(launcher, "m_resHandle");
        var panel = PanelComponent(offlinePanel);
        Assert.Equal("连接网络失败", Property(panel, "StatusText"));
        Assert.Equal(true, Property(panel, "RetryOffered"));
        // What the screen shows: the message in the status line and the retry button.
        Assert.Equal("连接网络失败", ((Text)Property(panel, "statusText")!).Value);
        Assert.True(((Button)Property(panel, "retryButton")!).SceneObject.ActiveInHierarchy);
        RunUntilReported("GameStart");
        Assert.DoesNotContain("CheckResourceStart", ReportedEvents);

        // The panel offers the retry and takes it by itself after a few seconds: the manager goes with the offline
        // package, and the new pass starts over from the start file.
        RunUntilLogged("UpdatePanel: 正在重试", step: 0.05);
        Assert.Null(AssetSystem.TryGetPackage("HotUpdate"));
        Assert.False(offline.IsInitialized);
        RunUntil(() => InGameScene, "the game scene after the retry", step: 0.05);
        // Reports sent within one frame may reach the server in either order, so only their counts are waited for.
        RunUntil(() => ReportedEvents.Count(e => e == "GameStart") == 2 && new[] { "CheckResourceStart", "CheckResourceEnd", "EnterLobby" }.All(ReportedEvents.Contains), "the reports of both passes");

        Assert.False(offline.IsInitialized);
        Assert.False(offlineTemplate.IsValid);
        Assert.True(offlinePanel.IsDestroyed);
        Assert.Equal(2, ReportedEvents.Count(e => e == "GameStart"));
        Assert.Equal(1, ReportedEvents.Count(e => e == "CheckResourceStart"));
        Assert.Equal(6, Server.Requests.Count(DevEndpoint.Config));
        // The code loader survives the retry: metadata and start assembly are loaded once.
        Assert.Equal(1, LoggedTexts.Count(t => t == "正在加载AOT dll补充元数据"));
        Assert.Equal(1, LoggedTexts.Count(t => t == "正在加载启动首包代码"));
        Assert.Equal(2, LoggedTexts.Count(t => t == "展示更新界面"));
        Assert.Single(launcher.SceneObject.GetComponents<LoadDll>());
        // The new pass starts over from the start file; the start operation is not run again.
        Assert.Equal(1, LoggedTexts.Count(t => t == "游戏进入主包中，准备进行资源检查"));
        AssertInOrder(["UpdatePanel: 正在重试", "url:" + Base + "client?env=test&key=quml&plat=android"], LoggedTexts.SkipWhile(t => t != "获取版本信息文件失败").ToArray());
    }

    [Fact]
    public void ARetryWhileAPassStillRunsStopsThatPassSoOnlyOneGoesOn()
    {
        // A malformed start file (its "webUrl" applied before the bad key) is shown and does not end the pass; the
        // pass then waits on a config request that never answers while the panel takes its retry.
        WriteStartFile("""{ "webUrl": "{base}", "env": null }""");
        Server.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Hang, Times = 1 });
        Launch();
        RunUntilLogged("UpdatePanel: 启动start.json文件加载失败， 检测文件格式是否正确");
        RunUntil(() => Server.Requests.Count(DevEndpoint.Config) == 1, "the held config request");
        Assert.DoesNotContain("UpdatePanel: 正在重试", LoggedTexts);

        RunUntil(() => InGameScene, "the game scene", step: 0.05);
        // Well past the config request's time-out, which a pass still waiting on it would reach.
        RunUntil(() => Engine.Clock.GameTime > 20, "twenty seconds of game time", step: 0.05);

        // The held request belonged to the stopped pass: it never timed out, and no second pass met a package of its name.
        Assert.DoesNotContain("请求超时", LoggedTexts);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
        Assert.Equal(2, Server.Requests.Count(DevEndpoint.Config));
        Assert.Equal(1, LoggedTexts.Count(t => t == "the offline package of the error display is removed for the host-play package"));
        RunUntilReported("GameStart", "GameStart", "CheckResourceStart", "CheckResourceEnd", "EnterLobby");
        Assert.Equal(1, ReportedEvents.Count(e => e == "CheckResourceStart"));
        Assert.Equal(1, LoggedTexts.Count(t => t.StartsWith("GameMain: the fishing game is running", StringComparison.Ordinal)));
    }

    [Fact]
    public void AReplyWithoutAVersionEndsThePassOnTheErrorDisplay()
    {
        Server.Config = DevServerConfig.Parse($$"""
            { "environments": { "test": { "android": { "cdnUrl": "{base}cdn/" } } }, "downloadRoot": {{System.Text.Json.JsonSerializer.Serialize(Content.Output)}} }
            """, Dir);
        Launch();
        RunUntilLogged("获取版本信息文件失败");
        RunUntil(() => Raised.Count > 0, "the error display");

        // Nothing else would ever happen: the player is told and offered the retry, on the offline panel.
        Assert.Equal(["error:获取版本信息文件失败"], Raised.Select(r => r.Event));
        Assert.Equal(PlayMode.Offline, AssetSystem.TryGetPackage("HotUpdate")!.Mode);
        RunUntilReported("GameStart");
        Assert.Equal(["GameStart"], ReportedEvents);
    }

    public static TheoryData<string, string, string, LogLevel> Failures => new()
    {
        // what fails, message shown (ASCII colon), line logged (full-width colon), level of the logged line
        { "initialisation", "资源包初始化失败:", "资源包初始化失败：", LogLevel.Error },
        { "manifest", "更新资源清单失败:", "<color=#ff0000>LogError: 更新资源清单失败：", LogLevel.Log },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureOfThePackageIsShownWithAnAsciiColonAndLoggedWithAFullWidthOne(string failing, string shownPrefix, string loggedPrefix, LogLevel level)
    {
        if (failing == "initialisation")
        {
            // The cache root is taken by a file, so the cache folders cannot be made.
            Directory.CreateDirectory(Path.Combine(Persistent, "files"));
            File.WriteAllText(Path.Combine(Persistent, "files", "quml"), "not a folder");
        }
        else
        {
            Server.Config = DevServerConfig.Parse($$"""
                { "environments": { "test": { "android": { "version": "9.9.9", "cdnUrl": "{base}cdn/" } } }, "downloadRoot": {{System.Text.Json.JsonSerializer.Serialize(Content.Output)}}, "downloadPath": "cdn/" }
                """, Dir);
        }
        Launch();
        RunUntil(() => Logged.Any(l => l.Text.StartsWith(loggedPrefix, StringComparison.Ordinal)) && Raised.Count > 0, "the failure");
        RunFrames(20, 0.02);

        var shown = Assert.Single(Raised).Event;
        Assert.StartsWith("error:" + shownPrefix, shown);
        var error = shown["error:".Length..][shownPrefix.Length..];
        Assert.NotEmpty(error);
        var logged = Logged.Single(l => l.Text.StartsWith(loggedPrefix, StringComparison.Ordinal));
        Assert.Equal(level, logged.Level);
        Assert.Equal(loggedPrefix + error + (level == LogLevel.Log ? "</color>" : ""), logged.Text);
        // The player sees the message after the manifest line is logged, and before the initialisation line is.
        var shownIndex = Array.IndexOf(LoggedTexts, "ShowErrorInfo:" + shownPrefix + error);
        var loggedIndex = Array.IndexOf(LoggedTexts, logged.Text);
        Assert.True(failing == "initialisation" ? shownIndex < loggedIndex : loggedIndex < shownIndex);
        RunUntilReported("GameStart", "CheckResourceStart");
        Assert.DoesNotContain("CheckResourceEnd", ReportedEvents);
    }

    [Fact]
    public void AnOlderReleaseThanTheInstalledOneIsShownOnThePanelAndReportedAsAnError()
    {
        // The cache has verified release 99 before; the server now answers the sample's 1.0.0, a lower release.
        foreach (var cache in new[] { Path.Combine(Persistent, "files", "quml", "HotUpdate"), Path.Combine(Persistent, "packages", "HotUpdate") })
        {
            Directory.CreateDirectory(cache);
            new ReleaseRecord(99, "9.9.9", 0, "").Write(Path.Combine(cache, ReleaseRecord.FileName));
        }
        Launch();
        RunUntil(() => Raised.Count > 0, "the error display");
        var shown = Assert.Single(Raised).Event;
        Assert.StartsWith("error:更新资源清单失败，资源版本比已安装的旧:manifest HotUpdate 1.0.0 is release ", shown);
        Assert.Contains("older than release 99 (9.9.9) already installed", shown);
        RunUntil(() => Server.Statistics.Recent(10, "error").Any(r => r["message"]?.Contains("older than release 99", StringComparison.Ordinal) == true), "the error report");
        Assert.Equal("1.0.0", Server.Statistics.Recent(10, "error").First()["resVer"]);
        Assert.DoesNotContain("CheckResourceEnd", ReportedEvents);
    }

    [Fact]
    public void DestroyingTheLauncherRemovesExactlyItsTwoSubscriptions()
    {
        var otherRet = 0;
        var otherRetry = 0;
        Action<bool> onRet = _ => otherRet++;
        Action onRetry = () => otherRetry++;
        UpdateEvent.OnUpdateRet += onRet;
        UpdateEvent.OnRetryCB += onRetry;
        try
        {
            var launcher = Launch();
            RunUntilLogged("展示更新界面");
            var template = Field<AssetHandle>(launcher, "m_resHandle");
            var before = UpdateEvent.Counts;

            GameEngine.DestroyImmediate(launcher.SceneObject);

            var after = UpdateEvent.Counts;
            Assert.Equal((before.UpdateRet - 1, before.StartUpdate, before.ErrorState, before.RetryCB - 1), after);
            Assert.False(template.IsValid);
            // The manager and the panel are left as they are.
            Assert.True(AssetSystem.Initialized);
            Assert.NotNull(AssetSystem.TryGetPackage("HotUpdate"));
            Assert.True(Engine.Lifecycle.Find("LoadingPanel").Exists());

            var logged = LoggedTexts.Length;
            UpdateEvent.TriggerRetryInitHost();
            UpdateEvent.TriggerUpdateRet(true);
            RunFrames(10, 0.02);
            Assert.Equal((1, 1), (otherRet, otherRetry));
            Assert.DoesNotContain(LoggedTexts.Skip(logged), t => t is "游戏进入主包中，准备进行资源检查" or "资源更新完毕，加载热更新c#资源");
        }
        finally
        {
            UpdateEvent.OnUpdateRet -= onRet;
            UpdateEvent.OnRetryCB -= onRetry;
        }
    }
}
