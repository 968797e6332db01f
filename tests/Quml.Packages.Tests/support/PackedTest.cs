/*
 * Gives derived tests the route from a folder of assets to an opened package. The constructor lays
 * out paths under Dir, and InitializeAsync then starts the server over Out. A test calls Pack to
 * build a version into Out, HostPlay to open the package against that version's address, UpdateTo
 * to load its manifest and DownloadAll to fetch the files. One key pair links the steps: Pack is
 * given the private half through KeyFile, and HostPlay hands the matching PublicKey to both file
 * systems.
 */
using Quml.DevServer;
using Quml.Packer;

namespace Quml.Packages.Tests;

/// <summary>
/// Packages built by the packer from an authoring folder made at run time, served by the dev server on loopback
/// under cdn/android/{version}/, and opened with the shell's own services (remote addresses, unscrambling stream,
/// manifest restore), the way the launcher configures them.
/// </summary>
public abstract class PackedTest : PackageTest, IAsyncLifetime
{
    protected const string Package = "HotUpdate";
    protected readonly string Out;
    protected readonly string Settings;
    protected readonly string KeyFile;
    protected readonly string CacheRoot;
    /// <summary>
    /// Null until InitializeAsync has run, so a derived constructor must not use Server or
    /// RemoteRoot.
    /// </summary>
    protected DevServerHost Server = null!;

    protected PackedTest()
    {
        Out = Path.Combine(Dir, "out");
        CacheRoot = Path.Combine(Dir, "cache");
        KeyFile = Path.Combine(Dir, "signing.pem");
        File.WriteAllText(KeyFile, Key.ExportPkcs8PrivateKeyPem());
        // Builds that update the settings write to this copy, so the build.json that FindFile
        // locates stays as it is.
        Settings = Path.Combine(Dir, "build.json");
        File.Copy(Quml.Engine.BuildSettings.FindFile(), Settings);
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Out);
        // The "out" in this configuration has to name the same folder as Out, or the packed files
        // are not served.
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Config = DevServerConfig.Parse("""{ "downloadRoot": "out", "downloadPath": "cdn/" }""", Dir),
        });
    }

    public async Task DisposeAsync()
    {
        // Destroyed while the server still answers; the base Dispose calls Destroy again
        // afterwards.
        AssetSystem.Destroy();
        await Server.DisposeAsync();
    }

    protected string PackageFolder => Path.Combine(CacheRoot, Package);

    protected string RemoteRoot(string version) => Server.Url($"cdn/android/{version}").ToString();

    protected PackageBuilder.Result Pack(string authoring, string version, string? keyFile = null, bool scramble = true) =>
        new PackageBuilder(new BuildOptions
        {
            Inputs = [authoring],
            Version = version,
            Output = Out,
            KeyFile = keyFile ?? KeyFile,
            SettingsFile = Settings,
            // A build with another key stands for a forger's: the app's settings do not learn its key.
            UpdateSettings = keyFile is null,
            Scramble = scramble,
        }, TextWriter.Null).Build();

    /// <summary>The launcher's host-play set-up: cache and built-in file systems, each with its own services.</summary>
    protected AssetPackage HostPlay(string version, string? builtInRoot = null, string? remoteRoot = null, Action<FileSystemParameters>? configure = null)
    {
        var package = AssetSystem.CreatePackage(Package);
        AssetSystem.SetDefaultPackage(package);
        var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new AssetRemoteServices(remoteRoot ?? RemoteRoot(version)), new AssetDecryption(), CacheRoot);
        cache.AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, 99);
        cache.AddParameter(FileSystemParameterNames.DownloadMaxRequestPerFrame, 10);
        cache.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
        cache.AddParameter(FileSystemParameterNames.ManifestPublicKey, PublicKey);
        cache.AddParameter(FileSystemParameterNames.DownloadRetryDelay, 0.01);
        // Runs after the defaults and on the cache parameters only, so a test cannot change the
        // built-in file system through it.
        configure?.Invoke(cache);
        var builtIn = FileSystemParameters.CreateDefaultBuiltInFileSystemParameters(new AssetDecryption(), builtInRoot ?? Path.Combine(Dir, "no-builtin"));
        builtIn.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
        builtIn.AddParameter(FileSystemParameterNames.ManifestPublicKey, PublicKey);
        var init = Run(package.InitializeAsync(new HostPlayModeParameters { BuiltInFileSystemParameters = builtIn, CacheFileSystemParameters = cache }));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        return package;
    }

    /// <summary>
    /// The version argument is only compared with the answer; which version is found depends on the
    /// remote root given to HostPlay. The manifest is then loaded for the version the server
    /// reported.
    /// </summary>
    protected void UpdateTo(AssetPackage package, string version)
    {
        var request = Run(package.RequestPackageVersionAsync(true, 60));
        Assert.True(request.Status == OperationStatus.Succeed, request.Error);
        Assert.Equal(version, request.PackageVersion);
        var update = Run(package.UpdatePackageManifestAsync(request.PackageVersion, 60));
        Assert.True(update.Status == OperationStatus.Succeed, update.Error);
    }

    /// <summary>
    /// Unlike UpdateTo, does not assert success, so a test of a failing download can read the
    /// status from the returned operation.
    /// </summary>
    protected ResourceDownloaderOperation DownloadAll(AssetPackage package)
    {
        var downloader = package.CreateResourceDownloader(99, 3, 10);
        downloader.BeginDownload();
        return Run(downloader);
    }

    protected IReadOnlyList<RequestRecord> Downloads => Server.Requests.Entries(DevEndpoint.Download);
}
