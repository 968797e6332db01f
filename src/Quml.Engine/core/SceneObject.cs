namespace Quml.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a transform that places it in the hierarchy, and components.
/// A new object belongs to the current engine and is created in its active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = [];
    bool _activeSelf = true;

    public SceneObject(string name = "New Object", bool rectTransform = false) : this(name, rectTransform ? new RectTransform() : new Transform()) { }

    SceneObject(string name, Transform transform) : base(name)
    {
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        Engine = GameEngine.Current;
        Scene = Engine.Scenes.ActiveScene;
        Engine.Lifecycle.Register(this);
    }

    /// <summary>The engine that made the object and runs its components.</summary>
    public GameEngine Engine { get; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (the scene of its root).</summary>
    public Scene Scene { get; internal set; }

    public ObjectFlags Flags { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        if (was != ActiveInHierarchy) Engine.Lifecycle.ActivationChanged(this, ActiveInHierarchy);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        SetSceneRecursive(root.SceneObject.Scene);
        if (wasActive != ActiveInHierarchy) Engine.Lifecycle.ActivationChanged(this, ActiveInHierarchy);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type found by reflection (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"the object {Name} has been destroyed");
        component.Attach(this);
        _components.Add(component);
        Engine.Lifecycle.Added(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type) => _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Keeps this object (moved to the root) alive across single-mode scene loads.</summary>
    public void KeepAcrossSceneLoads() => Engine.Scenes.KeepAcrossLoads(this);

    internal void RemoveComponent(Component c) => _components.Remove(c);
}
