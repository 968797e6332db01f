namespace Quml.Engine;

/// <summary>A loaded scene: a name, its index in the scene list (-1 when it has none) and its root objects.</summary>
public sealed class Scene
{
    readonly GameEngine _engine;

    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        _engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IEnumerable<SceneObject> RootObjects =>
        _engine.Lifecycle.Objects.Where(o => o.Scene == this && o.Transform.Parent is null);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; only objects kept across loads survive.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>A scene load; it takes effect at the end of the frame in which it was asked for.</summary>
public sealed class SceneLoadOperation : EngineOperation
{
    internal SceneLoadOperation(GameEngine engine, SceneTemplate template, SceneLoadMode mode) : base(engine)
    {
        Template = template;
        Mode = mode;
    }

    internal SceneTemplate Template { get; }
    internal SceneLoadMode Mode { get; }

    /// <summary>The scene once loaded.</summary>
    public Scene? Scene { get; internal set; }

    internal void Done() => Finish();
}
