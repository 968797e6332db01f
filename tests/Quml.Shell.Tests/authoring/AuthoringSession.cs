using Quml.App;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests.Authoring;

/// <summary>
/// An author's session, headless: a copy of the repository's authoring folder (edited by the test), the game scene
/// entered over it in the simulated mode with the packer's importers, and the live-reload watcher on the copy.
/// </summary>
public abstract class AuthoringSession : Quml.Shell.Tests.EffectsEngineTest
{
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    protected string Folder = "";
    protected AuthoringReload? Watcher;

    /// <summary>Copies the authoring folder, lets <paramref name="edit"/> change it, and enters the game over it.</summary>
    /// <param name="fileEvents">Whether the watcher also takes the file system's events; without, only <see cref="Save"/> tells it, so steps do not race.</param>
    protected void EnterGame(Action<string>? edit = null, bool watch = false, bool fileEvents = false)
    {
        Folder = Path.Combine(Dir, "authoring");
        Copy(PackedContent.AuthoringFolder, Folder);
        edit?.Invoke(Folder);
        StartEngine(960, 540);
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { lock (Logged) Logged.Add((level, text)); };
        AssetSystem.Initialize(new AssetSystemLogger());
        var package = AssetSystem.CreatePackage("HotUpdate");
        AssetSystem.SetDefaultPackage(package);
        var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate", Folder);
        var init = package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root) });
        FramesUntil(() => init.IsDone, "initialisation");
        var manifest = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion);
        FramesUntil(() => manifest.IsDone, "the manifest");
        Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
        HotCodeRuntime.LoadAssembly(File.ReadAllBytes(Path.Combine(Folder, "Assets/hotdlls/HotUpdateDll.dll")));
        if (watch)
        {
            Watcher = AuthoringReload.Watch(Folder, fileEvents);
            Watcher.settle = 0;
        }
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        Assert.NotNull(Engine.Scenes.LoadScene(GameScene.BuildIndex));
        FramesUntil(() => Lake is { } lake && (bool)Property(lake, "ModelsReady")! && Property(lake, "Level") is { }, "the game, its models and its level");
        Frame(5);
    }

    public override void Dispose()
    {
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        AssetSystem.Destroy();
        base.Dispose();
    }

    /// <summary>Frames until <paramref name="condition"/> holds; a millisecond between them lets the manifest's background build run.</summary>
    protected void FramesUntil(Func<bool> condition, string what, int frames = 6000)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }
        Assert.True(condition(), what + " did not happen");
    }

    protected Component? Lake => Engine.Lifecycle.Objects.SelectMany(o => o.Components).FirstOrDefault(c => c.GetType().Name == "LakeScene");

    protected SceneObject? Named(string name) => Engine.Lifecycle.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    protected static object? Property(object target, string name) => target.GetType().GetProperty(name)!.GetValue(target);

    /// <summary>Errors logged: by the engine, and by the game's logger (whose errors are log lines marked "LogError:").</summary>
    protected string[] Errors()
    {
        lock (Logged) return Logged.Where(l => l.Level is LogLevel.Error or LogLevel.Exception || l.Text.Contains("LogError:")).Select(l => l.Text).ToArray();
    }

    /// <summary>Saves a file of the session's folder, and tells the watcher (as its file events would).</summary>
    protected void Save(string relative, string content)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        // Times a second apart on every save: a file system with coarse times still sees the change.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(++_saves));
        Watcher?.Notify(path);
    }

    int _saves;

    /// <summary>Runs frames until the watcher has finished <paramref name="reloads"/> reloads in all.</summary>
    protected void Reloaded(int reloads) => FramesUntil(() => Watcher!.Reloads >= reloads, $"reload {reloads}");

    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
