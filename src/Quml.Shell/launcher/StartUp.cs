using Quml.Engine;

/// <summary>
/// The launcher: a component of the start scene and the entry point of the app's own logic. This file holds its
/// configuration state; the configuration routines and the error display live in the other StartUp files.
/// </summary>
public partial class StartUp : ScriptComponent
{
    /// <summary>Parent under which the update panel is placed; set in the start scene.</summary>
    public SceneObject? panelParent;
    /// <summary>The launcher's own screen (background, status line, and the error display when no panel is there); set in the start scene.</summary>
    public LaunchScreen? launchScreen;
    private int m_sdkId = 0;
    private string m_env = "test";
    /// <summary>The environment named by the start file, for telemetry.</summary>
    public static string Env { get; private set; } = "";
    /// <summary>The distribution channel id named by the start file, for telemetry.</summary>
    public static int SDKID { get; private set; } = 0;
    private const string m_pjKey = "quml";
    private string m_version = "";
    private string m_webUrl = "";
    private string m_cdnUrl = "";
    private string m_backUpUrl = "";
    private bool isVersionUrl = false;

    /// <summary>The build's platform tag, carried by every address.</summary>
    private const string PlatformTag = "android";
}
