using System.Collections;

namespace Quml.Engine;

/// <summary>
/// The base of behaviour written as code: a component that can also host step routines. Routines it hosts stop when
/// its object is destroyed.
/// </summary>
public abstract class ScriptComponent : Component
{
    /// <summary>Starts a step routine hosted by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"cannot start a routine on the destroyed component {Name}");
        return Engine.Routines.Start(routine, this);
    }

    /// <summary>Stops a routine this component hosts; its enumerator is disposed so its clean-up runs.</summary>
    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
