using Quml.Engine;

namespace Quml.Packages;

/// <summary>A scene load: the scene's bundle is opened, its template read, and the engine switches to it.</summary>
public sealed class SceneHandle : HandleBase
{
    readonly SceneLoadMode _mode;
    bool _suspended;
    AssetLoadRequest? _request;
    SceneTemplate? _template;
    SceneLoadOperation? _load;
    readonly List<AssetHandle> _dependencies = [];

    internal SceneHandle(AssetPackage package, string location, SceneLoadMode mode, LocalPhysicsMode physics, bool suspendLoad) : base(package, location)
    {
        _mode = mode;
        _suspended = suspendLoad;
        _ = physics;
    }

    /// <summary>The scene once loaded.</summary>
    public Scene? SceneObject { get; private set; }

    // The scene's bundle and template are local work; the switch itself is made by the engine between frames.
    internal override bool SettlesWithinFrame => _load is null && (_template is null || !_suspended) && base.SettlesWithinFrame;

    /// <summary>Lets a load that was started suspended switch to the scene.</summary>
    public void UnSuspend() => _suspended = false;

    /// <summary>
    /// The kind is checked before Hold, so a location that is not a scene fails without acquiring a
    /// bundle.
    /// </summary>
    protected override void OnStart()
    {
        if (Resolve() is not { } asset) return;
        if (asset.Kind != AssetKind.Scene)
        {
            Fail($"asset '{Location}' is a {asset.Kind}, not a scene");
            return;
        }
        Hold(asset, synchronous: false);
    }

    protected override void OnUpdate()
    {
        if (_template is null)
        {
            if (_request is null)
            {
                if (!BundlesReady()) return;
                _request = MainBundle.Bundle!.LoadAssetAsync(Location);
                Progress = 0.3f;
                return;
            }
            if (!_request.IsDone) return;
            if (_request.Error is not null)
            {
                Fail(Package.AssetLoadFailed(MainBundle, Location, _request.Error));
                return;
            }
            try
            {
                // Decode turns an encoded scene into a SceneTemplate; an object of another type
                // becomes null through the cast and fails below, as a missing asset does.
                _template = _request.Asset is null ? null : KindMap.Decode(_request.Asset) as SceneTemplate;
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                Fail($"scene '{Location}': {e.Message}");
                return;
            }
            if (_template is null)
            {
                Fail($"scene '{Location}': {_request.Error ?? "the bundle gave no scene"}");
                return;
            }
            Progress = 0.6f;
        }
        if (_load is null)
        {
            // Suspension stops only the switch: bundles and template are already loaded, and
            // progress stays at 0.6 until UnSuspend lets a later update go on.
            if (_suspended) return;
            // Assets the scene's objects name are loaded from the package and held as long as this handle.
            _load = GameEngine.SceneManager.LoadScene(_template with { Assets = LoadDependency }, _mode);
            Progress = 0.9f;
            return;
        }
        if (!_load.IsDone) return;
        SceneObject = _load.Scene;
        Succeed();
    }

    object? LoadDependency(string location, Type type)
    {
        // A field type without an asset kind is requested as object, which accepts an asset of
        // whatever kind. The handle is kept even if its load failed, and the scene then gets null.
        var handle = Package.LoadAssetSync(location, KindMap.AssetTypeFor(type));
        _dependencies.Add(handle);
        return handle.AssetObject;
    }

    /// <summary>
    /// The base class runs this once, from Release or Invalidate, whichever comes first.
    /// </summary>
    protected override void OnReleased()
    {
        foreach (var d in _dependencies) d.Release();
        _dependencies.Clear();
    }
}
