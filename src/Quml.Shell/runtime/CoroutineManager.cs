using Quml.Engine;

/// <summary>
/// A home for step routines whose owner is not a component (telemetry's requests, the game code's own): a component
/// on an object of its own, created on first use and kept across scene loads. Also reports app pause and resume.
/// </summary>
public class CoroutineManager : ScriptComponent
{
    static CoroutineManager? s_instance;

    public static CoroutineManager Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                var host = new SceneObject("CoroutineManager");
                host.KeepAcrossSceneLoads();
                s_instance = host.AddComponent<CoroutineManager>();
            }
            return s_instance;
        }
    }

    protected override void OnAppPause(bool pauseStatus)
    {
        if (pauseStatus) StatisticUtils.ReportEvent("OnEnterBackground");
        else StatisticUtils.ReportEvent("OnEnterForeground");
    }
}
