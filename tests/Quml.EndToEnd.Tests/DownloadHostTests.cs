/*
 * Runs the app, the packer and a plain HTTP client against a site built in a temporary folder, and
 * checks the transfers by the host's own record of requests or by the answers themselves.
 * StartSiteAsync comes first in each test: it fills the folder and starts the host. Tests of the
 * app go on with TelemetryFor and LaunchAsync, and BundleRequestsAsync then tells which bundles
 * were asked for. The PackedVersion fixture is shared, while xUnit creates a new instance, and so
 * new folders and hosts, for each test case.
 */
using System.Net;
using System.Text.Json;

namespace Quml.EndToEnd.Tests;

/// <summary>
/// The launch and the downloads against each download host: the dev server, and nginx with the repository's site
/// configuration serving the same packer output as plain files. The version answer is a static file
/// (version-file mode) with the backup file beside it, so nothing but static files is asked of the host; telemetry
/// goes to a dev server in both cases.
/// </summary>
public sealed class DownloadHostTests(PackedVersion packed) : IClassFixture<PackedVersion>, IAsyncLifetime
{
    /// <summary>
    /// Compared with the end of an output line, so whatever the app prints before it on that line
    /// does not matter.
    /// </summary>
    const string GameRunning = "GameMain: the fishing game is running in scene Game";

    readonly string _dir = Directory.CreateTempSubdirectory("quml-hosts-").FullName;
    /// <summary>
    /// Hosts and telemetry servers are listed as soon as they have started, so DisposeAsync stops
    /// them even when an assertion fails later.
    /// </summary>
    readonly List<IAsyncDisposable> _hosts = [];
    readonly List<IDisposable> _processes = [];

    string Site => Path.Combine(_dir, "site");
    string Data => Path.Combine(_dir, "data");
    /// <summary>
    /// New for each test case, so the app finds no earlier downloads there unless the test puts
    /// some in before the launch.
    /// </summary>
    string Persistent => Path.Combine(_dir, "persistent");

