/*
 * Downloads one package version into a local cache without a game running. Run creates an engine
 * and the asset system, then initialises the package, updates its manifest to the requested
 * version and downloads the files, in that order. Each of these operations goes through Expect,
 * which runs the engine until the operation is done and turns a failure into a PackerException.
 * The nested classes supply the download addresses, manifest decoding and log output that the
 * asset system asks for.
 */
using Quml.Engine;
using Quml.Packages;
using Quml.Scrambler;

namespace Quml.Packer;

/// <summary>
/// Mirrors one version from a download host into a cache folder with the app's own manager and downloader (manifest
/// hash and signature checked, every file verified, partial files resumed), running a headless engine for its frames.
/// </summary>
public static class Fetch
{
    /// <summary>What to fetch and where to put it.</summary>
    public sealed record Request
    {
        /// <summary>The remote asset root: the download base followed by the version.</summary>
        public required string Remote { get; init; }
        public required string Version { get; init; }
        public required string Cache { get; init; }
        public string Package { get; init; } = "HotUpdate";
        public required string SettingsFile { get; init; }
        public int Concurrency { get; init; } = 16;
    }

    /// <summary>
    /// Returns 0 on success only; failed operations leave as exceptions, so no other code is
    /// returned.
    /// </summary>
    public static int Run(Request request, TextWriter output)
    {
        var (remote, version, cache, package, concurrency) = (request.Remote, request.Version, request.Cache, request.Package, request.Concurrency);
        var settings = Program.LoadSettings(request.SettingsFile);

        using var engine = GameEngine.Create(new EngineOptions { PersistentDataPath = Path.GetFullPath(cache), TargetFrameRate = 60 });
        AssetSystem.Initialize(new ConsoleLogger(output));
        try
        {
            var p = AssetSystem.CreatePackage(package);
            var parameters = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new JoinedRemote(remote), null, Path.GetFullPath(cache));
            // The restore service uses the manifest key and the next parameter the public key,
            // both from the settings file, so that file has to match the one the version was built
            // with.
            parameters.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestKeyRestore(settings.ManifestKey));
            parameters.AddParameter(FileSystemParameterNames.ManifestPublicKey, settings.ManifestPublicKey);
            parameters.AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, concurrency);
            Expect(engine, p.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = parameters }), "initialisation");
            Expect(engine, p.UpdatePackageManifestAsync(version), "manifest update");
            var downloader = p.CreateResourceDownloader(concurrency, 3, 30);
            output.WriteLine($"{downloader.TotalDownloadCount} files, {downloader.TotalDownloadBytes} bytes to download");
            // Starts below any real percentage so that 0% is printed too.
            var last = -1L;
            // Subscribed before the download begins, so early progress is not missed.
            downloader.DownloadProgress += progress =>
            {
                // Whole percent, rounded down: 50 of 200 bytes gives 25. An empty download counts
                // as 100, which also avoids dividing by zero.
                var percent = progress.TotalBytes == 0 ? 100 : progress.CurrentBytes * 100 / progress.TotalBytes;
                if (percent == last) return;
                last = percent;
                output.WriteLine($"{percent}%  {progress.CurrentCount}/{progress.TotalCount} files  {progress.CurrentBytes}/{progress.TotalBytes} bytes");
            };
            downloader.BeginDownload();
            Expect(engine, downloader, "download");
            output.WriteLine($"{package} {version} is complete and verified in {Path.GetFullPath(cache)}");
            return 0;
        }
        finally
        {
            // Runs on failure as well, and before the engine is disposed, since the using
            // declaration ends only when the method does.
            AssetSystem.Destroy();
        }
    }

    static void Expect(GameEngine engine, AsyncOperationBase operation, string what)
    {
        // The operation advances only while the engine runs, so this loop drives it. There is no
        // practical time limit here; the wait ends when the operation reports that it is done.
        engine.RunFor(double.MaxValue, () => operation.IsDone);
        if (operation.Status != OperationStatus.Succeed) throw new PackerException($"{what} failed: {operation.Error}");
    }

    sealed class JoinedRemote(string root) : IRemoteServices
    {
        /// <summary>
        /// Trailing slashes are trimmed so that a root given with or without one yields the same
        /// address.
        /// </summary>
        public string GetMainUrl(string fileName) => root.TrimEnd('/') + "/" + fileName;

        /// <summary>
        /// There is a single host, so the fallback repeats the main address.
        /// </summary>
        public string GetFallbackUrl(string fileName) => GetMainUrl(fileName);
    }

    sealed class ManifestKeyRestore(string key) : IManifestRestoreServices
    {
        /// <summary>
        /// A manifest that is already plain passes through unchanged; other data goes through
        /// Scramble with the settings' key.
        /// </summary>
        public byte[] Restore(byte[] fileData) =>
            PackageManifest.IsPlain(fileData) ? fileData : ScrambledManifest.Scramble(fileData, key);
    }

    sealed class ConsoleLogger(TextWriter output) : ILogger
    {
        public void Log(string message) => output.WriteLine(message);

        public void Warning(string message) => output.WriteLine("warning: " + message);

        public void Error(string message) => output.WriteLine("error: " + message);

        public void Exception(Exception exception) => output.WriteLine("error: " + exception.Message);
    }
}
