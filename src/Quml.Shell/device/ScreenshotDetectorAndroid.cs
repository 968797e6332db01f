using Quml.Engine;

/// <summary>
/// The detector on this platform: set-up and detection do nothing, so the event is never raised; only the
/// subscription bookkeeping is real.
/// </summary>
internal class ScreenshotDetectorAndroid : ScriptComponent, IScreenshotDetector
{
    private Action<string>? _onTakeScreenshot;

    /// <summary>
    /// Lock-free: the new handler list (old plus the handler, or old less its last occurrence) is swapped in only if
    /// no other thread changed the field in between; otherwise the step is retried with the list found there.
    /// </summary>
    public event Action<string> onTakeScreenshot
    {
        add => Swap(value, static (list, h) => (Action<string>?)Delegate.Combine(list, h));
        remove => Swap(value, static (list, h) => (Action<string>?)Delegate.Remove(list, h));
    }

    public void Initialize(ScreenshotDetectorParams prams) { }

    public void StartDetect() { }

    public void StopDetect() { }

    private void Swap(Action<string> handler, Func<Action<string>?, Action<string>, Action<string>?> change)
    {
        var seen = Volatile.Read(ref _onTakeScreenshot);
        while (true)
        {
            var found = Interlocked.CompareExchange(ref _onTakeScreenshot, change(seen, handler), seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    /// <summary>The handlers subscribed now, in order (for the game code's diagnostics and tests).</summary>
    internal Delegate[] Handlers => _onTakeScreenshot?.GetInvocationList() ?? [];
}
