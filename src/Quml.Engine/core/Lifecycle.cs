namespace Quml.Engine;

/// <summary>
/// Keeps every live scene object and component, calls their lifecycle methods in creation order and carries out
/// destructions. Creation of components on an inactive object waits until the object is first active.
/// </summary>
public sealed class Lifecycle
{
    readonly GameEngine _engine;
    readonly List<SceneObject> _objects = [];
    readonly List<Component> _components = [];
    readonly List<Component> _pendingStart = [];
    readonly List<EngineObject> _destroyQueue = [];
    /// <summary>
    /// Null when no batch is open; an empty list already makes Added defer creation.
    /// </summary>
    List<Component>? _batch;
    long _nextOrder;

    internal Lifecycle(GameEngine engine) => _engine = engine;

    /// <summary>Every scene object that has not been destroyed, in creation order.</summary>
    public IEnumerable<SceneObject> Objects => _objects.Where(o => !o.IsDestroyed);

    public IEnumerable<SceneObject> FindAll(string name) => Objects.Where(o => o.Name == name);

    public SceneObject? Find(string name) => Objects.FirstOrDefault(o => o.Name == name);

    /// <summary>Every component of kind <typeparamref name="T"/> that has not been destroyed, in creation order.</summary>
    public IEnumerable<T> ComponentsOf<T>() where T : class
    {
        foreach (var c in OfKind(typeof(T)))
            if (!c.IsDestroyed) yield return (T)(object)c;
    }

    // The components of each kind asked for, kept until a component is added or one destroyed is dropped, so the
    // frame's look-ups of cameras, renderers and canvases do not go through every component each time. A list is
    // made anew, never changed, so one being enumerated stays as it was.
    readonly Dictionary<Type, (int Version, List<Component> Components)> _byKind = [];
    int _version;
    bool _destroyedSinceCompact;

    List<Component> OfKind(Type kind)
    {
        if (_byKind.TryGetValue(kind, out var cached) && cached.Version == _version) return cached.Components;
        var list = new List<Component>();
        foreach (var c in _components)
            if (kind.IsInstanceOfType(c)) list.Add(c);
        _byKind[kind] = (_version, list);
        return list;
    }

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void Added(Component c)
    {
        c.Order = _nextOrder++;
        _components.Add(c);
        _version++;
        if (_batch is not null) _batch.Add(c);
        else Create(c);
    }

    /// <summary>Defers creation calls while a template is built, so every field is set before any component is created.</summary>
    internal void BeginBatch() => _batch ??= [];

    /// <summary>
    /// The field is cleared before the loop, so a component added by an OnCreate callback is
    /// created at once instead of growing the list being enumerated.
    /// </summary>
    internal void EndBatch()
    {
        var batch = _batch ?? [];
        _batch = null;
        foreach (var c in batch) Create(c);
    }

