using System.Collections;
using System.Numerics;
using Quml.Engine;
using Quml.Packages;

public partial class StartUp
{
    private const string PanelLocation = "Assets/Resources/loading/LoadingPanel";

    /// <summary>Handle of the loaded update panel template; released on retry and when the launcher goes.</summary>
    private AssetHandle? m_resHandle;
    /// <summary>The update panel on screen, once shown.</summary>
    private SceneObject? m_showPanel;
    /// <summary>The code loader, added the first time the panel is needed and kept for every later pass.</summary>
    private LoadDll? m_dllLoad;
    /// <summary>Whether the running pass has shown an error already.</summary>
    private bool m_errorShownThisPass;
    /// <summary>The start file's error of the running pass: it stays on screen, later errors of the pass only go to the log.</summary>
    private string? m_startFileError;
    /// <summary>The retry passes since the last pass that reached the update (for the console's one line per pass).</summary>
    private int m_retryPasses;

    /// <summary>What the player reads when the downloaded panel cannot be shown.</summary>
    private const string PanelUnavailableMessage = "更新界面加载失败，请检查网络后重试";

    /// <summary>
    /// Makes sure a package (offline from the built-in files when none exists yet), the code loader with the start
    /// assembly, and the update panel exist. The panel is shown once per pass; later calls only find it.
    /// </summary>
    private IEnumerator OnCreatePanel()
    {
        var package = AssetSystem.GetPackage(PackageName);
        if (package == null) yield return InitOfflineMode();
        for (var step = LoadStartDll(); step.MoveNext();) yield return step.Current;
        package = AssetSystem.GetPackage(PackageName);
        if (m_showPanel.Exists() || package == null) yield break;
        ShowStatus("正在加载更新界面");
        // A template left from a load whose instance failed is let go before the next load takes its place.
        m_resHandle?.Release();
        m_resHandle = package.LoadAssetAsync<ObjectTemplate>(PanelLocation, 0);
        if (!m_resHandle.IsDone) yield return m_resHandle;
        if (m_resHandle == null) yield break;
        m_showPanel = m_resHandle.InstantiateSync();
        if (!m_showPanel.Exists())
        {
            GameLogger.Log("获取更新界面失败");
            yield break;
        }
        PlacePanel(m_showPanel);
        // The new pass has something to show: the error kept from the pass before (an automatic retry) goes.
        if (launchScreen.Exists()) launchScreen.HideNotice();
        GameLogger.Log("展示更新界面");
    }