    /// <summary>
    /// Which host to start depends on the argument of the test, so the test itself starts it.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The servers stop before the folder they serve from is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var host in _hosts)
            await host.DisposeAsync();
        foreach (var process in _processes)
            process.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>The site of the packed version: its folder, "android/version.json" unless left out, and the backup file.</summary>
    async Task<DownloadHost> StartSiteAsync(HostKind kind, bool withVersionFile = true)
    {
        // Goes into this test's own folder, where a version file or a link can be added without
        // changing the shared fixture.
        packed.CopyOutputTo(Path.Combine(Site, "out"));
        // Without a cdnUrl the download base stays the versionUrl of the start file: the files work on any host.
        if (withVersionFile)
            File.WriteAllText(Path.Combine(Site, "out", "android", "version.json"), $$"""{"version":"{{PackedVersion.Version}}"}""");
        Directory.CreateDirectory(Path.Combine(Site, "backup"));
        // The "test" in the name is the env that LaunchAsync writes into start.json.
        File.WriteAllText(Path.Combine(Site, "backup", "android_test.json"), $$"""{"version":"{{PackedVersion.Version}}"}""");
        // Must follow the writing of the backup file: the dev server site copies the backup
        // answers into its configuration when it starts.
        var host = await DownloadHost.StartAsync(kind, Site);
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// A dev server takes the telemetry itself; beside nginx, which serves only the static site, a
    /// second dev server is started for it.
    /// </summary>
    async Task<Uri> TelemetryFor(HostKind kind, DownloadHost host)
    {
        if (kind == HostKind.DevServer)
            return host.BaseAddress;
        var (process, address) = await DownloadHost.StartDevServerAsync();
        _processes.Add(process);
        return address;
    }

    /// <summary>
    /// Runs the app to its end on a copy of the packed data and returns the lines of its log file;
    /// fails on a non-zero exit code, a missing game line or any line on standard error.
    /// </summary>
    async Task<string[]> LaunchAsync(DownloadHost host, Uri telemetry)
    {
        CopyFolder(packed.Data, Data);
        // Written after the copy, so it replaces a start file that came with the data; the host's
        // address is known only now.
        File.WriteAllText(Path.Combine(Data, "StreamingAssets", "start.json"), JsonSerializer.Serialize(new
        {
            versionUrl = new Uri(host.BaseAddress, "cdn/").ToString(),
            env = "test",
            backUpUrl = new Uri(host.BaseAddress, "backup/").ToString(),
        }));
        // The manifest is signed for the fixture, so its public key is handed over here.
        // Uri.ToString ends a bare host address with a slash, which is cut off for the endpoint.
        using var app = new ChildProcess(Checkout.App, ["--headless", "--data", Data], new Dictionary<string, string>
        {
            ["QUML_PERSISTENT_DATA_PATH"] = Persistent,
            ["QUML_MANIFEST_PUBLIC_KEY"] = packed.PublicKey,
            ["QUML_STATISTICS_ENDPOINT"] = telemetry.ToString().TrimEnd('/'),
        });
        var code = await app.WaitForExitAsync(TimeSpan.FromSeconds(40));
        Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", app.Lines)}");
        var lines = app.Lines;
        Assert.Contains(lines, l => l.EndsWith(GameRunning, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("stderr: ", StringComparison.Ordinal));
        // Read after the exit, when the app writes no more; trailing spaces go because a caller
        // compares line ends.
        return File.ReadAllLines(Path.Combine(Persistent, "GameLogs", "main_log.txt")).Select(l => l.TrimEnd(' ')).ToArray();
    }

    /// <summary>
    /// Leaves out the version and manifest files but keeps every status, so failed or repeated
    /// bundle requests show up too.
    /// </summary>
    static async Task<HostRequest[]> BundleRequestsAsync(DownloadHost host) =>
        (await host.DownloadsAsync()).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(HostKind.DevServer, false)]
    [InlineData(HostKind.Nginx, false)]
    [InlineData(HostKind.DevServer, true)]
    [InlineData(HostKind.Nginx, true)]
    public async Task TheAppLaunchesFromTheHostWithTheVersionFileOrItsBackup(HostKind kind, bool versionFileMissing)
    {
        var host = await StartSiteAsync(kind, withVersionFile: !versionFileMissing);
        var log = await LaunchAsync(host, await TelemetryFor(kind, host));

        // Checks both ways: the backup line must be there when the version file is missing and
        // must not be there otherwise. The value after "time=" is left out of the comparison.
        Assert.Equal(versionFileMissing, log.Any(l => l.Contains("使用备份url:" + new Uri(host.BaseAddress, "backup/android_test.json?time="), StringComparison.Ordinal)));
        Assert.Contains(log, l => l.EndsWith("游戏场景加载完毕", StringComparison.Ordinal));
        // Each bundle the built-in copy lacks is fetched once, whole.
        var bundles = await BundleRequestsAsync(host);
        // Sorted because the order of the downloads is not part of the check; duplicates stay, so
        // a, a, b does not equal a, b.
        Assert.Equal(packed.DownloadedBundles.Order(), bundles.Select(r => Path.GetFileName(r.Path)).Order());
        Assert.All(bundles, r => Assert.Equal((200, null), (r.Status, r.Range)));
        Assert.All(bundles, r => Assert.StartsWith($"/cdn/android/{PackedVersion.Version}/", r.Path));
    }

