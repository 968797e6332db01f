using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Quml.Engine;
using Quml.Packages;
using Quml.Packer;

namespace Quml.Bench;

/// <summary>
/// Delta downloads against whole-file downloads of the same new version, in one run. A bundle of 8 MiB (and one of
/// 64 MiB) made of 100 assets is packed and scrambled by the packer, installed, then one asset (about 1 % of the bundle)
/// changes and grows a little and the next version is packed. The update is measured twice from the same loopback
/// server: into a cache holding the first version (only the missing chunks come, by Range requests), and into an empty
/// cache (the whole file). Bytes are counted by the server. Options: --runs N (3), --chunk N (65536), --mib N (0: both 8 and 64).
/// </summary>
public sealed class DeltaBenchmark : IBenchmark
{
    public string Name => "delta";

    public Command CreateCommand()
    {
        var arguments = new BenchArguments();
        arguments.Add("--runs", "runs of each update; the best is reported", 1, 3);
        arguments.Add("--chunk", "the average chunk size in bytes", 4096, ContentChunker.DefaultAverageSize);
        arguments.Add("--mib", "the bundle size in MiB; 0 measures 8 and 64", 0, 0);
        return arguments.CreateCommand(Name, "delta downloads of a changed bundle against whole-file downloads",
            v => Run(v[0], v[1], v[2] == 0 ? [8, 64] : [v[2]]));
    }

    static int Run(int runs, int chunk, int[] sizes)
    {
        foreach (var mib in sizes)
        {
            var dir = Directory.CreateTempSubdirectory("quml-bench-delta-").FullName;
            try
            {
                Measure(dir, mib, chunk, runs);
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        return 0;
    }

    static void Measure(string dir, int mib, int chunk, int runs)
    {
        using var key = ManifestSigner.CreateKey();
        var keyFile = Path.Combine(dir, "key.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var authoring = Path.Combine(dir, "authoring", "Assets", "Big");
        Directory.CreateDirectory(authoring);
        var assetSize = mib * 1024 * 1024 / 100;
        var random = new Random(42);
        for (var i = 0; i < 100; i++)
        {
            var data = new byte[assetSize];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(authoring, $"part{i:000}.bin"), data);
        }
        var output = Path.Combine(dir, "out");
        PackageBuilder.Result Pack(string version) => new PackageBuilder(new BuildOptions
        {
            Inputs = [Path.Combine(dir, "authoring")], Version = version, Output = output, KeyFile = keyFile, SettingsFile = null,
            UpdateSettings = false, ChunkSize = chunk,
        }, TextWriter.Null).Build();
        var v1 = Pack("1.0");
        // One asset in the middle changes and grows by 1000 bytes, so every later payload moves.
        var changed = new byte[assetSize + 1000];
        random.NextBytes(changed);
        File.WriteAllBytes(Path.Combine(authoring, "part050.bin"), changed);
        var v2 = Pack("2.0");
        var bundle = v2.Manifest.Bundles.Single();
        var files = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Where(f => f.Contains(Path.DirectorySeparatorChar + "android" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Path.Combine(output, "android"), f).Replace('\\', '/'), File.ReadAllBytes);
        using var server = new DownloadServer(files);
        var publicKey = ManifestSigner.PublicKeyBase64(key);
        Console.WriteLine($"delta: a {bundle.Size / (1024.0 * 1024):0.0} MiB scrambled bundle of 100 assets, one of {assetSize / 1024} KiB changed; chunks of {chunk / 1024} KiB on average ({bundle.Chunks.Count} chunks)");

        var deltaTimes = new List<double>();
        var wholeTimes = new List<double>();
        long deltaBytes = 0, wholeBytes = 0;
        for (var run = 0; run < runs; run++)
        {
            var warm = Path.Combine(dir, $"warm{run}");
            Update(server.BaseUrl, "1.0", publicKey, warm);
            server.ResetCount();
            deltaTimes.Add(Update(server.BaseUrl, "2.0", publicKey, warm));
            deltaBytes = server.BytesSent;
            var cold = Path.Combine(dir, $"cold{run}");
            server.ResetCount();
            wholeTimes.Add(Update(server.BaseUrl, "2.0", publicKey, cold));
            wholeBytes = server.BytesSent;
            Console.WriteLine($"  run {run + 1}: delta {deltaTimes[^1]:0.000} s, {deltaBytes} bytes; whole file {wholeTimes[^1]:0.000} s, {wholeBytes} bytes");
            Directory.Delete(warm, true);
            Directory.Delete(cold, true);
        }
        Console.WriteLine($"bytes downloaded: delta {deltaBytes} ({100.0 * deltaBytes / bundle.Size:0.0} % of the bundle), whole file {wholeBytes}");
        Console.WriteLine($"time: delta {deltaTimes.Min():0.000} s, whole file {wholeTimes.Min():0.000} s (best of {runs}); ratio delta / whole {deltaTimes.Min() / wholeTimes.Min():0.00}");
        if (v1.Manifest.Bundles.Single().FileName == bundle.FileName) throw new InvalidOperationException("the second version did not change the bundle");
    }

    /// <summary>Brings a cache to a version (manifest and bundles, every file verified); the seconds the bundle download took.</summary>
    internal static double Update(string baseUrl, string version, string publicKey, string folder)
    {
        using var engine = GameEngine.Create(new EngineOptions { PersistentDataPath = folder, TargetFrameRate = 60 });
        AssetSystem.Initialize();
        try
        {
            var package = AssetSystem.CreatePackage("HotUpdate");
            var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new Remote($"{baseUrl}/{version}"), null, folder);
            cache.AddParameter(FileSystemParameterNames.ManifestPublicKey, publicKey);
            cache.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
            Drive(engine, package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }));
            Drive(engine, package.UpdatePackageManifestAsync(version));
            var downloader = package.CreateResourceDownloader(99, 3, 30);
            var watch = Stopwatch.StartNew();
            downloader.BeginDownload();
            Drive(engine, downloader);
            if (downloader.Status != OperationStatus.Succeed) throw new InvalidOperationException("download failed: " + downloader.Error);
            return watch.Elapsed.TotalSeconds;
        }
        finally
        {
            AssetSystem.Destroy();
        }
    }

    static void Drive(GameEngine engine, AsyncOperationBase operation)
    {
        engine.RunFor(600, () => operation.IsDone);
        if (operation.Status != OperationStatus.Succeed) throw new InvalidOperationException($"{operation.GetType().Name} failed: {operation.Error}");
    }

    sealed class Remote(string root) : IRemoteServices
    {
        public string GetMainUrl(string fileName) => root + "/" + fileName;

        public string GetFallbackUrl(string fileName) => root + "/" + fileName;
    }
}
