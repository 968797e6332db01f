namespace Quml.Engine;

/// <summary>Which backend the app runs on.</summary>
public enum BackendKind
{
    Headless,
    Window,
}

/// <summary>
/// Picks the backend from the command line's switches and the machine: <c>--headless</c> or <c>--window</c> decide;
/// without either, a window when a display can be opened and headless otherwise.
/// </summary>
public static class BackendChoice
{
    public static BackendKind Choose(bool headless, bool window, out string reason)
    {
        if (headless)
        {
            reason = "--headless";
            return BackendKind.Headless;
        }
        if (window)
        {
            reason = "--window";
            return BackendKind.Window;
        }
        if (DisplayProbe.CanOpenDisplay(out var why))
        {
            reason = "a display is available";
            return BackendKind.Window;
        }
        reason = why;
        return BackendKind.Headless;
    }

    /// <summary>Creates the backend; a window that cannot be opened raises an error that says why.</summary>
    public static IEngineBackend Create(BackendKind kind, WindowOptions? window = null) => kind switch
    {
        BackendKind.Window => new WindowBackend(window),
        _ => new HeadlessBackend(window?.Width ?? 1280, window?.Height ?? 720),
    };
}
