/*
 * Checks the injected faults, mostly those that replace a whole answer, and the _faults endpoint
 * that sets them over HTTP. InitializeAsync starts a server for each test case; the test sets
 * rules for an endpoint, sends the matching request from s_requests and then reads both the
 * client's view and the server's journal. Rules of one endpoint apply in order, and one with Times
 * gives way to the next, or to normal answers, once used up. The requests in s_requests must
 * succeed without a fault, as a 200 is taken as proof that no rule is left.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Quml.DevServer.Tests;

/// <summary>The faults that replace an answer, on every endpoint; one server, its rules reset for each case.</summary>
public sealed class FaultTests : IAsyncLifetime
{
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A request each endpoint answers normally with 200.</summary>
    static readonly Dictionary<DevEndpoint, string> s_requests = new()
    {
        [DevEndpoint.Config] = "client?env=test&key=quml&plat=android",
        [DevEndpoint.Version] = "cdn/android/version.json",
        [DevEndpoint.Backup] = "backup/android_test.json?time=42",
        [DevEndpoint.Download] = "cdn/android/1.0.0/a.bundle",
        [DevEndpoint.Statistics] = "app/event?event=GameStart&plat=0",
    };

    /// <summary>
    /// Makes one row per endpoint in DevEndpointNames.All. Each of them needs an entry in
    /// s_requests, or the lookup in the tests throws.
    /// </summary>
    public static TheoryData<DevEndpoint> Endpoints => new(DevEndpointNames.All);

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task ErrorStatusThenNormalAnswersAfterTheFirstN(DevEndpoint endpoint)
    {
        _server.Host.Faults.Set(endpoint, new FaultRule { Kind = FaultKind.Status, Status = 503, Times = 2 });
        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
            statuses.Add((int)(await _server.GetTextAsync(s_requests[endpoint])).Status);
        Assert.Equal([503, 503, 200, 200], statuses);
        // Faulted requests are counted like normal ones: two 503 and two 200 make 4.
        Assert.Equal(4, _server.Host.Requests.Count(endpoint));
        // The other endpoints are untouched.
        foreach (var other in DevEndpointNames.All.Where(e => e != endpoint))
            Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(s_requests[other])).Status);
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task CloseDropsTheConnectionWithoutAnAnswer(DevEndpoint endpoint)
    {
        _server.Host.Faults.Set(endpoint, new FaultRule { Kind = FaultKind.Close, Times = 1 });
        // The connection ends before a status line, so the client gets an exception and no
        // response to inspect.
        await Assert.ThrowsAsync<HttpRequestException>(() => _server.GetAsync(s_requests[endpoint]));
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(s_requests[endpoint])).Status);
        // No status was ever sent, so the journal entry holds null.
        Assert.Null(_server.Host.Requests.Entries(endpoint)[0].Status);
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task CloseOnAReusedKeepAliveConnectionReachesTheClientOnce(DevEndpoint endpoint)
    {
        // The first answer leaves a pooled connection; the closed request on it must fail, not be repeated unseen.
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(s_requests[endpoint])).Status);
        _server.Host.Faults.Set(endpoint, new FaultRule { Kind = FaultKind.Close, Times = 1 });
        await Assert.ThrowsAsync<HttpRequestException>(() => _server.GetAsync(s_requests[endpoint]));
        // One normal request and one closed one. HttpClient can resend a request by itself when a
        // pooled connection drops before any answer; that would make the count 3, and since the
        // rule is spent after one use, the caller would see a 200 in place of the failure.
        Assert.Equal(2, _server.Host.Requests.Count(endpoint));
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task HangHoldsTheConnectionUntilTheClientGivesUp(DevEndpoint endpoint)
    {
        _server.Host.Faults.Set(endpoint, new FaultRule { Kind = FaultKind.Hang, Times = 1 });
        using var giveUp = new CancellationTokenSource();
        // Not awaited here, since the task cannot finish while the server holds the request.
        var held = _server.GetAsync(s_requests[endpoint], ct: giveUp.Token);
        // The client gives up once the server holds the request; a fixed time could end it before it arrives.
        var arrived = DateTime.UtcNow.AddSeconds(30);
        while (_server.Host.Requests.Count(endpoint) == 0 && DateTime.UtcNow < arrived) await Task.Delay(10);
        Assert.False(held.IsCompleted);
        giveUp.Cancel();
        // ThrowsAny is needed because HttpClient throws TaskCanceledException, which derives from
        // the type named here.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held);
        // The server notices the client leaving and lets the request go.
        await _server.WaitForCompletedAsync(endpoint, 1);
        // Read only after the wait above, so null means that the request ended without an answer,
        // not that it is still running.
        Assert.Null(_server.Host.Requests.Entries(endpoint)[0].Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(s_requests[endpoint])).Status);
    }

    [Theory]
    [InlineData(DevEndpoint.Config, FaultKind.NotJson)]
    [InlineData(DevEndpoint.Config, FaultKind.NotObject)]
    [InlineData(DevEndpoint.Version, FaultKind.NotJson)]
    [InlineData(DevEndpoint.Version, FaultKind.NotObject)]
    [InlineData(DevEndpoint.Backup, FaultKind.NotJson)]
    [InlineData(DevEndpoint.Backup, FaultKind.NotObject)]
    public async Task UnreadableRepliesAre200WithABodyThatIsNotAJsonObject(DevEndpoint endpoint, FaultKind kind)
    {
        _server.Host.Faults.Set(endpoint, new FaultRule { Kind = kind });
        var (code, body) = await _server.GetTextAsync(s_requests[endpoint]);
        Assert.Equal(HttpStatusCode.OK, code);
        // NotJson must fail to parse at all, while NotObject must parse and have some other root,
        // such as an array or a number. The two reach different error paths in a client.
        if (kind == FaultKind.NotJson)
        {
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
        }
        else
        {
            using var json = JsonDocument.Parse(body);
            Assert.NotEqual(JsonValueKind.Object, json.RootElement.ValueKind);
        }
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(204)]
    [InlineData(304)]
    [InlineData(599)]
    public async Task AnyStatusFrom200To599CanBeInjected(int status)
    {
        _server.Host.Faults.Set(DevEndpoint.Version, new FaultRule { Kind = FaultKind.Status, Status = status });
        using var response = await _server.GetAsync(s_requests[DevEndpoint.Version]);
        Assert.Equal(status, (int)response.StatusCode);
        // HTTP allows no body with 204 and 304, so those two must be empty; the other statuses
        // must carry some text.
        Assert.Equal(status is 204 or 304, (await response.Content.ReadAsByteArrayAsync()).Length == 0);
    }

    [Fact]
    public async Task BodyFaultsCutTheSmallAnswersToo()
    {
        // Fetched before any rule is set, to have the undamaged text to compare with.
        var whole = (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Body;
        _server.Host.Faults.Set(DevEndpoint.Config,
            new FaultRule { Kind = FaultKind.ShortBody, Bytes = 10, Times = 1 },
            new FaultRule { Kind = FaultKind.Truncate, Bytes = 10, Times = 1 });
        Assert.Equal(whole[..10], (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Body);
        // The second request meets the second rule. Its announced length is longer than what
        // arrives, so the client throws while buffering; the first request, cut to 10 characters
        // with a matching length, went through.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _server.GetTextAsync(s_requests[DevEndpoint.Config]));
    }

    [Fact]
    public async Task CustomBodyAndDelayApply()
    {
        _server.Host.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.NotObject, Body = "42", DelayMs = 300, Times = 1 });
        var watch = Stopwatch.StartNew();
        var (code, body) = await _server.GetTextAsync(s_requests[DevEndpoint.Config]);
        // Leaves 10 ms of slack under the 300 ms delay, because the timer and the stopwatch need
        // not agree exactly.
        Assert.True(watch.ElapsedMilliseconds >= 290, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.Equal((HttpStatusCode.OK, "42"), (code, body));
    }

    [Fact]
    public async Task RulesApplyInOrderFourErrorsThenAHangThenNormal()
    {
        _server.Host.Faults.Set(DevEndpoint.Config,
            new FaultRule { Kind = FaultKind.Status, Status = 500, Times = 4 },
            new FaultRule { Kind = FaultKind.Hang, Times = 1 });
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.InternalServerError, (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Status);
        // The fifth request would be held without end, so the token ends it after 300 ms.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _server.GetAsync(s_requests[DevEndpoint.Config], ct: giveUp.Token));
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Status);
        // The journal names the rule that hit each request; the sixth found none left, hence the
        // null.
        Assert.Equal(
            [FaultKind.Status, FaultKind.Status, FaultKind.Status, FaultKind.Status, FaultKind.Hang, null],
            _server.Host.Requests.Entries(DevEndpoint.Config).Select(e => e.Fault?.Kind));
    }

    [Fact]
    public async Task MatchLimitsARuleToPathsContainingItsText()
    {
        File.WriteAllBytes(Path.Combine(_server.Dir, "cdn", "android", "1.0.0", "b.bundle"), [1, 2, 3]);
        // The request for a.bundle goes first and must not use up the single use. Only b.bundle
        // matches, so it gets the 404 once and is served normally the next time.
        _server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Status, Status = 404, Times = 1, Match = "b.bundle" });
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("cdn/android/1.0.0/a.bundle")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetTextAsync("cdn/android/1.0.0/b.bundle")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("cdn/android/1.0.0/b.bundle")).Status);
    }

    [Fact]
    public async Task StatisticsReportIsNotStoredWhenTheFaultReplacesTheAnswer()
    {
        // The 500 takes the first report, so "Lost" is not stored. The NotJson rule that is next
        // in line does not keep "Kept" from being stored.
        _server.Host.Faults.Set(DevEndpoint.Statistics,
            new FaultRule { Kind = FaultKind.Status, Status = 500, Times = 1 },
            new FaultRule { Kind = FaultKind.NotJson, Times = 1 });
        await _server.GetTextAsync("app/event?event=Lost");
        await _server.GetTextAsync("app/event?event=Kept");
        Assert.Equal(["Kept"], _server.Host.Statistics.Recent(10).Select(r => r.Event));
    }

    [Fact]
    public async Task ControlEndpointSetsShowsAndClearsRules()
    {
        // An endpoint takes either a list of rules, as config does here, or a single rule without
        // brackets, as download does.
        using var set = await _server.Http.PostAsync("_faults", new StringContent("""
            { "config": [ { "kind": "status", "status": 502, "times": 3 }, { "kind": "delay", "delayMs": 1 } ], "download": { "kind": "ignoreRange" } }
            """));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Status);

        using var shown = JsonDocument.Parse((await _server.GetTextAsync("_faults")).Body);
        // Three uses were set and one request was made, so 2 are left. The spent use shows that
        // reading the rules gives their live state.
        Assert.Equal(2, shown.RootElement.GetProperty("config")[0].GetProperty("left").GetInt32());
        Assert.Equal("ignoreRange", shown.RootElement.GetProperty("download")[0].GetProperty("kind").GetString());

        Assert.Equal(HttpStatusCode.OK, (await _server.Http.DeleteAsync("_faults/download")).StatusCode);
        // An endpoint with its rules removed vanishes from the answer instead of showing an empty
        // list.
        Assert.False(JsonDocument.Parse((await _server.GetTextAsync("_faults")).Body).RootElement.TryGetProperty("download", out _));
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.DeleteAsync("_faults")).StatusCode);
        // Two uses of the 502 were still left, so a 200 can only come from the clearing.
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Status);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "config": { "kind": "sometimes" } }""")]
    [InlineData("""{ "config": { "kind": "status", "times": 0 } }""")]
    [InlineData("""{ "config": { "kind": "status", "timez": 2 } }""")]
    [InlineData("""{ "nowhere": { "kind": "hang" } }""")]
    public async Task ControlEndpointRefusesMalformedRulesAndKeepsTheOldOnes(string body)
    {
        // The request answers 200 without a fault, so 418 serves as a mark: seeing it after the
        // refused body proves that the old rule is still in force. The bodies cover text that is
        // not JSON, an unknown kind, a zero count, a misspelt key and an unknown endpoint.
        _server.Host.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 418 });
        using var response = await _server.Http.PostAsync("_faults", new StringContent(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal((HttpStatusCode)418, (await _server.GetTextAsync(s_requests[DevEndpoint.Config])).Status);
    }
}
