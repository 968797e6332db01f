/*
 * Runs HttpGetRequest against a real server on the loopback address, whose handler is set per test
 * to answer, delay, stall or break the connection. Completion can be awaited directly, or a
 * routine can yield the request and be resumed by the engine's frames; the tests cover both ways.
 * Network time is real while the engine's clock moves when a test moves it, so waits on the server
 * use Eventually or RunFramesUntil, and awaits on Completion carry a limit that turns a hang into
 * a failure.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class HttpGetRequestTests : EngineTest, IAsyncLifetime
{
    /// <summary>
    /// An empty component, needed because routines are started on and owned by a component.
    /// </summary>
    sealed class Host : ScriptComponent;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method, so test bodies can rely
    /// on it.
    /// </summary>
    LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Runs frames until the condition holds, sleeping a little between them since the network is real.</summary>
    void RunFramesUntil(Func<bool> condition, double seconds = 10)
    {
        // The deadline is in wall time, while each pass moves the engine on by 16 ms. Counting
        // frames instead would make the limit depend on the machine's speed.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"not done within {seconds} s");
            RunFrames(1, 0.016);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// 399 and 400 mark the border of an HTTP error. The two flags exclude each other: a server
    /// that answers with an error code is not a network error, and its body stays readable. A reply
    /// that breaks off counts as a network error with status 0 and no text, so a partial body is
    /// not handed out.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string> Outcomes => new()
    {
        // handler, expected status, network error, HTTP error, expected body text
        { "200", 200, false, false, "hello 世界 & more" },
        { "399", 399, false, false, "just below" },
        { "400", 400, false, true, "bad" },
        { "404", 404, false, true, "missing" },
        { "503", 503, false, true, "down" },
        { "reset", 0, true, false, "" },
        { "truncated", 0, true, false, "" },
    };

    static Func<HttpContext, Task> HandlerFor(string kind) => kind switch
    {
        "200" => Faults.Ok("hello 世界 & more"),
        "399" => Faults.Status(399, "just below"),
        "400" => Faults.Status(400, "bad"),
        "404" => Faults.Status(404, "missing"),
        "503" => Faults.Status(503, "down"),
        "reset" => Faults.Reset,
        "truncated" => Faults.Truncate(100, "only part"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task TheFlagsAndTheBodyTellWhatTheServerDid(string kind, int status, bool network, bool http, string text)
    {
        _server.Handler = HandlerFor(kind);
        using var request = HttpGetRequest.Get(_server.Url + "/x");
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(request.IsDone);
        Assert.Equal((status, network, http), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
        Assert.Equal(text, request.Text);
        Assert.Equal(text, Encoding.UTF8.GetString(request.Bytes));
        Assert.Equal(!network && !http, request.IsSuccess);
        if (request.IsSuccess) Assert.Null(request.Error);
        else Assert.False(string.IsNullOrEmpty(request.Error));
        // The message has to name the status, for instance "404", so that a log line is useful by
        // itself.
        if (http) Assert.Contains(status.ToString(), request.Error);
    }

    [Fact]
    public async Task NoListenerIsANetworkError()
    {
        // Taken before the server is replaced, since the new server's address would have a
        // listener behind it.
        var url = _server.Url;
        await _server.DisposeAsync();
        _server = await LoopbackServer.StartAsync(); // keeps DisposeAsync happy; the old port is closed now
        using var request = HttpGetRequest.Get(url + "/gone");
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public async Task TextLeavesOutAByteOrderMarkAndBytesKeepIt()
    {
        // EF BB BF is the UTF-8 byte order mark. Left in the text it would become an invisible
        // first character ahead of the brace, which a JSON reader may reject; the raw bytes must
        // stay as sent.
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"é\"}")];
        _server.Handler = Faults.Bytes(body);
        using var request = HttpGetRequest.Get(_server.Url + "/bom");
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("{\"a\":\"é\"}", request.Text);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public void ARoutineResumesOnTheMainThreadInTheFirstFrameThatSeesTheRequestDone()
    {
        // The 200 ms are real time, whereas the three frames below run without sleeping, so they
        // are meant to be over before the answer arrives.
        _server.Handler = Faults.Delay(TimeSpan.FromMilliseconds(200), Faults.Ok("late"));
        var host = new SceneObject("host").AddComponent<Host>();
        // Compared inside the routine after it resumes, to show that the continuation did not run
        // on a network thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var steps = new List<string>();
        HttpGetRequest? seen = null;
        IEnumerator Fetch()
        {
            using var request = HttpGetRequest.Get(_server.Url + "/late");
            seen = request;
            yield return request;
            steps.Add($"{request.IsDone} {request.Text} {Environment.CurrentManagedThreadId == mainThread}");
        }

        host.StartRoutine(Fetch());
        RunFrames(3, 0.016);
        Assert.Empty(steps);
        // The routine has run up to its yield by now, otherwise this variable would still be null.
        Assert.Equal("", seen!.Text); // read early, the body must not stick as empty
        RunFramesUntil(() => seen!.IsDone);
        Assert.Empty(steps); // done between frames: the routine waits for the next frame
        RunFrames(1, 0.016);
        Assert.Equal(["True late True"], steps);
    }

    [Fact]
    public async Task ATimeOutEndsAStalledRequestAndClosesItsConnection()
    {
        _server.Handler = Faults.Stall;
        using var request = HttpGetRequest.Get(_server.Url + "/stall", timeoutSeconds: 1);
        Assert.Equal(1, request.Timeout);
        // The request must have reached the server before the clock moves, or the later check that
        // the connection was closed would have nothing to observe.
        await LoopbackServer.Eventually(() => _server.Requests.Count == 1, what: "the request at the server");
        // The time-out runs on the engine's clock: no wall time ends the request, only the clock passing one second.
        Time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(request.IsDone);
        // 999 ms left the request running; this last millisecond completes the 1000 ms of the
        // time-out. The await is still needed because completion may follow slightly after the
        // clock.
        Time.Advance(TimeSpan.FromMilliseconds(1));
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
        await LoopbackServer.Eventually(() => _server.AbortedCount == 1, what: "the server seeing the connection close");
    }

    [Fact]
    public async Task AbortIsDoneAtOnceAndClosesTheConnection()
    {
        _server.Handler = Faults.Stall;
        // Declared without using, since the test calls Dispose itself after the aborts.
        var request = HttpGetRequest.Get(_server.Url + "/stall");
        await LoopbackServer.Eventually(() => _server.Requests.Count == 1);

        request.Abort();
        // Checked with no await in between: Abort has to settle the outcome before it returns,
        // while the server sees the closed connection some time later.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        await LoopbackServer.Eventually(() => _server.AbortedCount == 1, what: "the server seeing the connection close");

        request.Abort(); // a second abort and a late dispose change nothing
        request.Dispose();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task AbortAfterCompletionKeepsTheOutcome()
    {
        using var request = HttpGetRequest.Get(_server.Url + "/ok");
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        // The outcome is fixed at completion, so an abort that comes too late must not turn a
        // success into an error or drop the body.
        request.Abort();
        Assert.True(request.IsSuccess);
        Assert.Equal("ok", request.Text);
    }

    [Theory]
    [InlineData("destroy the host")]
    [InlineData("stop the routine")]
    public async Task ARoutineThatIsAbandonedWhileWaitingReleasesItsRequest(string how)
    {
        _server.Handler = Faults.Stall;
        var host = new SceneObject("host").AddComponent<Host>();
        HttpGetRequest? seen = null;
        IEnumerator Fetch()
        {
            // The using block is left just when the iterator runs on or is disposed. A routine
            // abandoned at the yield does not run on, so the engine has to dispose the enumerator,
            // and that is what ends the request.
            using var request = HttpGetRequest.Get(_server.Url + "/stall");
            seen = request;
            yield return request;
        }

        var routine = host.StartRoutine(Fetch());
        await LoopbackServer.Eventually(() => _server.Requests.Count == 1);
        RunFrames(2, 0.016);
        // Waiting alone must not close the connection; without this check the count of one below
        // could have come from earlier.
        Assert.Equal(0, _server.AbortedCount);

        if (how == "destroy the host") GameEngine.Destroy(host.SceneObject);
        else host.StopRoutine(routine);
        // One frame is allowed for the destroy or stop to take effect before the request is
        // checked.
        RunFrames(1, 0.016);

        Assert.True(seen!.IsDone);
        Assert.True(seen.IsNetworkError);
        await LoopbackServer.Eventually(() => _server.AbortedCount == 1, what: "the server seeing the connection close");
    }

    [Fact]
    public async Task FileAddressesAreReadFromDisk()
    {
        // The space and the Chinese characters are percent-encoded by AbsoluteUri, so the request
        // has to decode the address before it opens the file.
        var path = Path.Combine(Dir, "shipped files", "start 启动.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"env\":\"test\"}");

        using var found = HttpGetRequest.Get(new Uri(path).AbsoluteUri);
        using var missing = HttpGetRequest.Get(new Uri(Path.Combine(Dir, "nope.json")).AbsoluteUri);
        await Task.WhenAll(found.Completion, missing.Completion).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(found.IsSuccess);
        // A file that was read reports 200 as a web server would, so callers can treat both kinds
        // of address alike. A missing file is a network error and not a 404.
        Assert.Equal(200, found.ResponseCode);
        Assert.Equal("{\"env\":\"test\"}", found.Text);
        Assert.True(missing.IsNetworkError);
        Assert.Contains("nope.json", missing.Error);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void AnAddressThatCannotBeRequestedIsDoneAtOnceWithANetworkError(string url)
    {
        using var request = HttpGetRequest.Get(url);
        // No await and no frame before this: a bad address must give a finished request with an
        // error, and not an exception from Get.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public async Task ManyRequestsAtOnceShareTheClientAndAllComplete()
    {
        // Echoing the number ties each answer to its own request.
        _server.Handler = async context => await context.Response.WriteAsync(context.Request.Query["n"].ToString());
        var requests = Enumerable.Range(0, 64).Select(n => HttpGetRequest.Get($"{_server.Url}/n?n={n}")).ToArray();
        await Task.WhenAll(requests.Select(r => r.Completion)).WaitAsync(TimeSpan.FromSeconds(20));
        // The comparison follows the order in which requests were made, not the order in which
        // they finished, so two swapped answers would fail it.
        Assert.Equal(Enumerable.Range(0, 64).Select(n => n.ToString()), requests.Select(r => r.Text));
        foreach (var r in requests) r.Dispose();
    }
}
