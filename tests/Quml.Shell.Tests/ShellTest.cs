using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// A fresh headless engine on a manual clock in a temporary persistent folder, with every log message recorded.
/// The system's hubs are process-wide, so these tests run one at a time.
/// </summary>
[Collection("engine")]
public abstract class ShellTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-shell-").FullName;
    protected readonly ManualClock Clock = new();
    protected readonly ManualTimerService Timers = new();
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    protected GameEngine Engine;

    protected ShellTest(RunningPlatform platform = RunningPlatform.Android)
    {
        Engine = GameEngine.Create(new EngineOptions
        {
            Clock = Clock,
            Timers = Timers,
            Platform = platform,
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            StreamingDataPath = Path.Combine(Dir, "streaming"),
        });
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { lock (Logged) Logged.Add((level, text)); };
    }

    protected void RunFrames(int frames, double step = 0.1) => Engine.StepFrames(frames, step);

    public virtual void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }
}

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
