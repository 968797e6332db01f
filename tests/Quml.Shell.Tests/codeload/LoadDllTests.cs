/*
 * Drives LoadDll's coroutines against content that is packed for the test and opened as an offline
 * package, with engine frames stepped by hand. Offline must come first, since it installs the
 * content, makes the package the default and updates its manifest; NewLoader and RunToEnd then
 * carry a loading step to its end. Results are read from the captured log, the loaded assemblies,
 * the active scene and the number of bundles the package still holds. Build settings, asset system
 * and main logger are shared by the whole process, so Dispose closes or restores them after each
 * test.
 */
using System.Collections;
using System.Reflection;
using Quml.App;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

/// <summary>The code loader on an offline package of packed content, as the error display gives it.</summary>
public sealed class LoadDllTests : ShellTest
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so this holds the settings from
    /// before the test replaced them.
    /// </summary>
    readonly BuildSettings _savedSettings = BuildSettings.Current;

    public LoadDllTests() : base(RunningPlatform.LinuxPlayer)
    {
        BuildSettings.Current = PackedContent.Settings("http://127.0.0.1:9");
        AssetSystem.Initialize(new AssetSystemLogger());
    }

    public override void Dispose()
    {
        // ToArray takes a snapshot, because destroying objects while enumerating the live list
        // could disturb the enumeration. This runs before base.Dispose, as it still needs Engine.
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        AssetSystem.Destroy();
        MainLogger.instance.Close();
        BuildSettings.Current = _savedSettings;
        base.Dispose();
    }

    /// <summary>
    /// The built-in files have to be in the streaming folder before the package initialises from
    /// them. Making the package the default matters because the loader is never handed one.
    /// </summary>
    AssetPackage Offline(PackedContent content)
    {
        content.InstallBuiltIn(Engine.AppFacts.StreamingDataPath);
        var package = AssetSystem.CreatePackage("HotUpdate");
        AssetSystem.SetDefaultPackage(package);
        var builtIn = FileSystemParameters.CreateDefaultBuiltInFileSystemParameters(new AssetDecryption(), null);
        builtIn.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
        Run(package.InitializeAsync(new OfflinePlayModeParameters { BuiltInFileSystemParameters = builtIn }));
        Assert.Equal(OperationStatus.Succeed, Run(package.UpdatePackageManifestAsync(PackedContent.Version)).Status);
        return package;
    }

    /// <summary>
    /// Steps frames until the operation is done; one that is already done returns without a frame.
    /// The limit is 20 seconds of real time, whatever game time has passed, so a stuck operation
    /// fails the test instead of hanging it. The short sleep leaves time for work on other threads.
    /// </summary>
    T Run<T>(T operation) where T : IYieldable
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!operation.IsDone)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the operation did not end");
            RunFrames(1, 0.02);
            Thread.Sleep(1);
        }
        return operation;
    }

    LoadDll NewLoader()
    {
        var host = new SceneObject("Loader");
        // LoadGameDll changes the scene while its routine runs on this object, so the host must
        // outlive the scene it was made in.
        host.KeepAcrossSceneLoads();
        return host.AddComponent<LoadDll>();
    }

    Routine RunToEnd(LoadDll loader, IEnumerator routine) => Run(loader.StartRoutine(routine));

    string[] Texts
    {
        get
        {
            // Copied under the lock, as lines may be logged from other threads. Callers that work
            // with indices keep one copy, so that positions stay valid.
            lock (Logged) return Logged.Select(l => l.Text).ToArray();
        }
    }

    /// <summary>Bundles the package holds open; none once every handle is released.</summary>
    static int OpenBundles(AssetPackage package) =>
        ((IDictionary)typeof(AssetPackage).GetField("_bundles", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(package)!).Count;

    [Fact]
    public void EveryByteAssetOfTheMetadataBundleIsAppliedAndLoggedOnceThenTheStartAssemblyLoads()
    {
        var content = PackedContent.Pack("metadata", folder =>
        {
            // A repeating byte pattern (0, 31, 62 and so on) that is no assembly: its line must
            // report NotMetadataImage while the other two assets are still applied.
            File.WriteAllBytes(Path.Combine(folder, "Assets/aotdlls/broken.bytes"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 31)).ToArray());
            File.WriteAllText(Path.Combine(folder, "Assets/aotdlls/Notes.template.json"), """{ "name": "Notes" }""");
        });
        var package = Offline(content);
        var loader = NewLoader();

        RunToEnd(loader, loader.StartLoad());

        var texts = Texts;
        var first = Array.IndexOf(texts, "正在加载AOT dll补充元数据");
        Assert.True(first >= 0);
        string[] metadataLines =
        [
            "LoadMetadataForAOTAssembly:broken. mode:SuperSet ret:NotMetadataImage",
            "LoadMetadataForAOTAssembly:System.Collections. mode:SuperSet ret:OK",
            "LoadMetadataForAOTAssembly:System.Text.Json. mode:SuperSet ret:OK",
        ];
        // One line per byte asset, right after the first line, in the manager's order; the template gives none.
        Assert.Equal(metadataLines.Order(), texts.Skip(first + 1).Take(3).Order());
        // Skips the opening line and the three metadata lines: with first at 10, reading resumes
        // at 14. ReportEvent lines are filtered out because they may fall between the loader's
        // own.
        Assert.Equal(["AOT dll补充元数据加载完毕", "正在加载启动首包代码", "启动首包代码加载完毕"], texts.Skip(first + 4).Where(t => !t.StartsWith("ReportEvent", StringComparison.Ordinal)).Take(3));
        Assert.DoesNotContain(texts, t => t.Contains("Notes", StringComparison.Ordinal));
        Assert.All(metadataLines, l => Assert.Single(Logged, x => x.Text == l && x.Level == LogLevel.Log));

        Assert.True(HotCodeRuntime.Metadata.TryGet("System.Text.Json", out var json));
        Assert.Equal(MetadataMode.SuperSet, json.Mode);
        var panelType = TypeResolver.Find("Quml.StartPanel.UpdatePanel");
        Assert.NotNull(panelType);
        Assert.Equal("Start", panelType.Assembly.GetName().Name);
        // The same instance, not just the same name: a second copy of Start loaded from elsewhere
        // would fail here.
        Assert.Same(HotCodeRuntime.LoadedAssemblies["Start"], panelType.Assembly);
        Assert.Equal(0, OpenBundles(package));
    }

    /// <summary>
    /// Each text is both the case's name and the switch that picks the damage done to the content,
    /// the routine to run and the outcome to expect.
    /// </summary>
    public static TheoryData<string> Broken => new() { "no start assembly", "a start assembly that is not one", "no game assembly" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AMissingOrBrokenAssemblyEndsItsStepAndReleasesItsHandle(string broken)
    {
        var content = PackedContent.Pack("broken", folder =>
        {
            if (broken == "no start assembly") File.Delete(Path.Combine(folder, "Assets/StartDll/Start.dll"));
            // Here the file exists and can be packed, but its 5000 zero bytes are no assembly; the
            // case above has no file at all.
            if (broken == "a start assembly that is not one") File.WriteAllBytes(Path.Combine(folder, "Assets/StartDll/Start.dll"), new byte[5000]);
            if (broken == "no game assembly") Directory.Delete(Path.Combine(folder, "Assets/hotdlls"), true);
        });
        var package = Offline(content);
        // With the game scene in the list a switch to it would be possible, which gives the check
        // that it did not become active its meaning.
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        var loader = NewLoader();

        // The game assembly case runs LoadGameDll alone, without StartLoad before it.
        var routine = broken == "no game assembly" ? RunToEnd(loader, loader.LoadGameDll()) : RunToEnd(loader, loader.StartLoad());
        RunFrames(5, 0.02);

        Assert.True(routine.IsDone);
        var texts = Texts;
        if (broken == "no game assembly")
        {
            // Apart from lines starting with "package ", the failure must be the last thing
            // logged, so no later step went on after it.
            Assert.StartsWith("<color=#ff0000>LogError: 游戏代码加载失败：", texts.Last(t => !t.StartsWith("package ", StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.DoesNotContain("游戏代码加载完毕", texts);
            // The launcher shows this with its retry.
            Assert.Equal("游戏代码加载失败，请重试", loader.Failure);
            Assert.NotEqual(GameScene.BuildIndex, Engine.Scenes.ActiveScene.BuildIndex);
        }
        else
        {
            Assert.Contains("正在加载启动首包代码", texts);
            Assert.DoesNotContain("启动首包代码加载完毕", texts);
            // The cause is logged as an error (the bytes are no assembly image, or there are none); nothing is thrown.
            Assert.Contains(texts, t => t.StartsWith("<color=#ff0000>LogError: 启动首包代码加载失败：", StringComparison.Ordinal));
            Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
        }
        Assert.Equal(0, OpenBundles(package));
    }

    [Fact]
    public void TheMainLogIsClosedOnlyOnceTheLevelHasLoaded()
    {
        var package = Offline(PackedContent.Sample);
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        // Started before the loader, so that what both loading steps log can reach the file.
        MainLogger.instance.Start();
        var loader = NewLoader();
        RunToEnd(loader, loader.StartLoad());

        RunToEnd(loader, loader.LoadGameDll());
        RunFrames(3, 0.02);
        // Logged once the routine has ended, as a probe: a log still open would take this line
        // into the file read below.
        GameLogger.Log("after the switch");

        var file = File.ReadAllText(MainLogger.instance.FullSavePath);
        // The level's own component logged while its scene loaded, so the file was still open then.
        Assert.Contains("FishLevel: level_fish3d is loaded with 3 objects", file);
        Assert.Contains("游戏场景加载完毕", file);
        Assert.DoesNotContain("正在进入游戏场景", file);
        Assert.DoesNotContain("after the switch", file);
        Assert.Equal(GameScene.BuildIndex, Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(Texts, t => t.StartsWith("GameMain: the fishing game is running", StringComparison.Ordinal));
        // The game loads its rules' scripts and its models from the package as its scene starts; once they are in, it
        // holds no bundle either.
        for (var i = 0; i < 400 && !Texts.Any(t => t.StartsWith("LakeScene: ", StringComparison.Ordinal)); i++) RunFrames(1, 0.02);
        // The loop above gives up silently after 400 frames of 0.02 s, 8 seconds of game time, so
        // a lake that never appears fails in these assertions.
        Assert.Contains(Texts, t => t.StartsWith("FishingGame: rules ", StringComparison.Ordinal));
        Assert.Contains(Texts, t => t.StartsWith("LakeScene: ", StringComparison.Ordinal));
        // A load another part of the game started may still finish, and let its bundle go, a few frames after the lake
        // is in place.
        for (var i = 0; i < 50 && OpenBundles(package) > 0; i++) RunFrames(1, 0.02);
        // The wait ends as soon as the count is zero, or after 50 frames, one second of game time;
        // a handle still held then fails here.
        Assert.Equal(0, OpenBundles(package));
    }
}
