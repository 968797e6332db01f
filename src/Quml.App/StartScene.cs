using Quml.Engine;

namespace Quml.App;

/// <summary>
/// The start scene, build index 0: the launcher object with <see cref="StartUp"/>, and the screen's UI canvas whose
/// "panelParent" receives the update panel.
/// </summary>
public static class StartScene
{
    public const int BuildIndex = 0;

    public static SceneTemplate Create() => new()
    {
        Name = "Start",
        Build = _ =>
        {
            var screen = new SceneObject("Screen", rectTransform: true);
            ((RectTransform)screen.Transform).Fill();
            screen.AddComponent<Canvas>();
            var panelParent = new SceneObject("panelParent", rectTransform: true);
            panelParent.Transform.SetParent(screen.Transform);
            ((RectTransform)panelParent.Transform).Fill();

            var launcher = new SceneObject("Launcher");
            // The code loader's last steps run on the launcher after the switch to the downloaded level, so the
            // launcher outlives the start scene; the panel under the screen root goes with it.
            launcher.KeepAcrossSceneLoads();
            launcher.AddComponent<StartProbe>();
            launcher.AddComponent<StartUp>().panelParent = panelParent;

            Opening.Add();
        },
    };
}

/// <summary>Reports where the app runs, on the console, before the launcher's first line.</summary>
public sealed class StartProbe : ScriptComponent
{
    protected override void OnStart()
    {
        var facts = GameEngine.Facts;
        GameLogger.Log($"start scene loaded: platform {facts.Platform}, screen {GameEngine.Current.ScreenWidth}x{GameEngine.Current.ScreenHeight}, app {facts.AppVersion}");
        GameLogger.Log("persistent data: " + facts.PersistentDataPath);
        GameLogger.Log("streaming data: " + facts.StreamingDataPath);
    }
}
