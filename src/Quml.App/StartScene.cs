using Quml.Engine;

namespace Quml.App;

// Inside Quml.* the name Engine would mean the namespace; this alias makes it the engine type.
using Engine = Quml.Engine.Engine;

/// <summary>The app's scene list: build index 0 is the start scene, whose launcher object starts the launch.</summary>
public static class StartScene
{
    public const int BuildIndex = 0;

    public static SceneTemplate Create() => new()
    {
        Name = "Start",
        Build = _ =>
        {
            var launcher = new SceneObject("Launcher");
            launcher.AddComponent<StartProbe>();
        },
    };
}

/// <summary>Reports the start scene's first frames until the launcher proper takes this object over.</summary>
public sealed class StartProbe : ScriptComponent
{
    protected override void OnStart()
    {
        var facts = Engine.Facts;
        GameLogger.Log($"start scene loaded: platform {facts.Platform}, screen {Engine.Current.ScreenWidth}x{Engine.Current.ScreenHeight}, app {facts.AppVersion}");
        GameLogger.Log("persistent data: " + facts.PersistentDataPath);
        GameLogger.Log("streaming data: " + facts.StreamingDataPath);
    }
}
