using System.Security.Cryptography;

namespace Quml.EndToEnd.Tests;

/// <summary>
/// A delta update through each static download host: the packer's fetch (the app's downloader) brings a cache to one
/// version, then to the next, in which one asset of a large scrambled bundle changed; the second fetch asks only for
/// byte ranges of that bundle, far fewer bytes than its size, and ends with every file verified.
/// </summary>
public sealed class DeltaHostTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-delta-hosts-").FullName;
    DownloadHost? _host;

    string Site => Path.Combine(_dir, "site");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(HostKind.DevServer)]
    [InlineData(HostKind.Nginx)]
    public async Task AChangedBundleIsFetchedAsTheRangesItLacks(HostKind kind)
    {
        var authoring = Path.Combine(_dir, "authoring");
        var blob = Path.Combine(authoring, "Assets", "Big", "blob.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(blob)!);
        // Seeded, so the chunk boundaries, and the bytes a delta needs, are the same in every run.
        var random = new Random(16);
        var bytes = new byte[8_000_000];
        random.NextBytes(bytes);
        File.WriteAllBytes(blob, bytes);
        var key = Path.Combine(_dir, "signing.pem");
        string publicKey;
        using (var k = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(key, k.ExportPkcs8PrivateKeyPem());
            publicKey = Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
        }
        var settings = Path.Combine(_dir, "build.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Checkout.Settings))!;
        json["manifestPublicKey"] = publicKey;
        File.WriteAllText(settings, json.ToJsonString());
        await PackAsync(authoring, "1.0.0", key, settings);
        random.NextBytes(bytes.AsSpan(4_000_000, 80_000));
        File.WriteAllBytes(blob, bytes);
        await PackAsync(authoring, "1.0.1", key, settings);
        _host = await DownloadHost.StartAsync(kind, Site);

        var cache = Path.Combine(_dir, "cache");
        await FetchAsync("1.0.0", cache, settings);
        var before = (await _host.DownloadsAsync()).Count;
        var output = await FetchAsync("1.0.1", cache, settings);

        var big = Directory.GetFiles(Path.Combine(Site, "out", "android", "1.0.1"), "assets_big_*.bundle").Single();
        var size = new FileInfo(big).Length;
        var requests = (await _host.DownloadsAsync()).Skip(before).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(requests);
        Assert.All(requests, r => Assert.Equal(($"/cdn/android/1.0.1/{Path.GetFileName(big)}", 206), (r.Path, r.Status)));
        // Bytes asked for, each counted once: a range asked for again after a failed attempt is the same bytes.
        var fetched = Union(requests.Select(r => r.Range!));
        // The change is 1 % of the bundle; the chunks around it (up to 256 KiB each) come with it.
        Assert.True(fetched < size / 5, $"{fetched} of {size} bytes were fetched: {string.Join(", ", requests.Select(r => r.Range))}\n{string.Join("\n", output)}");
        Assert.Equal(File.ReadAllBytes(big), File.ReadAllBytes(Path.Combine(cache, "HotUpdate", "bundles", Path.GetFileName(big))));
    }

    static long Union(IEnumerable<string> ranges)
    {
        var covered = new SortedDictionary<long, long>();
        foreach (var range in ranges)
        {
            var bounds = range["bytes=".Length..].Split('-');
            var (from, to) = (long.Parse(bounds[0]), long.Parse(bounds[1]));
            covered[from] = Math.Max(to, covered.GetValueOrDefault(from, -1));
        }
        long total = 0, end = -1;
        foreach (var (from, to) in covered)
        {
            if (to <= end) continue;
            total += to - Math.Max(from, end + 1) + 1;
            end = to;
        }
        return total;
    }

    async Task PackAsync(string authoring, string version, string key, string settings)
    {
        using var packer = new ChildProcess(Checkout.Packer, ["build", "--input", authoring, "--version", version, "--output", Path.Combine(Site, "out"),
            "--key", key, "--settings", settings, "--no-settings-update"]);
        Assert.True(await packer.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, string.Join("\n", packer.Lines));
    }

    async Task<string[]> FetchAsync(string version, string cache, string settings)
    {
        using var fetch = new ChildProcess(Checkout.Packer, ["fetch", "--remote", new Uri(_host!.BaseAddress, $"cdn/android/{version}").ToString(),
            "--version", version, "--cache", cache, "--settings", settings]);
        Assert.True(await fetch.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, string.Join("\n", fetch.Lines));
        return fetch.Lines;
    }
}
