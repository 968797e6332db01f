using Quml.Engine;

/// <summary>
/// The four process-wide events exchanged between the launcher and the downloaded update panel. Subscribing and
/// unsubscribing are lock-free and safe from any thread; a trigger reads its list once and runs it in subscription
/// order on the caller's thread.
/// </summary>
public static class UpdateEvent
{
    private static Action<bool>? s_onUpdateRet;
    private static Action? s_onStartUpdate;
    private static Action<string>? s_onErrorState;
    private static Action? s_onRetryCB;

    /// <summary>Raised by the panel when the update has ended; true when it succeeded.</summary>
    public static event Action<bool> OnUpdateRet
    {
        add => LockFreeEvent.Add(ref s_onUpdateRet, value);
        remove => LockFreeEvent.Remove(ref s_onUpdateRet, value);
    }

    /// <summary>Raised by the launcher when the panel should start the update.</summary>
    public static event Action OnStartUpdate
    {
        add => LockFreeEvent.Add(ref s_onStartUpdate, value);
        remove => LockFreeEvent.Remove(ref s_onStartUpdate, value);
    }

    /// <summary>Raised by the launcher with a message the panel shows.</summary>
    public static event Action<string> OnErrorState
    {
        add => LockFreeEvent.Add(ref s_onErrorState, value);
        remove => LockFreeEvent.Remove(ref s_onErrorState, value);
    }

    /// <summary>Raised by the panel when the player asks to try again.</summary>
    public static event Action OnRetryCB
    {
        add => LockFreeEvent.Add(ref s_onRetryCB, value);
        remove => LockFreeEvent.Remove(ref s_onRetryCB, value);
    }

    public static void TriggerUpdateRet(bool ret) => Volatile.Read(ref s_onUpdateRet)?.Invoke(ret);

    public static void TriggerStartUpdate() => Volatile.Read(ref s_onStartUpdate)?.Invoke();

    public static void TriggerErrorState(string ret) => Volatile.Read(ref s_onErrorState)?.Invoke(ret);

    public static void TriggerRetryInitHost() => Volatile.Read(ref s_onRetryCB)?.Invoke();

    /// <summary>How many callbacks each event holds now, for diagnostics and tests.</summary>
    internal static (int UpdateRet, int StartUpdate, int ErrorState, int RetryCB) Counts =>
        (Length(s_onUpdateRet), Length(s_onStartUpdate), Length(s_onErrorState), Length(s_onRetryCB));

    private static int Length(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Whether a component of <paramref name="panel"/> (or of an object under it) listens to both the start and the
    /// error event: a panel whose code could not be found is on screen but would never react to either.
    /// </summary>
    internal static bool PanelListens(SceneObject panel) =>
        ListensOn(Volatile.Read(ref s_onStartUpdate), panel) && ListensOn(Volatile.Read(ref s_onErrorState), panel);

    private static bool ListensOn(Delegate? d, SceneObject panel)
    {
        if (d == null) return false;
        foreach (var callback in d.GetInvocationList())
        {
            if (callback.Target is not Component component || !component.Exists()) continue;
            for (var t = component.SceneObject.Transform; t != null; t = t.Parent)
                if (t.SceneObject == panel) return true;
        }
        return false;
    }
}
