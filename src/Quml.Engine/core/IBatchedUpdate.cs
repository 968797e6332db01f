namespace Quml.Engine;

/// <summary>
/// A component that runs its update together with the components after it that it can run the same way (the Lua
/// behaviours of one state, in one native call), so the frame does not pay a call into the component for each of them.
/// </summary>
public interface IBatchedUpdate
{
    /// <summary>
    /// Runs the updates (<paramref name="late"/>: the late updates) of <c>components[at]</c> and of the components that follow it which this kind runs, in order,
    /// each only when it is started, active and enabled at its turn, with its errors contained as its own update's
    /// are; advances <paramref name="at"/> past every component it has dealt with (run or skipped) and stops at the
    /// first it does not run. Leaving <paramref name="at"/> where it was hands the component to the ordinary call.
    /// </summary>
    void RunUpdates(Component[] components, ref int at, bool late);
}

/// <summary>What a batched update asks of each component at its turn.</summary>
public static class BatchedUpdate
{
    /// <summary>True when the frame's update is due to <paramref name="c"/>: it has started, is enabled and its object is active.</summary>
    public static bool IsDue(Component c) => c.Started && c.IsActiveAndEnabled;
}
