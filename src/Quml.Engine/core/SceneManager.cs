namespace Quml.Engine;

/// <summary>
/// The scene list (build index → scene template), the loaded scenes and scene loads. Loads take effect at the end of
/// the frame; a single-mode load destroys every object that is not kept across loads.
/// </summary>
public sealed class SceneManager
{
    const string KeptSceneName = "KeptAcrossLoads";

    readonly GameEngine _engine;
    readonly SortedDictionary<int, SceneTemplate> _sceneList = [];
    readonly List<Scene> _loaded = [];
    readonly List<SceneLoadOperation> _pending = [];
    Scene? _kept;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = new Scene(engine, "Untitled", -1) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public IReadOnlyDictionary<int, SceneTemplate> SceneList => _sceneList;

    /// <summary>Puts a scene into the scene list at a build index.</summary>
    public void AddToSceneList(int buildIndex, SceneTemplate template)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), "build indices start at 0");
        _sceneList[buildIndex] = template;
    }

    /// <summary>Asks for the scene at a build index; null (and an error logged) when the list has none there.</summary>
    public SceneLoadOperation? LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_sceneList.TryGetValue(buildIndex, out var template))
        {
            _engine.LogStream.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the scene list");
            return null;
        }
        return Queue(template with { BuildIndex = buildIndex }, mode);
    }

    /// <summary>Asks for a scene given as data (for example one loaded from a bundle).</summary>
    public SceneLoadOperation LoadScene(SceneTemplate template, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Queue(template, mode);
    }

    SceneLoadOperation Queue(SceneTemplate template, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(_engine, template, mode);
        _pending.Add(op);
        return op;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        obj.Transform.SetParent(null);
        _kept ??= new Scene(_engine, KeptSceneName, -1) { IsLoaded = true };
        obj.SetSceneRecursive(_kept);
    }

    /// <summary>True when the object lives in the scene of objects kept across loads.</summary>
    public bool IsKeptAcrossLoads(SceneObject obj) => _kept is not null && obj.Scene == _kept;

    internal void RunPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var op = _pending[0];
            _pending.RemoveAt(0);
            Load(op);
        }
    }

    void Load(SceneLoadOperation op)
    {
        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                foreach (var root in scene.RootObjects.ToArray()) _engine.Lifecycle.DestroyNow(root);
                scene.IsLoaded = false;
            }
            _loaded.Clear();
        }
        var loaded = new Scene(_engine, op.Template.Name, op.Template.BuildIndex);
        _loaded.Add(loaded);
        var previous = ActiveScene;
        ActiveScene = loaded;
        try
        {
            op.Template.Populate(loaded);
        }
        catch (Exception e)
        {
            _engine.LogStream.Exception(e);
        }
        loaded.IsLoaded = true;
        if (op.Mode == SceneLoadMode.Additive && previous.IsLoaded) ActiveScene = previous;
        op.Scene = loaded;
        op.Done();
    }
}