    /// <summary>
    /// Puts the panel under <see cref="panelParent"/> at its origin with scale one; a screen-UI panel fills its
    /// parent's rectangle exactly.
    /// </summary>
    private void PlacePanel(SceneObject panel)
    {
        var transform = panel.Transform;
        // The start scene provides the parent; without one the panel stays at the scene's root rather than failing.
        if (panelParent.Exists()) transform.SetParent(panelParent.Transform);
        else GameLogger.LogWarning("panelParent is not set; the update panel stays at the scene root");
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        if (transform is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>The package "HotUpdate" in offline mode from the app's built-in files; logs its own failures and shows none.</summary>
    private IEnumerator InitOfflineMode()
    {
        var package = AssetSystem.CreatePackage(PackageName);
        AssetSystem.SetDefaultPackage(package);
        var initParameters = new OfflinePlayModeParameters { BuiltInFileSystemParameters = BuiltInFileSystemParameters() };
        var initOperation = package.InitializeAsync(initParameters);
        yield return initOperation;
        if (initOperation.Status == OperationStatus.Succeed) GameEngine.Log.Info("资源包初始化成功！");
        else GameEngine.Log.Error("资源包初始化失败：" + initOperation.Error);
        var operation1 = package.RequestPackageVersionAsync(true, ManifestTimeout);
        yield return operation1;
        if (operation1.Status != OperationStatus.Succeed)
        {
            GameEngine.Log.Error("获取内置版本清单失败：" + operation1.Error);
            yield break;
        }
        GameEngine.Log.Info("operation1.PackageVersion:" + operation1.PackageVersion);
        var operation2 = package.UpdatePackageManifestAsync(operation1.PackageVersion, ManifestTimeout);
        yield return operation2;
        if (operation2.Status == OperationStatus.Succeed) GameEngine.Log.Info("进入离线资源模式");
        else GameEngine.Log.Error("UpdatePackageManifestAsync失败：" + operation2.Error);
    }

    /// <summary>Built-in file system parameters, with services of their own for each pass.</summary>
    private static FileSystemParameters BuiltInFileSystemParameters()
    {
        var parameters = FileSystemParameters.CreateDefaultBuiltInFileSystemParameters(new AssetDecryption(), null);
        parameters.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
        return parameters;
    }

    /// <summary>
    /// Adds the code loader and runs its start load, once for the life of the launcher; a pass whose start load did
    /// not get the start assembly (no manifest yet, a damaged file) has the next pass load it again, since without it
    /// no panel can ever be shown.
    /// </summary>
    private IEnumerator LoadStartDll()
    {
        if (m_dllLoad != null && LoadDll.StartAssemblyLoaded) yield break;
        if (m_dllLoad == null) m_dllLoad = SceneObject.AddComponent<LoadDll>();
        var load = m_dllLoad.StartRoutine(m_dllLoad.StartLoad());
        // Waiting on a routine that has ended already would still cost a frame.
        if (!load.IsDone) yield return load;
    }

    /// <summary>
    /// The error display: makes sure the panel exists, waits 0.1 s of real time (so a new panel has subscribed) and
    /// raises <see cref="UpdateEvent.OnErrorState"/> with the message.
    /// </summary>
    private IEnumerator ShowErrorInfo(string message)
    {
        GameLogger.Log("ShowErrorInfo:" + message);
        if (m_startFileError != null && message != m_startFileError)
        {
            // A bad start file is the cause of what fails after it (the defaults name no server): its message stays.
            GameLogger.Log("the start file's error stays on screen: " + m_startFileError);
            yield break;
        }
        m_errorShownThisPass = true;
        yield return OnCreatePanel();
        yield return new WaitRealSeconds(PanelEventDelay);
        UpdateEvent.TriggerErrorState(message);
        // The downloaded panel could not be shown, or shows without its code: the message and the retry go on the
        // launcher's own screen.
        if (!PanelUsable) ShowFallbackError(message);
        EndQuietRetry();
    }

    /// <summary>Whether the panel is on screen with its code listening to the launcher's events.</summary>
    private bool PanelUsable => m_showPanel.Exists() && UpdateEvent.PanelListens(m_showPanel);

    /// <summary>The built-in error display: the message and a retry button on the launcher's own screen.</summary>
    private void ShowFallbackError(string message)
    {
        m_errorShownThisPass = true;
        GameLogger.Log("the update panel is not available; the launcher shows the error itself: " + message);
        if (m_showPanel.Exists()) m_showPanel.SetActive(false);
        if (launchScreen.Exists()) launchScreen.ShowError(message);
        else GameLogger.LogError("the start scene has no launch screen; the error cannot be shown");
    }

    private void ShowStatus(string text)
    {
        if (launchScreen.Exists()) launchScreen.ShowStatus(text);
    }

    /// <summary>What the player reads while a request hangs: the launch goes on, the button beside it retries at once.</summary>
    private const string HangingMessage = "网络较慢，仍在等待服务器响应";

    /// <summary>
    /// Waits until <paramref name="done"/>; once the wait has lasted <see cref="LaunchRetry.HangOffer"/> real seconds,
    /// the launcher's screen offers the retry button beside a line saying the network is slow (unless the panel is
    /// there to be seen), and takes it away when the wait ends.
    /// </summary>
    private IEnumerator WaitOfferingRetry(Func<bool> done)
    {
        var start = GameEngine.Time.RealTime;
        var offered = false;
        while (!done())
        {
            if (!offered && GameEngine.Time.RealTime - start >= LaunchRetry.HangOffer)
            {
                offered = true;
                OfferHangRetry();
            }
            yield return null;
        }
        if (offered && launchScreen.Exists()) launchScreen.HideNotice();
    }

    private void OfferHangRetry()
    {
        GameLogger.Log("the request has hung for " + LaunchRetry.HangOffer + " s; the retry button is offered");
        if (launchScreen.Exists() && !(launchScreen.ErrorShown && !launchScreen.Notice)) launchScreen.ShowNotice(HangingMessage, launchScreen.Status);
    }

    /// <summary>
    /// A retry pass repeats what the pass before it logged; the console keeps to one line for it and lines it has
    /// not shown yet (the main log file has every line).
    /// </summary>
    private void BeginQuietRetry()
    {
        m_retryPasses++;
        var log = GameEngine.Log;
        log.EchoLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "launch: retry {0} (lines shown before are not repeated here; the main log file has them all)", m_retryPasses));
        log.EchoRepeats = false;
    }

    private void EndQuietRetry()
    {
        if (m_retryPasses == 0) return;
        GameEngine.Log.EchoRepeats = true;
    }

    /// <summary>The panel's report on the update: a success loads the game; a failure changes nothing.</summary>
    private void OnUpdateRet(bool ret)
    {
        if (ret) OnCompleteUpdate();
    }

    /// <summary>Starts the game code load on the launcher (its first step runs at once).</summary>
    private void OnCompleteUpdate()
    {
        GameLogger.Log("资源更新完毕，加载热更新c#资源");
        // The loader is there whenever a panel exists to report; a report from anywhere else must not end in a crash.
        if (m_dllLoad == null)
        {
            GameLogger.LogError("the update ended before the code loader was added; the game code is not loaded");
            return;
        }
        m_retryPasses = 0;
        LaunchRetry.Reset();
        GameEngine.Log.EchoRepeats = true;
        // The start scene's screen (panel included) is kept over the switch to the downloaded level and the game
        // scene, and goes once the game scene has drawn its first frame: the player never sees a black window.
        var screen = panelParent.Exists() ? RootOf(panelParent) : null;
        screen?.KeepAcrossSceneLoads();
        var load = StartRoutine(m_dllLoad.LoadGameDll());
        GameLogger.Log("c#资源加载完毕");
        StartRoutine(AfterGameLoad(load, screen));
    }

    private static SceneObject RootOf(SceneObject obj)
    {
        var transform = obj.Transform;
        while (transform.Parent != null) transform = transform.Parent;
        return transform.SceneObject;
    }

    /// <summary>
    /// Waits for the game code load: a failure (code, level) goes to the error display with its retry; a success
    /// removes the start scene's screen once the game scene has been drawn.
    /// </summary>
    private IEnumerator AfterGameLoad(Routine load, SceneObject? screen)
    {
        yield return load;
        if (m_dllLoad != null && m_dllLoad.Failure is { } failure)
        {
            yield return ShowErrorInfo(failure);
            yield break;
        }
        if (screen == null) yield break;
        while (GameEngine.SceneManager.ActiveScene.BuildIndex != LoadDll.GameSceneBuildIndex) yield return null;
        yield return new WaitEndOfFrame();
        if (screen.Exists()) GameEngine.Destroy(screen);
    }
}
