using System.Collections;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Game;

/// <summary>
/// The objects an author placed in the downloaded level, composed into the game scene: each object of the level's
/// scene file is made in the lake with its components (a Lua behaviour binds to the game's Lua state), its transform
/// and the assets it names. The code loader enters the game scene through the level, which the switch replaces; this
/// is what keeps the level's objects. An object that cannot be made (a component type no assembly has, an asset that
/// is not there) is an error in the log naming the object, and the others are kept. Composed again after an edit, the
/// new objects replace the old, except that an object whose new version cannot be made keeps its old one.
/// </summary>
public sealed class LevelObjects(AssetPackage package, string location)
{
    readonly List<SceneObject> _objects = [];
    string? _lastError;

    /// <summary>The objects made from the level, in its order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Loads the level's scene data and makes its objects (again).</summary>
    public IEnumerator Compose()
    {
        var handle = package.LoadAssetAsync<SceneTemplate>(location);
        yield return handle;
        if (handle.GetAssetObject<SceneTemplate>() is not { } level)
        {
            // Said once while the level stays unreadable; the objects made from its last good version stay.
            var error = $"LevelObjects: the level {location} cannot be read, its objects are as they were: {handle.Error}";
            if (error != _lastError) GameLogger.LogError(error);
            _lastError = error;
            handle.Release();
            yield break;
        }
        handle.Release();
        _lastError = null;
        var old = _objects.Where(o => o.Exists()).ToList();
        _objects.Clear();
        var kept = 0;
        foreach (var template in level.Objects)
        {
            SceneObject? made = null;
            var holds = new List<AssetHandle>();
            var before = GameEngine.SceneManager.ActiveScene.RootObjects.ToHashSet();
            try
            {
                made = template.Instantiate(null, (asset, _) =>
                {
                    var h = package.LoadAssetSync(asset, typeof(object));
                    holds.Add(h);
                    return h.AssetObject;
                });
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or MissingMemberException)
            {
                GameLogger.LogError($"LevelObjects: the object '{template.Name}' of level {location} cannot be kept: {e.Message}");
                // What the template made before it failed goes with it, so no half object stays behind.
                foreach (var partial in GameEngine.SceneManager.ActiveScene.RootObjects.Where(o => !before.Contains(o)).ToArray()) GameEngine.Destroy(partial);
                foreach (var h in holds) h.Release();
                holds.Clear();
                // The last good version of the object stays, when there is one.
                var previous = old.FirstOrDefault(o => o.Name == template.Name);
                if (previous is not null)
                {
                    old.Remove(previous);
                    _objects.Add(previous);
                }
                continue;
            }
            // What the objects took from the package stays usable without its handles, so no bundle is held.
            foreach (var h in holds) h.Release();
            _objects.Add(made);
            kept++;
        }
        foreach (var o in old) GameEngine.Destroy(o);
        GameLogger.Log($"LevelObjects: {kept} of the {level.Objects.Count} objects of level {level.Name} are in the game");
    }
}
