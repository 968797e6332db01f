namespace Quml.Engine;

/// <summary>The identity of the platform the app runs on.</summary>
public enum RunningPlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}