    /// <summary>
    /// May run several times for one component. On an inactive object it does nothing, and
    /// ActivationChanged calls it again later. OnCreate does not need Enabled, but OnEnabled does.
    /// </summary>
    void Create(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Created)
        {
            // Set before the callback, so re-entry from inside OnCreate cannot run it twice.
            c.Created = true;
            Call(c, static x => x.OnCreate());
        }
        // OnCreate may have destroyed its own component.
        if (c.IsDestroyed) return;
        if (c.Enabled && !c.EnabledRaised) RaiseEnabled(c);
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>
    /// An uncreated component goes through Create, which calls back here with Created set, so the
    /// recursion ends after one round.
    /// </summary>
    internal void RaiseEnabled(Component c)
    {
        if (!c.Created)
        {
            Create(c);
            return;
        }
        if (c.EnabledRaised) return;
        c.EnabledRaised = true;
        Call(c, static x => x.OnEnabled());
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>
    /// EnabledRaised pairs the callbacks: OnDisabled runs only after an OnEnabled.
    /// </summary>
    internal void RaiseDisabled(Component c)
    {
        if (!c.EnabledRaised) return;
        c.EnabledRaised = false;
        Call(c, static x => x.OnDisabled());
    }

    internal void ActivationChanged(SceneObject obj, bool active)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Transform || c.IsDestroyed) continue;
            if (active) Create(c);
            else RaiseDisabled(c);
        }
        // A child switched off itself is skipped with its whole subtree, since a change above it
        // does not alter its effective state.
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) ActivationChanged(child.SceneObject, active);
    }

    /// <summary>
    /// Works on a snapshot, so components queued by an OnStart wait for the next call.
    /// </summary>
    internal void RunPendingStarts()
    {
        foreach (var c in _pendingStart.ToArray())
        {
            if (c.IsDestroyed)
            {
                _pendingStart.Remove(c);
                continue;
            }
            // Stays queued, so OnStart comes once the component is active and enabled.
            if (!c.IsActiveAndEnabled) continue;
            _pendingStart.Remove(c);
            c.Started = true;
            Call(c, static x => x.OnStart());
        }
    }

    internal void RunUpdates() => RunFrameCalls(late: false);

    internal void RunLateUpdates() => RunFrameCalls(late: true);

    // Every started, active and enabled component's update (or late update) in creation order; a component that runs
    // its kind's calls together (IBatchedUpdate) takes the ones that follow it.
    void RunFrameCalls(bool late)
    {
        var list = _components.ToArray();
        for (var i = 0; i < list.Length;)
        {
            var c = list[i];
            if (c is IBatchedUpdate batched)
            {
                var from = i;
                try
                {
                    batched.RunUpdates(list, ref i, late);
                }
                catch (Exception e)
                {
                    // Logged as any failing component is; what the run had done stays done.
                    _engine.LogStream.Exception(e, c);
                    if (i == from) i++;
                }
                if (i > from) continue;
            }
            if (c.Started && c.IsActiveAndEnabled)
            {
                if (late) Call(c, static x => x.OnLateUpdate());
                else Call(c, static x => x.OnUpdate());
            }
            i++;
        }
    }

    internal void NotifyPause(bool paused)
    {
        // Needs Created, not Started, so a component still waiting for OnStart is told too.
        foreach (var c in _components.ToArray())
            if (c.Created && c.IsActiveAndEnabled) Call(c, x => x.OnAppPause(paused));
    }

    /// <summary>Queues a destruction for the end of the frame.</summary>
    internal void QueueDestroy(EngineObject obj)
    {
        if (!obj.IsDestroyed && !_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>
    /// Callbacks may queue further destructions; clearing before each round keeps those, and the
    /// loop runs until none remain.
    /// </summary>
    internal void RunQueuedDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            // A transform cannot go alone: destroying it destroys its whole scene object.
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c); c.SceneObject.RemoveComponent(c); break;
            default: _engine.ReleaseAsset(obj); break;
        }
    }

    void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        foreach (var c in so.Components.ToArray()) DestroyComponent(c);
        foreach (var child in so.Transform.Children.ToArray()) DestroyObject(child.SceneObject);
        so.Transform.DetachFromParentForDestroy();
        so.MarkDestroyed();
        _destroyedSinceCompact = true;
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is not Transform)
        {
            RaiseDisabled(c);
            if (c.Created) Call(c, static x => x.OnDestroyed());
            if (c is ScriptComponent script) _engine.Routines.StopAll(script);
        }
        c.MarkDestroyed();
        _destroyedSinceCompact = true;
    }

    /// <summary>When the engine goes away every object it owns counts as absent, without callbacks.</summary>
    internal void AbandonAll()
    {
        foreach (var c in _components) c.MarkDestroyed();
        foreach (var o in _objects) o.MarkDestroyed();
        _components.Clear();
        _version++;
        _objects.Clear();
        _pendingStart.Clear();
        _destroyQueue.Clear();
    }

    /// <summary>Drops what was destroyed since the last compaction (nothing to do in a frame that destroyed nothing).</summary>
    internal void Compact()
    {
        if (!_destroyedSinceCompact) return;
        _destroyedSinceCompact = false;
        _objects.RemoveAll(o => o.IsDestroyed);
        if (_components.RemoveAll(c => c.IsDestroyed) > 0) _version++;
    }

    /// <summary>
    /// Flags set before a callback stay set when it throws, so a failed OnCreate or OnStart is not
    /// retried.
    /// </summary>
    void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            // A failing component is logged and the frame goes on, as for every other component.
            _engine.LogStream.Exception(e, c);
        }
    }
}
