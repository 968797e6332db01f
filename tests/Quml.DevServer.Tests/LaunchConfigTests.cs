/*
 * Exercises the dev server's launch-time answers over HTTP: the config service, version files,
 * backup files, the request journal and replacing the configuration while it runs. xUnit builds a
 * new instance of the class for each test, so InitializeAsync gives that test its own server and
 * DisposeAsync ends it; a test can change files or configuration without disturbing another.
 * Requests go through TestServer, and some checks read the host's journal directly. The expected
 * versions and paths depend on the content TestServer sets up, so the two have to change together.
 */
using System.Net;
using System.Text.Json;

namespace Quml.DevServer.Tests;

public sealed class LaunchConfigTests : IAsyncLifetime
{
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Expected addresses are made by joining a path to this, which works because a Uri without a
    /// path prints with a closing slash.
    /// </summary>
    string Base => _server.Host.BaseAddress.ToString();

    /// <summary>
    /// The token is compared with its case, since wh1tel1st9 gets the ordinary 1.0.0. An empty env
    /// is a value with an entry of its own, while a missing env is 400. A wrong key is 403, and an
    /// unknown environment or platform is 404. A null version marks a row that must be refused.
    /// </summary>
    public static TheoryData<string, int, string?, string?> ConfigRequests => new()
    {
        // query, status, version, cdnUrl path (after the server's own address)
        { "env=test&key=quml&plat=android", 200, "1.0.0", "cdn/" },
        { "env=test&key=quml&plat=android&mode=Wh1teL1st9", 200, "1.0.1-wl", "cdn-wl/" },
        { "env=test&key=quml&plat=android&mode=wh1tel1st9", 200, "1.0.0", "cdn/" },
        { "env=test&key=quml&plat=android&mode=", 200, "1.0.0", "cdn/" },
        { "env=prod&key=quml&plat=android&mode=Wh1teL1st9", 200, "0.9.0", "cdn/" },
        { "env=&key=quml&plat=android", 200, "empty-env", "cdn/" },
        { "env=test&key=other&plat=android", 403, null, null },
        { "env=staging&key=quml&plat=android", 404, null, null },
        { "env=test&key=quml&plat=ios", 404, null, null },
        { "env=test&key=quml", 400, null, null },
        { "key=quml&plat=android", 400, null, null },
    };

    [Theory]
    [MemberData(nameof(ConfigRequests))]
    public async Task ConfigServiceAnswersByEnvironmentPlatformAndWhiteListToken(string query, int status, string? version, string? cdnPath)
    {
        var (code, body) = await _server.GetTextAsync("client?" + query);
        Assert.Equal(status, (int)code);
        using var json = JsonDocument.Parse(body);
        // Refusals are JSON too, so the body is parsed before this branch and then only has to
        // hold an error property.
        if (version is null)
        {
            Assert.True(json.RootElement.TryGetProperty("error", out _));
            return;
        }
        Assert.Equal(version, json.RootElement.GetProperty("version").GetString());
        Assert.Equal(Base + cdnPath, json.RootElement.GetProperty("cdnUrl").GetString());
        // The answer carries the values chosen, such as 1.0.1-wl for the right token, but no
        // whiteList property in either case.
        Assert.False(json.RootElement.TryGetProperty("whiteList", out _));
    }

    [Fact]
    public async Task ConfigAnswerPassesOtherKeysAndNonAsciiText()
    {
        var (code, body) = await _server.GetTextAsync("client?env=prod&key=quml&plat=android");
        Assert.Equal(HttpStatusCode.OK, code);
        // Read through the parser, so the text passes whether it was sent raw or as JSON escapes.
        Assert.Equal("其他键照样发送", JsonDocument.Parse(body).RootElement.GetProperty("notice").GetString());
    }

