/*
 * Checks how configured URL paths decide which endpoint answers a request, and that bad
 * configuration is refused. The two server tests request files from the standard folder that
 * TestServer creates, then read the request journal to see which endpoint handled each request.
 * The last test needs no server and calls the parser directly.
 */
using System.Net;

namespace Quml.DevServer.Tests;

public sealed class UrlPathTests
{
    [Fact]
    public async Task EveryEndpointMovesWithItsConfiguredPathAndTheVersionFileFollowsTheDownloadPath()
    {
        // Version-file mode with the server's root as the static base: the app reads "{base}android/version.json"
        // and downloads from "{base}android/{version}/".
        await using var server = await TestServer.StartAsync("""
            {
              "environments": { "test": { "android": { "version": "1.0.0", "cdnUrl": "{base}" } } },
              "configPath": "/api/v1",
              "versionRoot": "version-host",
              "backupPath": "bak/",
              "backups": { "android_test.json": [] },
              "downloadRoot": "cdn",
              "downloadPath": ""
            }
            """);
        // The configured "/api/v1" has a leading slash and no trailing one, while "bak/" is the
        // other way round; both forms must work.
        Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync("api/v1/client?env=test&key=quml&plat=android")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetTextAsync("client?env=test&key=quml&plat=android")).Status);
        // With downloadPath empty and no versionPath set, version files and downloads share the
        // server's root. The version file must be answered from version-host, where the body holds
        // 2.0.0, and not be looked up in the download folder.
        Assert.Contains("2.0.0", (await server.GetTextAsync("android/version.json")).Body);
        Assert.Equal("[]", (await server.GetTextAsync("bak/android_test.json?time=5")).Body);
        // On disk the bundle lies under cdn/, the download root; the empty download path removes
        // that prefix from the URL.
        using var bundle = await server.GetAsync("android/1.0.0/a.bundle");
        Assert.Equal(TestServer.Bundle, await bundle.Content.ReadAsByteArrayAsync());

        // The journal books a request under the endpoint that took it, even when the answer is
        // 404. The five requests split into one config, one version, one backup and two downloads.
        Assert.Equal(1, server.Host.Requests.Count(DevEndpoint.Config));
        Assert.Equal(1, server.Host.Requests.Count(DevEndpoint.Version));
        Assert.Equal(1, server.Host.Requests.Count(DevEndpoint.Backup));
        // The wrong config path fell through to the download host, which has no such file.
        Assert.Equal(2, server.Host.Requests.Count(DevEndpoint.Download));
    }

    [Fact]
    public async Task AnExplicitVersionPathSeparatesTheVersionHostFromTheDownloads()
    {
        await using var server = await TestServer.StartAsync("""{ "versionRoot": "version-host", "versionPath": "meta/", "downloadRoot": "cdn" }""");
        Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync("meta/android/version.json")).Status);
        // Once the version host has its own path, this URL is an ordinary download, and the cdn
        // folder holds no such file. The count below confirms which endpoint refused it.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetTextAsync("cdn/android/version.json")).Status);
        Assert.Equal(1, server.Host.Requests.Count(DevEndpoint.Download));
    }

    /// <summary>
    /// The second value must occur in the error message. It is the setting at fault, the rejected
    /// name or value such as "explode", or, for a top-level array, the kind of JSON that was
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "downloadPath": "../up/" }""", "downloadPath")]
    [InlineData("""{ "backupPath": "_faults/" }""", "backupPath")]
    [InlineData("""{ "versionPath": "app/" }""", "versionPath")]
    [InlineData("""{ "recentReports": 0 }""", "recentReports")]
    [InlineData("""{ "environments": { "test": { "android": [] } } }""", "android")]
    [InlineData("""{ "faults": { "cdn": { "kind": "hang" } } }""", "cdn")]
    [InlineData("""{ "faults": { "download": { "kind": "explode" } } }""", "explode")]
    [InlineData("""{ "faults": { "config": { "kind": "status", "status": 199 } } }""", "status")]
    [InlineData("""[]""", "object")]
    [InlineData("""{ "projectKey": 5 }""", "projectKey")]
    public void MalformedConfigIsRefusedNamingTheFault(string json, string named)
    {
        // JSON that is well formed but has a wrong type, range or name must also give a
        // FormatException, so callers can handle one exception type for these cases.
        var e = Assert.Throws<FormatException>(() => DevServerConfig.Parse(json));
        Assert.Contains(named, e.Message);
    }
}
