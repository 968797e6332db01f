using Quml.Engine;

namespace Quml.App;

/// <summary>
/// Gives back, once, the memory the game scene's loading left free. Loading reads bundles, decodes models and
/// builds the lake's meshes and pictures in a burst; when it is over most of that is garbage, but the collector keeps
/// the heap it grew for it and the C library keeps its freed blocks, so the game would carry them resident for as
/// long as it runs. A second after the game scene became active (its models are in place by then) one collection
/// compacts the managed heap and returns its free part, and the C heaps are trimmed: about 10 ms once; the resident
/// set falls by about 6 MB then, and the game scene's peak is about 5 MB lower (bench app-memory). Later scenes
/// release nothing: what they free is reused by the game as it goes on.
/// </summary>
public sealed class MemoryAfterLoad(Action release, double delaySeconds = MemoryAfterLoad.DelaySeconds)
{
    /// <summary>Real seconds after the game scene became active when the memory is given back.</summary>
    public const double DelaySeconds = 1;

    double? _enteredAt;

    /// <summary>True once the memory has been given back.</summary>
    public bool Released { get; private set; }

    /// <summary>Called between frames with whether the game scene is the active scene and the real time.</summary>
    public void Tick(bool inGameScene, double realTime)
    {
        if (Released || !inGameScene && _enteredAt is null) return;
        _enteredAt ??= realTime;
        if (realTime - _enteredAt < delaySeconds) return;
        Released = true;
        release();
    }

    /// <summary>A compacting collection that returns the heap's free memory to the system, then the C heaps trimmed.</summary>
    public static void ReleaseFree()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