    [Fact]
    public async Task VersionHostServesThePlatformFolderFileAsItIsNowAndFallsBackToConfiguredContent()
    {
        var (code, body) = await _server.GetTextAsync("cdn/android/version.json");
        Assert.Equal(HttpStatusCode.OK, code);
        // Compared as text, so spacing and key order count as well. In this raw string double
        // braces insert Base and single braces are literal.
        Assert.Equal($$"""{"version":"2.0.0","cdnUrl":"{{Base}}"}""", body);

        // A file changed on disk is served at once: publishing a version needs no restart.
        File.WriteAllText(Path.Combine(_server.Dir, "version-host", "android", "version.json"), """{"version":"2.0.1"}""");
        Assert.Equal("""{"version":"2.0.1"}""", (await _server.GetTextAsync("cdn/android/version.json")).Body);

        var windows = await _server.GetTextAsync("cdn/windows/version.json");
        Assert.Equal(HttpStatusCode.OK, windows.Status);
        Assert.Equal("3.0.0", JsonDocument.Parse(windows.Body).RootElement.GetProperty("version").GetString());

        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetTextAsync("cdn/ios/version.json")).Status);
    }

    [Fact]
    public async Task BackupFileIsAnsweredWhateverItsTimeStampAndTheJournalKeepsTheQuery()
    {
        var (code, body) = await _server.GetTextAsync("backup/android_test.json?time=1766430000123");
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal("0.8.0", JsonDocument.Parse(body).RootElement.GetProperty("version").GetString());
        // The refused request is needed below as well: it must be journalled like the answered
        // one.
        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetTextAsync("backup/android_prod.json?time=1")).Status);

        // A request's record is completed after its answer has gone out, so the client can be ahead of it.
        await _server.WaitForCompletedAsync(DevEndpoint.Backup, 2);
        var entries = _server.Host.Requests.Entries(DevEndpoint.Backup);
        Assert.Equal(["?time=1766430000123", "?time=1"], entries.Select(e => e.Query));
        // An entry still without a status would show as 0 and fail here, which is why the wait
        // comes first.
        Assert.Equal([200, 404], entries.Select(e => e.Status ?? 0));
    }

    [Fact]
    public async Task JournalCountsEachEndpointAndServesItOverHttp()
    {
        await _server.GetTextAsync("client?env=test&key=quml&plat=android");
        await _server.GetTextAsync("client?env=test&key=quml&plat=android&mode=Wh1teL1st9");
        await _server.GetTextAsync("cdn/android/version.json");

        using var journal = JsonDocument.Parse((await _server.GetTextAsync("_requests")).Body);
        var config = journal.RootElement.GetProperty("config");
        Assert.Equal(2, config.GetProperty("count").GetInt64());
        // Index 1 is the second request, so the list runs oldest first.
        Assert.Equal("?env=test&key=quml&plat=android&mode=Wh1teL1st9", config.GetProperty("requests")[1].GetProperty("query").GetString());
        Assert.Equal(1, journal.RootElement.GetProperty("version").GetProperty("count").GetInt64());
        // An endpoint that was not called is still listed, with a count of 0.
        Assert.Equal(0, journal.RootElement.GetProperty("download").GetProperty("count").GetInt64());

        Assert.Equal(HttpStatusCode.OK, (await _server.Http.DeleteAsync("_requests")).StatusCode);
        // Read from the host itself, so no further request is needed to see that DELETE emptied
        // the journal.
        Assert.Equal(0, _server.Host.Requests.Count(DevEndpoint.Config));
    }

    [Fact]
    public async Task ConfigReplacedAtRunTimeAnswersFromTheNextRequest()
    {
        // This document names no key, and the request below passes with key=anything: the earlier
        // key does not outlive the replacement.
        using var put = await _server.Http.PutAsync("_config", new StringContent("""
            { "environments": { "test": { "android": { "version": "5.0.0", "cdnUrl": "{base}v5/" } } }, "downloadRoot": "cdn", "downloadPath": "v5/" }
            """));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var body = (await _server.GetTextAsync("client?env=test&key=anything&plat=android")).Body;
        Assert.Equal($$"""{"version":"5.0.0","cdnUrl":"{{Base}}v5/"}""", body);
        // The download path moved with it, and relative folders are taken from the first config's folder.
        using var moved = await _server.GetAsync("v5/android/1.0.0/a.bundle");
        Assert.Equal(TestServer.Bundle, await moved.Content.ReadAsByteArrayAsync());

        // A misspelt property is refused, not ignored, and the message has to name it.
        using var bad = await _server.Http.PutAsync("_config", new StringContent("""{ "environmentz": {} }"""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("environmentz", await bad.Content.ReadAsStringAsync());
    }
}
