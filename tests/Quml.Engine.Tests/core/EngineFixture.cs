using Microsoft.Extensions.Time.Testing;
using Quml.Engine;

namespace Quml.Engine.Tests;

/// <summary>
/// A fresh headless engine in a temporary persistent folder on a fake clock: real time, timers and time-outs move only
/// when the test runs frames (or advances <see cref="Time"/> itself).
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-engine-").FullName;
    protected readonly FakeTimeProvider Time = new();
    protected GameEngine Engine;

    protected EngineTest() => Engine = NewEngine();

    protected GameEngine NewEngine() => GameEngine.Create(new EngineOptions
    {
        TimeProvider = Time,
        PersistentDataPath = Dir,
        StreamingDataPath = Path.Combine(Dir, "streaming"),
    });

    /// <summary>Runs frames, each after moving the fake clock <paramref name="step"/> seconds on.</summary>
    protected void RunFrames(int frames, double step = 0.1)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(step));
            Engine.RunFrame();
        }
    }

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
