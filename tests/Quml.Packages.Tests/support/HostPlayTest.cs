/*
 * Tests derived from this class put package files under the served folder, one subfolder per
 * version, and two loopback servers offer that same folder. xUnit runs the constructor, which
 * makes the folder, and then InitializeAsync, which starts the servers, so host addresses exist
 * only once a test body runs. A test then creates the package, moves it to a version and
 * downloads, with the inherited Run driving frames until each operation is done.
 */
namespace Quml.Packages.Tests;

/// <summary>Scenarios against a download host on loopback: a package in host-play mode whose cache lives in the test folder.</summary>
public abstract class HostPlayTest : PackageTest, IAsyncLifetime
{
    protected const string Package = "HotUpdate";
    protected readonly string Served;
    protected readonly string CacheRoot;
    protected FileHost Host = null!;

    /// <summary>A second host over the same files, for fallback addresses.</summary>
    protected FileHost Fallback = null!;

    protected HostPlayTest()
    {
        Served = Path.Combine(Dir, "served");
        CacheRoot = Path.Combine(Dir, "cache");
        Directory.CreateDirectory(Served);
    }

    public async Task InitializeAsync()
    {
        Host = await FileHost.StartAsync(Served);
        Fallback = await FileHost.StartAsync(Served);
    }

    /// <summary>
    /// xUnit calls this before Dispose, so the asset system is torn down while both servers still
    /// answer. The base Dispose calls Destroy again, so Destroy must tolerate a second call.
    /// </summary>
    public async Task DisposeAsync()
    {
        AssetSystem.Destroy();
        await Host.DisposeAsync();
        await Fallback.DisposeAsync();
    }

    /// <summary>
    /// Follows the default cache root only; a package created with another cacheRoot is not covered
    /// by this path or by AssertCached.
    /// </summary>
    protected string PackageFolder => Path.Combine(CacheRoot, Package);

    protected static Dictionary<string, byte[]> Bundles(params (string Name, int Size, int Seed)[] shapes) =>
        shapes.ToDictionary(s => s.Name, s => RemoteVersion.RandomBytes(s.Size, s.Seed));

    /// <summary>A host-play package whose remote root is {host}/{version}; the fallback root defaults to the main one.</summary>
    protected AssetPackage CreateHostPackage(string version, string? fallbackBase = null, Action<FileSystemParameters>? configure = null, string? cacheRoot = null)
    {
        var package = AssetSystem.CreatePackage(Package);
        // Both addresses point at Host unless a test passes Fallback.BaseUrl. Version 1.0 is read
        // from the subfolder 1.0 of Served.
        var remote = new TestRemote($"{Host.BaseUrl}/{version}", $"{fallbackBase ?? Host.BaseUrl}/{version}");
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(remote, null, cacheRoot ?? CacheRoot);
        cache.AddParameter(FileSystemParameterNames.ManifestPublicKey, PublicKey);
        cache.AddParameter(FileSystemParameterNames.DownloadRetryDelay, 0.01);
        configure?.Invoke(cache);
        var init = Run(package.InitializeAsync(new HostPlayModeParameters { CacheFileSystemParameters = cache }));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        return package;
    }

    /// <summary>Version request and manifest update, both expected to succeed.</summary>
    protected void UpdateTo(AssetPackage package, string version)
    {
        var request = Run(package.RequestPackageVersionAsync());
        Assert.True(request.Status == OperationStatus.Succeed, request.Error);
        Assert.Equal(version, request.PackageVersion);
        var update = Run(package.UpdatePackageManifestAsync(version));
        Assert.True(update.Status == OperationStatus.Succeed, update.Error);
        Assert.Equal(version, package.GetPackageVersion());
    }

    /// <summary>
    /// Returns the finished operation without asserting its status, so a test can also expect
    /// failure.
    /// </summary>
    protected ResourceDownloaderOperation Download(AssetPackage package, int maxNumber = 10, int retries = 2, int timeout = 10)
    {
        var downloader = package.CreateResourceDownloader(maxNumber, retries, timeout);
        downloader.BeginDownload();
        return Run(downloader);
    }

    protected void AssertCached(PackageManifest manifest)
    {
        foreach (var b in manifest.Bundles)
            Assert.True(BundleCache.Verify(Path.Combine(PackageFolder, "bundles", b.FileName), b), $"{b.FileName} is not in the cache intact");
    }

    /// <summary>
    /// Evaluated anew at each enumeration; repeated and failed attempts count, requests to Fallback
    /// do not.
    /// </summary>
    protected IEnumerable<string> BundleRequests => Host.Requests.Select(r => r.Path).Where(p => p.EndsWith(".bundle", StringComparison.Ordinal));

}
