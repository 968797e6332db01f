using Quml.Engine;

namespace Quml.App;

/// <summary>
/// The start scene, build index 0: the launcher object with <see cref="StartUp"/>, and the screen's UI canvas with the
/// launcher's own screen (background, status line, the built-in error display) under "panelParent", which receives
/// the update panel.
/// </summary>
public static class StartScene
{
    public const int BuildIndex = 0;

    /// <summary>Real seconds after an error on the launcher's own screen before it retries by itself.</summary>
    public const double LaunchScreenRetryDelay = 3;

    public static SceneTemplate Create() => new()
    {
        Name = "Start",
        Build = _ =>
        {
            var screen = new SceneObject("Screen", rectTransform: true);
            ((RectTransform)screen.Transform).Fill();
            // Laid out for 1280 x 720 and scaled with the window: the launcher's screen and the update panel under it.
            screen.AddComponent<Canvas>().ScaleWithScreen();
            var launchScreen = new SceneObject("LaunchScreen", rectTransform: true);
            launchScreen.Transform.SetParent(screen.Transform);
            ((RectTransform)launchScreen.Transform).Fill();
            var builtIn = launchScreen.AddComponent<LaunchScreen>();
            // Like the downloaded panel: the button retries at once, and a run with nobody at the screen retries by itself.
            builtIn.retryDelay = LaunchScreenRetryDelay;
            var panelParent = new SceneObject("panelParent", rectTransform: true);
            panelParent.Transform.SetParent(screen.Transform);
            ((RectTransform)panelParent.Transform).Fill();

            var launcher = new SceneObject("Launcher");
            // The code loader's last steps run on the launcher after the switch to the downloaded level, so the
            // launcher outlives the start scene; the screen root (the launcher's screen and the panel) is kept over
            // the switch and goes once the game scene has drawn its first frame.
            launcher.KeepAcrossSceneLoads();
            launcher.AddComponent<StartProbe>();
            var startUp = launcher.AddComponent<StartUp>();
            startUp.panelParent = panelParent;
            startUp.launchScreen = builtIn;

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
