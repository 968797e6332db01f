namespace Quml.Engine;

/// <summary>
/// A unit of behaviour attached to a scene object. The engine calls the lifecycle methods: creation when added,
/// enabled/disabled as the component or its object is switched, once before its first frame, every frame, late every
/// frame, on app pause and resume, and when destroyed. Components are called in creation order.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    SceneObject? _sceneObject;

    protected Component() : base("") { }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("the component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine of the object this component is attached to.</summary>
    public GameEngine Engine => SceneObject.Engine;

    /// <summary>Whether the engine calls this component's per-frame methods. Switching raises enabled or disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed || !_sceneObject.ActiveInHierarchy) return;
            if (value) _sceneObject.Engine.Lifecycle.RaiseEnabled(this);
            else _sceneObject.Engine.Lifecycle.RaiseDisabled(this);
        }
    }

    /// <summary>Enabled, not destroyed and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal bool IsAttached => _sceneObject is not null;
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledRaised { get; set; }
    internal long Order { get; set; }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
}
