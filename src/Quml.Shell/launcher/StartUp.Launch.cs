using System.Collections;
using Quml.Engine;
using Quml.Packages;

public partial class StartUp
{
    private const string PackageName = "HotUpdate";
    private const int ManifestTimeout = 60;
    private const int MaxDownloadConcurrency = 99;
    private const int MaxDownloadRequestsPerFrame = 10;
    /// <summary>Real seconds between the panel being shown and the start (or error) event, for the panel to subscribe.</summary>
    private const double PanelEventDelay = 0.1;

    /// <summary>The start operation: main log, first line, update events, the asset package manager, the first pass.</summary>
    protected override void OnStart()
    {
        try
        {
            MainLogger.instance.Start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log's folder could not be made: the launch goes on without its file rather than not at all.
            GameLogger.LogError("the main log file cannot be started: " + e.Message);
        }
        GameLogger.Log("游戏进入主包中，准备进行资源检查");
        LaunchRetry.NewLaunch();
        UpdateEvent.OnUpdateRet += OnUpdateRet;
        UpdateEvent.OnRetryCB += RetryInitHostPlayMode;
        AssetSystem.Initialize(new AssetSystemLogger());
        StartRoutine(SimulatedMode ? InitEditorSimulateMode() : InitHostPlayMode());
    }

    /// <summary>
    /// True for an authoring session: the launch runs the simulated mode over the authoring folder instead of the
    /// host-play pass (set by the app before the start scene loads).
    /// </summary>
    public static bool SimulatedMode { get; set; }

