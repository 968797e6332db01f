using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Quml.Engine;

namespace Quml.Packages.Tests;

/// <summary>
/// A fresh headless engine on a fake clock, the asset system initialised with a logger that records its lines, and
/// a temporary folder. Frames are run while real work (downloads, file reads) proceeds on worker threads; every frame
/// moves the fake clock on, so retry waits, stall time-outs and deadlines pass with frames, not with the wall clock.
/// </summary>
[Collection("packages")]
public abstract class PackageTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-packages-").FullName;
    protected readonly FakeTimeProvider Time = new();
    protected readonly GameEngine Engine;
    protected readonly ConcurrentQueue<string> LogLines = new();
    protected readonly ECDsa Key = ManifestSigner.CreateKey();

    protected PackageTest()
    {
        Engine = GameEngine.Create(new EngineOptions
        {
            TimeProvider = Time,
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            StreamingDataPath = Path.Combine(Dir, "streaming"),
        });
        AssetSystem.Initialize(new PackageLog(m => LogLines.Enqueue("log " + m), m => LogLines.Enqueue("warning " + m), m => LogLines.Enqueue("error " + m), e => LogLines.Enqueue("exception " + e.Message)));
    }

    protected string PublicKey => ManifestSigner.PublicKeyBase64(Key);

    /// <summary>
    /// Runs frames (1/60 s of engine time each) until the operation is done; a wall-clock safety net of
    /// <paramref name="realSeconds"/> only catches a hang.
    /// </summary>
    protected T Run<T>(T operation, double realSeconds = 60) where T : IYieldable
    {
        RunUntil(() => operation.IsDone, operation.ToString() ?? "the operation", realSeconds: realSeconds);
        Frame();
        return operation;
    }

    /// <summary>
    /// Runs frames of <paramref name="step"/> seconds until <paramref name="done"/> holds; a step of 0 lets worker
    /// threads progress while the fake clock stands still. Fails after <paramref name="realSeconds"/> of wall time.
    /// </summary>
    protected void RunUntil(Func<bool> done, string what, double step = 1.0 / 60, double realSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not happen within {realSeconds} s");
            Frame(step);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for work on other threads (a server, a download) without running a frame; fails after <paramref name="realSeconds"/>.</summary>
    protected static void WaitFor(Func<bool> done, string what, double realSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not happen within {realSeconds} s");
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves the fake clock <paramref name="seconds"/> on and runs one frame.</summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        Time.Advance(TimeSpan.FromSeconds(seconds));
        Engine.RunFrame();
    }

    protected void RunFrames(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Frame(seconds);
    }

    public virtual void Dispose()
    {
        AssetSystem.Destroy();
        Engine.Dispose();
        Key.Dispose();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

[CollectionDefinition("packages", DisableParallelization = true)]
public sealed class PackagesCollection;
