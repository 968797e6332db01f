using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// A load of one asset, or of every asset of the bundle that holds a location. Byte assets arrive as
/// <see cref="BytesAsset"/>, object templates as <see cref="ObjectTemplate"/>, scenes as <see cref="SceneTemplate"/>.
/// </summary>
public sealed class AssetHandle : HandleBase
{
    readonly Type _type;
    readonly bool _all;
    readonly List<AssetHandle> _dependencies = [];
    AssetLoadRequest? _request;

    internal AssetHandle(AssetPackage package, string location, Type type, bool allOfBundle) : base(package, location)
    {
        _type = type;
        _all = allOfBundle;
    }

    /// <summary>The loaded asset; null until done, or when the load failed.</summary>
    public object? AssetObject { get; private set; }

    /// <summary>Every loaded asset of the bundle (loads of a whole bundle), in bundle order.</summary>
    public IReadOnlyList<object> AllAssetObjects { get; private set; } = [];

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>
    /// Creates an instance of a loaded object template under <paramref name="parent"/> (or at the root of the active
    /// scene). Assets the template names are loaded from the package and held until this handle is released.
    /// Null when the handle holds no template.
    /// </summary>
    public SceneObject? InstantiateSync(Transform? parent = null)
    {
        if (!IsValid || AssetObject is not ObjectTemplate template) return null;
        return template.Instantiate(parent, (location, type) =>
        {
            var handle = Package.LoadAssetSync(location, KindMap.AssetTypeFor(type));
            _dependencies.Add(handle);
            return handle.AssetObject;
        });
    }

    protected override void OnStart()
    {
        if (Resolve() is not { } asset) return;
        if (!_all && !KindMap.Accepts(_type, asset.Kind))
        {
            Fail($"asset '{Location}' is a {asset.Kind}, not a {_type.Name}");
            return;
        }
        Hold(asset, synchronous: false);
        Progress = 0.1f;
    }

    protected override void OnUpdate()
    {
        if (_request is null)
        {
            if (!BundlesReady()) return;
            var bundle = MainBundle.Bundle!;
            _request = _all ? bundle.LoadAllAssetsAsync(KindMap.KindOf(_type)) : bundle.LoadAssetAsync(Location);
            Progress = 0.5f;
            return;
        }
        if (!_request.IsDone) return;
        if (_request.Error is not null)
        {
            Fail(Package.AssetLoadFailed(MainBundle, Location, _request.Error));
            return;
        }
        Complete(_request.AllAssets, _request.Asset);
    }

    internal void RunSync()
    {
        StartSynchronously(() =>
        {
            if (Resolve() is not { } asset) return;
            if (!_all && !KindMap.Accepts(_type, asset.Kind))
            {
                Fail($"asset '{Location}' is a {asset.Kind}, not a {_type.Name}");
                return;
            }
            Hold(asset, synchronous: true);
            if (!BundlesReady())
            {
                Fail($"asset '{Location}': its bundles could not be opened at once");
                return;
            }
            var bundle = MainBundle.Bundle!;
            try
            {
                if (_all)
                {
                    var all = KindMap.KindOf(_type) is { } kind ? bundle.LoadAllAssets(kind) : bundle.LoadAllAssets();
                    Complete(all, all.FirstOrDefault());
                }
                else
                {
                    var one = bundle.LoadAsset(Location);
                    Complete(one is null ? [] : [one], one);
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
            {
                Fail(Package.AssetLoadFailed(MainBundle, Location, e.Message));
            }
        });
    }

    void Complete(IReadOnlyList<object> all, object? one)
    {
        try
        {
            AllAssetObjects = all.Select(KindMap.Decode).ToArray();
            AssetObject = one is null ? null : KindMap.Decode(one);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            Fail($"asset '{Location}': {e.Message}");
            return;
        }
        if (!_all && AssetObject is null)
        {
            Fail($"bundle {MainBundle.Info.Name} has no asset at '{Location}'");
            return;
        }
        Succeed();
    }

    protected override void OnReleased()
    {
        foreach (var d in _dependencies) d.Release();
        _dependencies.Clear();
    }
}
