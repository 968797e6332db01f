using System.Collections.Concurrent;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// Live reload for an authoring session in the simulated mode: watches the authoring folder and, once saves have
/// settled, rebuilds the package's manifest from it, swaps changed Lua modules into every open game's running
/// behaviours and tells the scene which assets changed (<see cref="AssetsChanged"/>), so the game reloads its models,
/// textures, templates and level without a restart. A broken edit (a file the packer's rules refuse, a script that
/// does not compile) is logged once, and the last good version keeps running until the next save.
/// </summary>
public sealed class AuthoringReload : ScriptComponent
{
    const string PackageName = "HotUpdate";

    /// <summary>Seconds of real time without a further change before a reload starts: an editor's save is several writes.</summary>
    public double settle = 0.05;

    readonly ConcurrentQueue<string> _changes = new();
    readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    FileSystemWatcher? _watcher;
    double _lastChange;
    UpdatePackageManifestOperation? _update;
    HashSet<string>? _updating;
    string? _lastError;
    bool _fileEvents = true;

    /// <summary>Locations of the assets a reload found changed (after the manifest is rebuilt; a model's template location for a model file).</summary>
    public static event Action<IReadOnlyCollection<string>>? AssetsChanged;

    /// <summary>The authoring folder; set before the component starts watching.</summary>
    public string Folder { get; set; } = "";

    /// <summary>Reloads finished so far (each after one or more saves).</summary>
    public int Reloads { get; private set; }

    /// <summary>Adds a watcher over <paramref name="folder"/> on an object kept across scene loads.</summary>
    /// <param name="fileEvents">False: only <see cref="Notify"/> reports changes (a tool that knows what it saved, a test).</param>
    public static AuthoringReload Watch(string folder, bool fileEvents = true)
    {
        var holder = new SceneObject("Authoring reload");
        holder.KeepAcrossSceneLoads();
        holder.SetActive(false);
        var reload = holder.AddComponent<AuthoringReload>();
        reload.Folder = Path.GetFullPath(folder);
        reload._fileEvents = fileEvents;
        holder.SetActive(true);
        return reload;
    }

    protected override void OnCreate()
    {
        if (Folder.Length == 0 || !Directory.Exists(Folder))
        {
            GameLogger.LogError($"AuthoringReload: no authoring folder to watch ('{Folder}')");
            return;
        }
        GameLogger.Log($"AuthoringReload: watching {Folder}");
        if (!_fileEvents) return;
        _watcher = new FileSystemWatcher(Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
        };
        _watcher.Changed += (_, e) => Notify(e.FullPath);
        _watcher.Created += (_, e) => Notify(e.FullPath);
        _watcher.Deleted += (_, e) => Notify(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Notify(e.OldFullPath);
            Notify(e.FullPath);
        };
        _watcher.Error += (_, e) => Notify(Folder); // events were lost: reload everything that may have changed
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Notes a changed file (from any thread); the reload runs on the main thread once changes settle.</summary>
    public void Notify(string path) => _changes.Enqueue(path);

    protected override void OnUpdate()
    {
        var now = GameEngine.Time.RealTimeNow;
        while (_changes.TryDequeue(out var path))
        {
            if (LocationOf(path) is not { } location) continue;
            _pending.Add(location);
            _lastChange = now;
        }
        if (_update is { } update)
        {
            if (!update.IsDone) return;
            _update = null;
            Finish(update, _updating!);
            _updating = null;
        }
        if (_pending.Count == 0 || now - _lastChange < settle) return;
        var package = AssetSystem.TryGetPackage(PackageName);
        if (package is null)
        {
            return;
        }
        _updating = [.. _pending];
        _pending.Clear();
        _update = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion);
    }

    void Finish(UpdatePackageManifestOperation update, HashSet<string> changed)
    {
        if (update.Status != OperationStatus.Succeed)
        {
            // Logged once per distinct cause: saving the same broken file again says nothing new.
            if (update.Error != _lastError) GameLogger.LogError("AuthoringReload: the edit is not loaded, the last good version keeps running: " + update.Error);
            _lastError = update.Error;
            return;
        }
        _lastError = null;
        Reloads++;
        var modules = new List<string>();
        foreach (var game in LuaGame.OpenGames)
            if (game.Runtime is { IsClosed: false } runtime) modules.AddRange(runtime.ReloadChanged());
        var assets = changed.Where(c => !c.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).ToArray();
        GameLogger.Log($"AuthoringReload: {changed.Count} changed; Lua modules reloaded: {(modules.Count > 0 ? string.Join(", ", modules) : "none")}");
        if (assets.Length > 0) AssetsChanged?.Invoke(assets);
    }

    /// <summary>The location a changed path stands for: its asset location, or for a model file its template's; null outside the folder or for skipped names.</summary>
    string? LocationOf(string path)
    {
        var relative = Path.GetRelativePath(Folder, Path.GetFullPath(path)).Replace('\\', '/');
        if (relative == ".") return "";
        if (relative.StartsWith("../", StringComparison.Ordinal) || relative.Split('/').Any(p => p.StartsWith('.'))) return null;
        if (relative.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            return relative[..relative.LastIndexOf('.')];
        return AuthoringScanner.Classify(relative).Location;
    }

    protected override void OnDestroyed()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
