using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quml.Engine;

namespace Quml.Packages.Tests;

/// <summary>
/// A fresh headless engine on a manual clock, the asset system initialised with a logger that records its lines, and
/// a temporary folder. Frames are run while real work (downloads, file reads) proceeds on worker threads.
/// </summary>
[Collection("packages")]
public abstract class PackageTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-packages-").FullName;
    protected readonly GameEngine Engine;
    protected readonly ConcurrentQueue<string> LogLines = new();
    protected readonly ECDsa Key = ManifestSigner.CreateKey();

    protected PackageTest()
    {
        Engine = GameEngine.Create(new EngineOptions
        {
            Clock = new ManualClock(),
            Timers = new ManualTimerService(),
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            StreamingDataPath = Path.Combine(Dir, "streaming"),
        });
        AssetSystem.Initialize(new PackageLog(m => LogLines.Enqueue("log " + m), m => LogLines.Enqueue("warning " + m), m => LogLines.Enqueue("error " + m), e => LogLines.Enqueue("exception " + e.Message)));
    }

    protected string PublicKey => ManifestSigner.PublicKeyBase64(Key);

    /// <summary>Runs frames (1/60 s of engine time each) until the operation is done; fails after 30 s of real time.</summary>
    protected T Run<T>(T operation, double realSeconds = 30) where T : IYieldable
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!operation.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{operation} did not finish within {realSeconds} s");
            Engine.Step(1.0 / 60);
            Thread.Sleep(1);
        }
        Engine.Step(1.0 / 60);
        return operation;
    }

    protected void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Engine.Step(1.0 / 60);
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
