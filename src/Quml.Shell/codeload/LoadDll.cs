using System.Collections;
using System.Reflection;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// The code loader: brings the downloaded code of the package "HotUpdate" into the app in three stages: the
/// supplementary metadata for the assemblies compiled into the app, then the start assembly (before the update panel
/// is created), and after a successful update the game assembly followed by the switch to the game scene.
/// </summary>
/// <remarks>
/// Every handle the loader takes is released once its asset has been read, also when the asset turned out to be
/// missing or unreadable, so a failed load never keeps its bundle open. A stage that fails says so: the technical
/// cause goes to the log, and <see cref="Failure"/> holds the short message the launcher shows with its retry, so a
/// failed load never leaves the player in front of a finished update with nothing to press.
/// </remarks>
public class LoadDll : ScriptComponent
{
    private static Assembly? _hotUpdateAss;
    private static Assembly? _startAss;

    private const string PackageName = "HotUpdate";
    /// <summary>The JSON reader's metadata file; it stands for the whole bundle of metadata files that holds it.</summary>
    private const string MetadataLocation = "Assets/aotdlls/System.Text.Json.dll";
    private const string StartDllLocation = "Assets/StartDll/Start.dll";
    private const string GameDllLocation = "Assets/hotdlls/HotUpdateDll.dll";
    private const string GameSceneLocation = "Assets/Levels/level_fish3d";
    /// <summary>The app's game scene, entered once the downloaded level is loaded.</summary>
    internal const int GameSceneBuildIndex = 1;

    /// <summary>True once the start assembly is loaded; until then a new launch pass loads it again.</summary>
    public static bool StartAssemblyLoaded => _startAss != null;

    /// <summary>What the player is told when the last <see cref="LoadGameDll"/> failed; null when it reached the game scene or runs.</summary>
    public string? Failure { get; private set; }

    /// <summary>The supplementary metadata, then the start assembly, each run to its end.</summary>
    public IEnumerator StartLoad()
    {
        yield return LoadMetadataForAOTAssemblies();
        yield return LoadStartDll();
    }

    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        GameLogger.Log("正在加载AOT dll补充元数据");
        var mode = MetadataMode.SuperSet;
        var package = AssetSystem.GetPackage(PackageName)!;
        var handle = package.LoadAllAssetsAsync<BytesAsset>(MetadataLocation, 0);
        try
        {
            // A load from the built-in files or the cache is often done when it is started: no frame is spent on it.
            if (!handle.IsDone) yield return handle;
            foreach (var loaded in handle.AllAssetObjects)
            {
                if (loaded is not BytesAsset asset) continue;
                var ret = HotCodeRuntime.LoadSupplementaryMetadata(asset.Bytes, mode);
                GameEngine.Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", asset.Name, mode, ret));
            }
        }
        finally
        {
            handle.Release();
        }
        GameLogger.Log("AOT dll补充元数据加载完毕");
    }

    private IEnumerator LoadStartDll()
    {
        GameLogger.Log("正在加载启动首包代码");
        var package = AssetSystem.GetPackage(PackageName)!;
        var handle = package.LoadAssetAsync<BytesAsset>(StartDllLocation, 0);
        try
        {
            if (!handle.IsDone) yield return handle;
            if (handle.AssetObject is not BytesAsset asset)
            {
                GameLogger.LogError("启动首包代码加载失败：" + (handle.Error.Length > 0 ? handle.Error : "no start assembly in the package"));
                yield break;
            }
            if (!TryLoadAssembly(asset, "启动首包代码加载失败：", out var loaded)) yield break;
            _startAss = loaded;
        }
        finally
        {
            handle.Release();
        }
        GameLogger.Log("启动首包代码加载完毕");
    }

    /// <summary>The game assembly, then the game scene: the package's level, then the scene at build index 1.</summary>
    public IEnumerator LoadGameDll()
    {
        GameLogger.Log("正在加载游戏代码");
        Failure = null;
        var package = AssetSystem.GetPackage(PackageName);
        if (package == null)
        {
            Fail("游戏代码加载失败，请重试", "游戏代码加载失败：the package " + PackageName + " is gone");
            yield break;
        }
        var handle = package.LoadAssetAsync<BytesAsset>(GameDllLocation, 0);
        try
        {
            // Always a frame here, done or not: the launcher's line after starting this routine comes first.
            yield return handle;
            if (handle.AssetObject is not BytesAsset asset)
            {
                Fail("游戏代码加载失败，请重试", "游戏代码加载失败：" + (handle.Error.Length > 0 ? handle.Error : "no game assembly in the package"));
                yield break;
            }
            if (!TryLoadAssembly(asset, "游戏代码加载失败：", out var loaded))
            {
                Failure = "游戏代码加载失败，请重试";
                yield break;
            }
            _hotUpdateAss = loaded;
        }
        finally
        {
            handle.Release();
        }
        GameLogger.Log("游戏代码加载完毕");
        GameLogger.Log("开始加载游戏场景");
        var scene = package.LoadSceneAsync(GameSceneLocation, SceneLoadMode.Single, LocalPhysicsMode.None, false, 0);
        yield return scene;
        if (scene.Status != OperationStatus.Succeed)
        {
            // A level that cannot be read leaves the start scene in place: the player is told, and a retry fetches
            // it again (a damaged cached file has been removed by then).
            scene.Release();
            Fail("游戏场景加载失败，请重试", "游戏场景加载失败：" + scene.Error);
            yield break;
        }
        GameLogger.Log("游戏场景加载完毕");
        MainLogger.instance.Close();
        var next = GameEngine.SceneManager.LoadScene(GameSceneBuildIndex, SceneLoadMode.Single);
        // The level's objects may hold assets of its handle; once the next scene has replaced them the handle goes.
        if (next != null) next.Completed += _ => scene.Release();
        GameLogger.Log("正在进入游戏场景");
    }

    private void Fail(string message, string cause)
    {
        GameLogger.LogError(cause);
        Failure = message;
    }

    /// <summary>Loads an assembly from downloaded bytes; bytes that are no loadable assembly are logged with <paramref name="logPrefix"/>.</summary>
    private static bool TryLoadAssembly(BytesAsset asset, string logPrefix, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Assembly? assembly)
    {
        try
        {
            assembly = HotCodeRuntime.LoadAssembly(asset.Bytes);
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            GameLogger.LogError(logPrefix + asset.Name + ": " + e.Message);
            assembly = null;
            return false;
        }
    }
}
