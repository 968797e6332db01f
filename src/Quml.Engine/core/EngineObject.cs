using System.Diagnostics.CodeAnalysis;

namespace Quml.Engine;

/// <summary>
/// Anything the engine owns and can destroy: scene objects, components and assets. A reference to one counts as
/// absent when it was never set and when the object has been destroyed; test that with <see cref="EngineObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    public int InstanceId { get; }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        OnMarkedDestroyed();
    }

    /// <summary>Called once the object counts as destroyed, for state kept outside the object (a native copy of it).</summary>
    private protected virtual void OnMarkedDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one test for an engine reference: false when it is null or its object has been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
