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

    /// <summary>
    /// Makes sure a package (offline from the built-in files when none exists yet), the code loader with the start
    /// assembly, and the update panel exist. The panel is shown once per pass; later calls only find it.
    /// </summary>
    private IEnumerator OnCreatePanel()
    {
        var package = AssetSystem.GetPackage(PackageName);
        if (package == null) yield return InitOfflineMode();
        yield return LoadStartDll();
        package = AssetSystem.GetPackage(PackageName);
        if (m_showPanel.Exists() || package == null) yield break;
        // A template left from a load whose instance failed is let go before the next load takes its place.
        m_resHandle?.Release();
        m_resHandle = package.LoadAssetAsync<ObjectTemplate>(PanelLocation, 0);
        yield return m_resHandle;
        if (m_resHandle == null) yield break;
        m_showPanel = m_resHandle.InstantiateSync();
        if (!m_showPanel.Exists())
        {
            GameLogger.Log("获取更新界面失败");
            yield break;
        }
        PlacePanel(m_showPanel);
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

    /// <summary>Adds the code loader and runs its start load, once for the life of the launcher.</summary>
    private IEnumerator LoadStartDll()
    {
        if (m_dllLoad != null) yield break;
        m_dllLoad = SceneObject.AddComponent<LoadDll>();
        yield return m_dllLoad.StartRoutine(m_dllLoad.StartLoad());
    }

    /// <summary>
    /// The error display: makes sure the panel exists, waits 0.1 s of real time (so a new panel has subscribed) and
    /// raises <see cref="UpdateEvent.OnErrorState"/> with the message.
    /// </summary>
    private IEnumerator ShowErrorInfo(string message)
    {
        GameLogger.Log("ShowErrorInfo:" + message);
        yield return OnCreatePanel();
        yield return new WaitRealSeconds(PanelEventDelay);
        UpdateEvent.TriggerErrorState(message);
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
        StartRoutine(m_dllLoad.LoadGameDll());
        GameLogger.Log("c#资源加载完毕");
    }
}
