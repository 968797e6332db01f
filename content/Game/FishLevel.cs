using Quml.Engine;

namespace Quml.Game;

/// <summary>The downloaded level's own component: it reports the level once its objects exist.</summary>
public sealed class FishLevel : ScriptComponent
{
    /// <summary>The level's name as the scene data gives it.</summary>
    public string levelName = "";

    protected override void OnStart()
    {
        var objects = SceneObject.Scene.RootObjects.Count();
        GameLogger.Log($"FishLevel: {levelName} is loaded with {objects} objects");
    }
}