    /// <summary>
    /// One host-play pass: start file, version, the package "HotUpdate" with its built-in and cache file systems, the
    /// manifest of the server's version, the update panel, and 0.1 s later the start of the update.
    /// </summary>
    private IEnumerator InitHostPlayMode()
    {
        m_errorShownThisPass = false;
        m_startFileError = null;
        ShowStatus("正在读取启动配置");
        // Steps that can finish at once run inside this routine rather than as nested routines (waiting on a nested
        // routine or an operation that is done already still costs a frame): a frame is spent only where something
        // is waited for, and the steps keep their order and their waits.
        for (var step = LoadJsonFile(); step.MoveNext();) yield return step.Current;
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.GameStart);
        ShowStatus("正在获取版本信息");
        yield return StartVersion(GetVersionRequestUrl(), true);
        if (string.IsNullOrEmpty(m_version))
        {
            GameLogger.Log("获取版本信息文件失败");
            // A reply without a version ends the pass; unless a failure was shown already, the player is told, and
            // offered the retry, rather than left in front of a screen that waits for nothing.
            if (!m_errorShownThisPass) yield return ShowErrorInfo("获取版本信息文件失败");
            yield break;
        }
        FormDownloadBase();
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.CheckResourceStart);
        var package = CreateHotUpdatePackage();
        var remoteServices = new AssetRemoteServices(RemoteAssetRoot);
        var cacheRoot = GetCacheRoot();
        var cacheParameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remoteServices, new AssetDecryption(), cacheRoot);
        cacheParameters.AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, MaxDownloadConcurrency);
        cacheParameters.AddParameter(FileSystemParameterNames.DownloadMaxRequestPerFrame, MaxDownloadRequestsPerFrame);
        cacheParameters.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
        var initParameters = new HostPlayModeParameters
        {
            BuiltInFileSystemParameters = BuiltInFileSystemParameters(),
            CacheFileSystemParameters = cacheParameters,
        };
        ShowStatus("正在准备资源");
        var initOperation = package.InitializeAsync(initParameters);
        if (!initOperation.IsDone) yield return initOperation;
        if (initOperation.Status != OperationStatus.Succeed)
        {
            yield return ShowErrorInfo("资源包初始化失败:" + initOperation.Error);
            GameEngine.Log.Error("资源包初始化失败：" + initOperation.Error);
            yield break;
        }
        GameEngine.Log.Info("资源包初始化成功！");
        ShowStatus("正在更新资源清单");
        var operation2 = package.UpdatePackageManifestAsync(m_version, ManifestTimeout);
        for (var step = WaitOfferingRetry(() => operation2.IsDone); step.MoveNext();) yield return step.Current;
        if (operation2.Status != OperationStatus.Succeed)
        {
            GameLogger.LogError("更新资源清单失败：" + operation2.Error);
            // A refused manifest (a replayed older release, a wrong hash or signature, another version) is an attack
            // or a broken host, not a player's network trouble: the team hears of it, once per cause.
            if (operation2.Refused) LaunchRetry.ReportOnce("更新资源清单失败:" + operation2.Error, m_version);
            yield return ShowErrorInfo(LaunchRetry.ManifestMessage(operation2));
            yield break;
        }
        // A host that keeps serving an old release (a frozen mirror) is reported (the package gives the warning once
        // per release), but never keeps the player out.
        if (operation2.StaleWarning is { } stale) LaunchRetry.ReportOnce(stale, m_version);
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.CheckResourceEnd);
        GameLogger.Log("更新资源清单");
        for (var step = OnCreatePanel(); step.MoveNext();) yield return step.Current;
        // Without its panel nobody would run the update: the launcher's own screen says so and offers the retry.
        if (!PanelUsable)
        {
            ShowFallbackError(PanelUnavailableMessage);
            yield break;
        }
        yield return new WaitRealSeconds(PanelEventDelay);
        UpdateEvent.TriggerStartUpdate();
        EndQuietRetry();
    }

    /// <summary>
    /// Creates the package "HotUpdate" and makes it the default. A package left by an error display of this pass (the
    /// offline one, made when a start-file problem was shown before the pass got here) is removed first: the pass
    /// needs its own host-play package, and the manager refuses a second package of one name.
    /// </summary>
    private AssetPackage CreateHotUpdatePackage()
    {
        if (AssetSystem.TryGetPackage(PackageName) is { } earlier)
        {
            GameLogger.Log("the offline package of the error display is removed for the host-play package");
            AssetSystem.RemovePackage(earlier);
        }
        var package = AssetSystem.CreatePackage(PackageName);
        AssetSystem.SetDefaultPackage(package);
        return package;
    }

    /// <summary>
    /// The cache root: the app's internal files folder, through the platform bridge, followed by "/quml". None when
    /// the folder cannot be obtained, which leaves the manager its default cache folder.
    /// </summary>
    private static string? GetCacheRoot()
    {
        try
        {
            using var player = new BridgeClass(BridgeClass.PlayerClass);
            using var activity = player.GetStatic("currentActivity");
            string path;
            using (var filesDir = activity.Call("getFilesDir"))
                path = filesDir.CallString("getAbsolutePath");
            var cacheRoot = path + "/quml";
            GameLogger.Log("Asset dir:" + cacheRoot);
            return cacheRoot;
        }
        catch (Exception e) when (e is BridgeException or IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            GameLogger.Log("Set Root Path Error");
            return null;
        }
    }

    /// <summary>
    /// The player's retry: the panel and its template go, the asset package manager is destroyed with every package
    /// and handle and made anew, and a new pass starts from the start file. A pass still running (possible after a
    /// start-file error, which does not end it) is stopped first, with every routine the launcher hosts, so two passes
    /// never compete for the one package name.
    /// </summary>
    private void RetryInitHostPlayMode()
    {
        StopAllRoutines();
        LuaGame.CloseAll(); // the old pass's scripts must not run against the new package
        BeginQuietRetry();
        // An automatic retry keeps the error on screen (with its button) until the new pass has something to show;
        // a retry the player asked for clears it at once, so the press is seen to do something.
        var automatic = LaunchRetry.TakeAutomaticMessage();
        if (launchScreen.Exists())
        {
            if (automatic != null) launchScreen.ShowNotice(automatic, "正在重试");
            else
            {
                launchScreen.HideError();
                launchScreen.ShowStatus("正在重试");
            }
        }
        if (m_showPanel.Exists())
        {
            GameEngine.Destroy(m_showPanel);
        }
        m_showPanel = null;
        if (m_resHandle != null)
        {
            m_resHandle.Release();
            m_resHandle = null;
        }
        if (AssetSystem.Initialized) AssetSystem.Destroy();
        AssetSystem.Initialize(new AssetSystemLogger());
        StartRoutine(InitHostPlayMode());
    }

    /// <summary>
    /// The development pass on the simulated package built from the authoring folder: no server, no telemetry, the
    /// fixed version "Simulate". The app's authoring session starts it (<see cref="SimulatedMode"/>).
    /// </summary>
    private IEnumerator InitEditorSimulateMode()
    {
        yield return LoadJsonFile();
        var package = AssetSystem.CreatePackage(PackageName);
        AssetSystem.SetDefaultPackage(package);
        var packageRoot = EditorSimulateModeHelper.SimulateBuild(PackageName);
        GameLogger.Log(packageRoot);
        var editorParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(packageRoot);
        var initParameters = new EditorSimulateModeParameters { EditorFileSystemParameters = editorParameters };
        var initOperation = package.InitializeAsync(initParameters);
        yield return initOperation;
        if (initOperation.Status != OperationStatus.Succeed)
        {
            GameLogger.LogError("资源包初始化失败：" + initOperation.Error);
            yield break;
        }
        GameLogger.Log("资源包初始化成功！");
        var operation1 = package.RequestPackageVersionAsync(true, ManifestTimeout);
        yield return operation1;
        if (operation1.Status != OperationStatus.Succeed) yield break;
        GameLogger.Log("获取资源清单成功");
        var operation2 = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion, ManifestTimeout);
        yield return operation2;
        if (operation2.Status != OperationStatus.Succeed)
        {
            GameLogger.LogError("更新资源清单失败：" + operation2.Error);
            yield break;
        }
        GameLogger.Log("更新资源清单");
        yield return OnCreatePanel();
        yield return new WaitRealSeconds(PanelEventDelay);
        UpdateEvent.TriggerStartUpdate();
    }

    /// <summary>The destruction clean-up: the two update-event subscriptions go, and so does the template's handle.</summary>
    protected override void OnDestroyed()
    {
        UpdateEvent.OnUpdateRet -= OnUpdateRet;
        UpdateEvent.OnRetryCB -= RetryInitHostPlayMode;
        if (m_resHandle != null)
        {
            m_resHandle.Release();
            m_resHandle = null;
        }
    }
}
