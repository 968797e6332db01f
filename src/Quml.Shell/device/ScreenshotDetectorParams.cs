using Quml.Engine;

/// <summary>Settings for a screenshot detector.</summary>
public class ScreenshotDetectorParams
{
    public bool isDebug = false;
    public string? permissionTips = null;
    public KeyCode shortcutKey = KeyCode.F2;
}
