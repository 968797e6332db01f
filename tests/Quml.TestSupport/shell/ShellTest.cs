using Microsoft.Extensions.Time.Testing;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// A fresh headless engine in a temporary persistent folder on a fake clock, with every log message recorded: real
/// time, timers and time-outs move only when the test runs frames (or advances <see cref="Time"/> itself).
/// The system's hubs are process-wide, so these tests run one at a time.
/// </summary>
[Collection("engine")]
public abstract class ShellTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-shell-").FullName;
    protected readonly FakeTimeProvider Time = new();
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    protected GameEngine Engine;

    protected ShellTest(RunningPlatform platform = RunningPlatform.Android)
    {
        Engine = GameEngine.Create(new EngineOptions
        {
            TimeProvider = Time,
            Platform = platform,
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            StreamingDataPath = Path.Combine(Dir, "streaming"),
        });
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { lock (Logged) Logged.Add((level, text)); };
    }

    /// <summary>Runs frames, each after moving the fake clock <paramref name="step"/> seconds on.</summary>
    protected void RunFrames(int frames, double step = 0.1)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(step));
            Engine.RunFrame();
        }
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }
}
