using Quml.Engine;

/// <summary>The single screenshot detector, created on first use on a hidden object kept across scene loads.</summary>
public static class ScreenshotDetector
{
    private static IScreenshotDetector? s_Instance;

    /// <summary>Read on the main thread: the first read creates a scene object.</summary>
    public static IScreenshotDetector Instance
    {
        get
        {
            if (s_Instance is not null) return s_Instance;
            var host = new SceneObject("ScreenshotDetector") { Flags = ObjectFlags.HideAndDontSave };
            host.KeepAcrossSceneLoads();
            s_Instance = host.AddComponent<ScreenshotDetectorAndroid>();
            return s_Instance;
        }
    }
}
