/*
 * Times curl and the package downloader fetching the same generated, signed package version from
 * an in-process DownloadServer, then prints the best time of each side. Run builds the files and
 * manifest once through MakeVersion, then in each round hands them to RunCurl and RunDownloader,
 * each with a new folder that is deleted before the next measurement. RunDownloader sets up the
 * engine, the asset system, the package and its manifest in that order before its clock starts,
 * and Drive advances frames until an operation is done. The key, manifest and server are shared by
 * the rounds and live until Run ends.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Quml.Cli;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Bench;

/// <summary>
/// The package downloader against curl --parallel on the same files from the same loopback server, in one run:
/// 200 files of 512 KiB and 20 of 8 MiB. The downloader runs as the app runs it (frames of the headless engine at
/// 60 per second, 99 downloads at once, 10 new requests per frame) and verifies every file (size and SHA-256) before
/// it moves it into the cache; curl only writes the files. At 60 frames a second with 10 new requests a frame, 220 files
/// cannot all be asked for sooner than 21 frame times after the first ones: that floor is reported beside the figure, with the downloader's
/// time as a multiple of it, and the downloader is run a second time with frames back to back (unthrottled), which
/// is what compares with curl on throughput. Options: --runs N (3), --fps N (60; 0 for frames back to back only),
/// --concurrency N (99), --flush true|false (false; true forces each file to disk before it enters the cache).
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    public string Name => "download";

    public Command CreateCommand()
    {
        // The last two arguments are the smallest value accepted and the default. Only --fps may
        // be 0, which makes Run skip the throttled measurement.
        var runs = ToolCommandLine.WholeNumber("--runs", "runs of each side", "N", 1, 3);
        var fps = ToolCommandLine.WholeNumber("--fps", "the engine's frame rate; 0 runs frames back to back", "N", 0, 60);
        var concurrency = ToolCommandLine.WholeNumber("--concurrency", "downloads at once", "N", 1, 99);
        // The option can stand alone or take a value: --flush and --flush true both turn flushing
        // on, and leaving it out gives false.
        var flush = new Option<bool>("--flush")
        {
            Description = "force each file to disk before it enters the cache (--flush true)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command(Name, "the package downloader against curl --parallel on the same files from one loopback server")
        {
            runs, fps, concurrency, flush,
        };
        command.SetAction(r => Run(r.GetValue(runs), r.GetValue(fps), r.GetValue(concurrency), r.GetValue(flush)));
        return command;
    }

    static int Run(int runs, int fps, int concurrency, bool flush)
    {
        var curl = FindCurl();
        if (curl is null)
        {
            Console.Error.WriteLine("download: curl is not installed (scripts/apt-packages.txt lists it)");
            return 1;
        }

        // Holds one subfolder per measurement. Each is deleted once its time is taken, so the
        // downloads of different rounds do not pile up at 260 MiB apiece (200 x 0.5 + 20 x 8); the
        // finally block removes what is left when a run throws.
        var dir = Directory.CreateTempSubdirectory("quml-bench-download-").FullName;
        try
        {
            using var key = ManifestSigner.CreateKey();
            var (files, manifest) = MakeVersion(key);
            var totalBytes = manifest.Bundles.Sum(b => b.Size);
            using var server = new DownloadServer(files);
            Console.WriteLine($"download: {manifest.Bundles.Count} files, {totalBytes / (1024.0 * 1024):0} MiB from {server.BaseUrl}; " +
                              $"downloader at {(fps == 0 ? "unthrottled frames" : fps + " fps")}, {concurrency} at once, flush {flush}; curl --parallel-max {concurrency}");

            // Feeds both the downloader's parameter and the floor computed below, so the reported
            // floor matches the run only while both use this one number.
            const int RequestsPerFrame = 10;
            var curlTimes = new List<double>();
            var ourTimes = new List<double>();
            var freeTimes = new List<double>();
            for (var run = 0; run < runs; run++)
            {
                // The sides take turns within a round, so a slow spell of the machine tends to
                // touch them all instead of one. Folder deletion happens outside the timed spans.
                curlTimes.Add(RunCurl(curl, server.BaseUrl, manifest, Path.Combine(dir, $"curl{run}"), concurrency));
                Directory.Delete(Path.Combine(dir, $"curl{run}"), true);
                if (fps > 0)
                {
                    ourTimes.Add(RunDownloader(server.BaseUrl, manifest, key, Path.Combine(dir, $"ours{run}"), fps, concurrency, flush, RequestsPerFrame));
                    Directory.Delete(Path.Combine(dir, $"ours{run}"), true);
                }
                // Passing 0 makes Drive step frames back to back. This runs whatever --fps says,
                // so freeTimes gets an entry each round and Min below has a value to find.
                freeTimes.Add(RunDownloader(server.BaseUrl, manifest, key, Path.Combine(dir, $"free{run}"), 0, concurrency, flush, RequestsPerFrame));
                Directory.Delete(Path.Combine(dir, $"free{run}"), true);
                Console.WriteLine($"  run {run + 1}: curl {curlTimes[^1]:0.000} s" + (fps > 0 ? $", downloader at {fps} fps {ourTimes[^1]:0.000} s" : "") +
                                  $", downloader unthrottled {freeTimes[^1]:0.000} s");
            }
            var bestCurl = curlTimes.Min();
            var bestFree = freeTimes.Min();
            double Rate(double seconds) => totalBytes / seconds / (1024 * 1024);
            Console.WriteLine($"curl --parallel:           {bestCurl:0.000} s  {Rate(bestCurl):0} MiB/s (best of {runs})");
            if (fps > 0)
            {
                // ourTimes is filled only when fps is above 0; Min on an empty list would throw,
                // hence the guard around this block.
                var bestOurs = ourTimes.Min();
                // Division rounded up: 220 files at 10 a frame give (220 + 9) / 10 = 22 frames, so
                // 21 frame times lie between first and last requests, and at 60 fps the floor is
                // 21 / 60 = 0.350 s.
                var frames = (manifest.Bundles.Count + RequestsPerFrame - 1) / RequestsPerFrame;
                // The first requests go out in the first frame, the last ones frames - 1 frame times later.
                var floor = (double)(frames - 1) / fps;
                Console.WriteLine($"floor at {fps} fps:           {floor:0.000} s  ({manifest.Bundles.Count} files at {RequestsPerFrame} new requests a frame: the last asked for {frames - 1} frames after the first)");
                Console.WriteLine($"downloader at {fps} fps:      {bestOurs:0.000} s  {Rate(bestOurs):0} MiB/s (best of {runs}), every file verified: " +
                                  $"{bestOurs / floor:0.00} x the floor, {bestCurl / bestOurs:0.00} of curl's throughput (bounded by the floor)");
            }
            Console.WriteLine($"downloader, unthrottled:   {bestFree:0.000} s  {Rate(bestFree):0} MiB/s (best of {runs}), every file verified: " +
                              $"{bestFree / bestCurl:0.00} x curl's time ({bestCurl / bestFree:0.00} of its throughput)");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Builds the package in memory. The dictionary maps server paths to bytes, and the manifest
    /// records sizes and hashes computed from those same bytes, which is what lets the downloader's
    /// verification pass.
    /// </summary>
    static (Dictionary<string, byte[]> Files, PackageManifest Manifest) MakeVersion(ECDsa key)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = new List<ManifestBundle>();
        // The fixed seed gives the same file contents on each invocation, so results stay
        // comparable; only the signing key is new.
        var random = new Random(1234);
        void Add(string name, int size)
        {
            var data = new byte[size];
            random.NextBytes(data);
            var sha = SHA256.HashData(data);
            var bundle = new ManifestBundle(name, PackageFileNames.BundleFile(name, sha), size, Crc32C.Compute(data), sha, false, []);
            bundles.Add(bundle);
            // The key is the URL path without its leading slash, as DownloadServer looks it up.
            // The "1.0/" prefix has to agree with the URLs in RunCurl and the root given to
            // Remote.
            files["1.0/" + bundle.FileName] = data;
        }
        for (var i = 0; i < 200; i++) Add($"small{i:000}", 512 * 1024);
        for (var i = 0; i < 20; i++) Add($"large{i:00}", 8 * 1024 * 1024);
        var manifest = new PackageManifest("Bench", "1.0", bundles, []);
        // Comes after the Add calls because it serializes the finished bundle list. The hash file
        // below is the lowercase hex SHA-256 of exactly these bytes, so a later change to them
        // would need a new hash.
        var manifestFile = ManifestSerializer.Serialize(manifest, key);
        files["1.0/" + PackageFileNames.ManifestFile("Bench", "1.0")] = manifestFile;
        files["1.0/" + PackageFileNames.HashFile("Bench", "1.0")] = System.Text.Encoding.UTF8.GetBytes(Convert.ToHexStringLower(SHA256.HashData(manifestFile)));
        return (files, manifest);
    }

    /// <summary>
    /// Times curl from just before its process starts until it has exited, so process start counts
    /// but writing the URL list and checking the result do not. Throws when curl fails or the total
    /// size is off; contents are not compared.
    /// </summary>
    static double RunCurl(string curl, string baseUrl, PackageManifest manifest, string folder, int parallel)
    {
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "urls.txt");
        // Each url line is followed by its output line, since curl pairs outputs with URLs in
        // order.
        File.WriteAllLines(config, manifest.Bundles.SelectMany(b => new[] { $"url = \"{baseUrl}/1.0/{b.FileName}\"", $"output = \"{Path.Combine(folder, b.FileName)}\"" }));
        var start = new ProcessStartInfo(curl) { RedirectStandardError = true };
        foreach (var a in new[] { "--parallel", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture), "--silent", "--show-error", "--fail", "--config", config })
            start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a full error pipe would block curl, and WaitForExit
        // would then never return.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode}): {error}");
        var got = manifest.Bundles.Sum(b => new FileInfo(Path.Combine(folder, b.FileName)).Length);
        if (got != manifest.Bundles.Sum(b => b.Size)) throw new InvalidOperationException("curl wrote the wrong number of bytes");
        return seconds;
    }

    /// <summary>
    /// Returns the seconds from BeginDownload until Drive comes back; initialization and the
    /// manifest update stay outside the figure. The folder must be new for each call, or bundles
    /// already cached would shrink the work.
    /// </summary>
    static double RunDownloader(string baseUrl, PackageManifest manifest, ECDsa key, string folder, int fps, int concurrency, bool flush, int perFrame)
    {
        // With fps 0 the engine is still given a positive rate of 1; Drive then steps the frames
        // itself.
        using var engine = GameEngine.Create(new EngineOptions { PersistentDataPath = folder, TargetFrameRate = Math.Max(fps, 1) });
        AssetSystem.Initialize();
        try
        {
            var package = AssetSystem.CreatePackage("Bench");
            var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new Remote(baseUrl + "/1.0"), null, folder);
            // The public half of the key that signed the manifest in MakeVersion; a different key
            // would not match its signature.
            cache.AddParameter(FileSystemParameterNames.ManifestPublicKey, ManifestSigner.PublicKeyBase64(key));
            cache.AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, concurrency);
            cache.AddParameter(FileSystemParameterNames.DownloadMaxRequestPerFrame, perFrame);
            cache.AddParameter(FileSystemParameterNames.DownloadFlushToDisk, flush);
            Drive(engine, package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }), fps);
            Drive(engine, package.UpdatePackageManifestAsync("1.0"), fps);
            var downloader = package.CreateResourceDownloader(concurrency, 3, 30);
            // Guards the comparison: fewer than 220 files to fetch would make the time look better
            // than curl's for the wrong reason.
            if (downloader.TotalDownloadCount != manifest.Bundles.Count) throw new InvalidOperationException("the cache was not empty");
            var watch = Stopwatch.StartNew();
            downloader.BeginDownload();
            Drive(engine, downloader, fps);
            var seconds = watch.Elapsed.TotalSeconds;
            // Drive also returns when its time limit passes, so the status, not the return, tells
            // whether the download succeeded.
            if (downloader.Status != OperationStatus.Succeed) throw new InvalidOperationException("download failed: " + downloader.Error);
            return seconds;
        }
        finally
        {
            // Runs before the engine is disposed, and clears the static asset system so the next
            // round can initialize it again.
            AssetSystem.Destroy();
        }
    }

    /// <summary>
    /// Runs engine frames until the operation is done or the limit of 600 is reached. It does not
    /// report which happened, so callers that care must look at the operation.
    /// </summary>
    static void Drive(GameEngine engine, AsyncOperationBase operation, int fps)
    {
        if (fps > 0)
        {
            engine.RunFor(600, () => operation.IsDone);
            return;
        }
        var until = Stopwatch.StartNew();
        while (!operation.IsDone && until.Elapsed.TotalSeconds < 600) engine.RunFrame();
    }

    /// <summary>
    /// Takes the first PATH entry holding a file named curl, splitting on ':' as Unix does; null
    /// when none has one.
    /// </summary>
    static string? FindCurl() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, "curl")).FirstOrDefault(File.Exists);

    /// <summary>
    /// Main and fallback URLs are the same, so a retry through either reaches the one loopback
    /// server.
    /// </summary>
    sealed class Remote(string root) : IRemoteServices
    {
        public string GetMainUrl(string fileName) => root + "/" + fileName;

        public string GetFallbackUrl(string fileName) => root + "/" + fileName;
    }
}
