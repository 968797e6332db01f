using Quml.Engine;

/// <summary>
/// The detector on this platform: set-up and detection do nothing, so the event is never raised; only the
/// subscription bookkeeping is real.
/// </summary>
internal class ScreenshotDetectorAndroid : ScriptComponent, IScreenshotDetector
{
    private Action<string>? _onTakeScreenshot;

    /// <summary>Lock-free subscription, safe from any thread; unsubscribing removes the handler's last occurrence.</summary>
    public event Action<string> onTakeScreenshot
    {
        add => LockFreeEvent.Add(ref _onTakeScreenshot, value);
        remove => LockFreeEvent.Remove(ref _onTakeScreenshot, value);
    }

    public void Initialize(ScreenshotDetectorParams prams) { }

    public void StartDetect() { }

    public void StopDetect() { }

    /// <summary>The handlers subscribed now, in order (for the game code's diagnostics and tests).</summary>
    internal Delegate[] Handlers => _onTakeScreenshot?.GetInvocationList() ?? [];
}
