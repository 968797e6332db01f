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
/// missing or unreadable, so a failed load never keeps its bundle open.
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
    private const int GameSceneBuildIndex = 1;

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
            yield return handle;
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
            yield return handle;
            if (handle.AssetObject is not BytesAsset asset) yield break;
            _startAss = HotCodeRuntime.LoadAssembly(asset.Bytes);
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
        var package = AssetSystem.GetPackage(PackageName)!;
        var handle = package.LoadAssetAsync<BytesAsset>(GameDllLocation, 0);
        try
        {
            yield return handle;
            if (handle.AssetObject is not BytesAsset asset) yield break;
            _hotUpdateAss = HotCodeRuntime.LoadAssembly(asset.Bytes);
        }
        finally
        {
            handle.Release();
        }
        GameLogger.Log("游戏代码加载完毕");
        GameLogger.Log("开始加载游戏场景");
        var scene = package.LoadSceneAsync(GameSceneLocation, SceneLoadMode.Single, LocalPhysicsMode.None, false, 0);
        yield return scene;
        GameLogger.Log("游戏场景加载完毕");
        MainLogger.instance.Close();
        var next = GameEngine.SceneManager.LoadScene(GameSceneBuildIndex, SceneLoadMode.Single);
        // The level's objects may hold assets of its handle; once the next scene has replaced them the handle goes.
        if (next != null) next.Completed += _ => scene.Release();
        GameLogger.Log("正在进入游戏场景");
    }
}
