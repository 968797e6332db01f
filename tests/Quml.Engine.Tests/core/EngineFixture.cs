using Quml.Engine;

namespace Quml.Engine.Tests;

/// <summary>A fresh headless engine on a manual clock in a temporary persistent folder.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-engine-").FullName;
    protected readonly ManualClock Clock = new();
    protected readonly ManualTimerService Timers = new();
    protected GameEngine Engine;

    protected EngineTest() => Engine = NewEngine();

    protected GameEngine NewEngine() => GameEngine.Create(new EngineOptions
    {
        Clock = Clock,
        Timers = Timers,
        PersistentDataPath = Dir,
        StreamingDataPath = Path.Combine(Dir, "streaming"),
    });

    /// <summary>Runs frames of a fixed real-time step.</summary>
    protected void RunFrames(int frames, double step = 0.1) => Engine.StepFrames(frames, step);

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>Tests that create the process-wide engine run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