    [Theory]
    [InlineData(HostKind.DevServer)]
    [InlineData(HostKind.Nginx)]
    public async Task AnInterruptedDownloadIsResumedWithARangeForTheMissingBytes(HostKind kind)
    {
        var host = await StartSiteAsync(kind);
        // What an earlier launch that was stopped half-way left in the cache's temp folder.
        var bundle = packed.DownloadedBundles.Single(b => b.StartsWith("assets_hotdlls_", StringComparison.Ordinal));
        var whole = File.ReadAllBytes(Path.Combine(packed.VersionFolder, bundle));
        // Also the offset of the first missing byte: of 1001 bytes, 0 to 499 are kept and the
        // range has to start at 500.
        var kept = whole.Length / 2;
        // The launcher's cache root is the internal files folder followed by "quml".
        var temp = Path.Combine(Persistent, "files", "quml", "HotUpdate", "temp");
        Directory.CreateDirectory(temp);
        // A true beginning of the bundle, so the missing bytes complete it to the packed content.
        File.WriteAllBytes(Path.Combine(temp, bundle + ".part"), whole[..kept]);

        await LaunchAsync(host, await TelemetryFor(kind, host));

        var requests = (await BundleRequestsAsync(host)).Where(r => r.Path.EndsWith("/" + bundle, StringComparison.Ordinal)).ToArray();
        // Records compare by value and the list has one element, so a second request or a full
        // download with status 200 fails.
        Assert.Equal([new HostRequest($"/cdn/android/{PackedVersion.Version}/{bundle}", $"bytes={kept}-", 206)], requests);
        Assert.False(File.Exists(Path.Combine(temp, bundle + ".part")));
    }

