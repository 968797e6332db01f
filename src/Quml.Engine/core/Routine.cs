using System.Collections;

namespace Quml.Engine;

/// <summary>A running step routine. Yield it from another routine to wait until it has ended.</summary>
public sealed class Routine : IYieldable
{
    internal Routine(IEnumerator body, ScriptComponent? host)
    {
        Body = body;
        Host = host;
    }

    internal IEnumerator Body { get; }
    internal ScriptComponent? Host { get; }
    internal WaitKind Kind { get; set; }
    internal double Until { get; set; }
    internal int WaitFrame { get; set; }
    internal object? WaitTarget { get; set; }
    internal bool Running { get; set; }

    /// <summary>True once the routine has ended, been stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind { NextFrame, GameDelay, RealDelay, EndOfFrame, Nested, Yieldable, Task }
}