    public static TheoryData<HostKind> Hosts => new() { HostKind.DevServer, HostKind.Nginx };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task RangesAreAnsweredAsTheDownloaderExpects(HostKind kind)
    {
        var host = await StartSiteAsync(kind);
        var bundle = packed.DownloadedBundles[0];
        var whole = File.ReadAllBytes(Path.Combine(packed.VersionFolder, bundle));
        // Range positions are inclusive. With n = 1000, "bytes=-64" means 936 to 999,
        // "bytes=10-2000" is cut to 10 to 999, and "bytes=1000-" starts past the end and gets 416.
        // Several ranges or another unit get the whole file. The bundle must be longer than 100
        // bytes for the rows to hold.
        var n = whole.Length;
        // The Range header, the status every host must answer with, and the bytes of the body.
        var cases = new (string? Range, HttpStatusCode Status, int First, int Last)[]
        {
            (null, HttpStatusCode.OK, 0, n - 1),
            ("bytes=0-99", HttpStatusCode.PartialContent, 0, 99),
            ("bytes=100-", HttpStatusCode.PartialContent, 100, n - 1),
            ($"bytes={n - 1}-", HttpStatusCode.PartialContent, n - 1, n - 1),
            ("bytes=-64", HttpStatusCode.PartialContent, n - 64, n - 1),
            ($"bytes=10-{n + 1000}", HttpStatusCode.PartialContent, 10, n - 1),
            ($"bytes={n}-", HttpStatusCode.RequestedRangeNotSatisfiable, -1, -1),
            ("bytes=0-1,5-6", HttpStatusCode.OK, 0, n - 1),
            ("items=0-5", HttpStatusCode.OK, 0, n - 1),
        };
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        foreach (var (range, status, first, last) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"cdn/android/{PackedVersion.Version}/{bundle}");
            // Added without validation, so the header goes out as the row spells it.
            if (range is not null)
                request.Headers.TryAddWithoutValidation("Range", range);
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.True(status == response.StatusCode, $"{range}: {response.StatusCode}");
            switch (status)
            {
                case HttpStatusCode.PartialContent:
                    // The end of a C# range is exclusive, hence last + 1: 0 to 99 becomes 0..100,
                    // which is 100 bytes.
                    Assert.Equal(whole[first..(last + 1)], body);
                    Assert.Equal($"bytes {first}-{last}/{n}", response.Content.Headers.ContentRange?.ToString());
                    break;
                case HttpStatusCode.RequestedRangeNotSatisfiable:
                    // No byte range applies here, so the header gives just the size, and the -1
                    // values of the row are not read.
                    Assert.Equal($"bytes */{n}", response.Content.Headers.ContentRange?.ToString());
                    break;
                default:
                    Assert.Equal(whole, body);
                    // A full answer must still announce that ranges are accepted.
                    Assert.Contains("bytes", response.Headers.AcceptRanges);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task ThePackerFetchesAndVerifiesTheWholeVersionFromTheHost(HostKind kind)
    {
        var host = await StartSiteAsync(kind);
        var cache = Path.Combine(_dir, "fetched");
        // The settings file is the checkout's own; the key that fits the packed manifest comes
        // through the environment.
        using var fetch = new ChildProcess(Checkout.Packer, ["fetch", "--remote", new Uri(host.BaseAddress, $"cdn/android/{PackedVersion.Version}").ToString(),
            "--version", PackedVersion.Version, "--cache", cache, "--settings", Checkout.Settings],
            new Dictionary<string, string> { ["QUML_MANIFEST_PUBLIC_KEY"] = packed.PublicKey });
        var code = await fetch.WaitForExitAsync(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, string.Join("\n", fetch.Lines));
        Assert.Contains(fetch.Lines, l => l.StartsWith($"HotUpdate {PackedVersion.Version} is complete and verified", StringComparison.Ordinal));
        var bundles = Directory.GetFiles(packed.VersionFolder, "*.bundle").Length;
        // The cache started empty, so every bundle of the version is due, not just those the app
        // lacks; partial and failed answers are not counted.
        Assert.Equal(bundles, (await BundleRequestsAsync(host)).Count(r => r.Status == 200));
    }

    [Fact]
    public async Task NginxNeverCachesWhatNamesTheVersionAndCachesBundlesForAYear()
    {
        var host = await StartSiteAsync(HostKind.Nginx);
        var bundle = packed.DownloadedBundles[0];
        File.WriteAllText(Path.Combine(_dir, "outside.txt"), "SECRET");
        // Needs the version folder that StartSiteAsync made. The link lies inside the site but its
        // target outside, and the host has to answer 403 without the target's text.
        File.CreateSymbolicLink(Path.Combine(Site, "out", "android", PackedVersion.Version, "link.bundle"), Path.Combine(_dir, "outside.txt"));
        const string never = "no-store";
        // 365 days of 86,400 seconds are 31,536,000 seconds.
        const string year = "public, max-age=31536000, immutable";
        var v = PackedVersion.Version;
        // A null CacheControl marks a row that expects an error; for it only the status and the
        // body are checked.
        var cases = new (string Path, HttpStatusCode Status, string? CacheControl, string? MediaType)[]
        {
            ("cdn/android/version.json", HttpStatusCode.OK, never, "application/json"),
            ($"cdn/android/{v}/HotUpdate.version", HttpStatusCode.OK, never, "text/plain"),
            ($"cdn/android/{v}/HotUpdate_{v}.hash", HttpStatusCode.OK, never, "text/plain"),
            ($"cdn/android/{v}/HotUpdate_{v}.manifest", HttpStatusCode.OK, never, "application/octet-stream"),
            ($"cdn/android/{v}/{bundle}", HttpStatusCode.OK, year, "application/octet-stream"),
            ("backup/android_test.json?time=1766430000123", HttpStatusCode.OK, never, "application/json"),
            ($"cdn/android/{v}/link.bundle", HttpStatusCode.Forbidden, null, null),
            ($"cdn/android/{v}/missing.bundle", HttpStatusCode.NotFound, null, null),
            ("stats.db", HttpStatusCode.NotFound, null, null),
        };
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        foreach (var (path, status, cacheControl, mediaType) in cases)
        {
            using var response = await http.GetAsync(path);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(status == response.StatusCode, $"{path}: {response.StatusCode}");
            Assert.DoesNotContain("SECRET", body);
            if (cacheControl is null)
                continue;
            Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
            // MediaType leaves out parameters such as a charset, so those may vary.
            Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
            // Validators let a cache that does keep a copy ask again cheaply.
            Assert.NotNull(response.Headers.ETag);
        }
    }

    /// <summary>
    /// Keeps the folder structure and overwrites files of the same name; empty folders are not
    /// copied, and other files already in the target stay.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the parent has to exist first; creating one
            // that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
