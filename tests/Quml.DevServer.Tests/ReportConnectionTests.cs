/*
 * Checks over raw sockets that reports answered early on the connection look the same as those
 * from the full server. Most tests connect to the test's own TestServer, write request bytes
 * exactly as given and take the answers apart with ReadResponseAsync, then compare them with the
 * statistics and journal kept by the host. One test calls ReportRequest.TryParse directly, and the
 * last two start a separate DevServerHost to watch an idle connection end. ReadResponseAsync must
 * consume an answer to its last byte, or the next read on that connection starts in the wrong
 * place.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quml.DevServer.Tests;

/// <summary>
/// Reports answered on the connection itself, ahead of the HTTP server: every request, plain report or not, gets the
/// answer the full server gives it, in order, on one kept-alive connection, whatever arrives with it.
/// </summary>
public sealed class ReportConnectionTests : IAsyncLifetime
{
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The blank line ends the head. With HTTP/1.1 and no Connection header the connection stays
    /// open, which the tests that send more than once rely on.
    /// </summary>
    const string Report = "GET /app/event?event=A HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n";

    /// <summary>
    /// Requests close to a plain report: the ones the connection takes and the ones it leaves to the full server
    /// (which answers, or refuses them, as it always has).
    /// </summary>
    [Theory]
    [InlineData(Report, 200, true)]
    [InlineData("GET /app/error?message=m HTTP/1.1\r\nhost:127.0.0.1:80\r\nUser-Agent: x y\r\nConnection: Keep-Alive\r\n\r\n", 200, true)]
    [InlineData("GET /app/event HTTP/1.1\r\nHost: h\r\n\r\n", 200, true)]                          // no query at all
    [InlineData("GET /app/event?event=A HTTP/1.1\r\n\r\n", 400, false)]                             // no host
    [InlineData("GET /app/event?event=A HTTP/1.1\r\nHost: a\r\nHost: b\r\n\r\n", 400, false)]       // two hosts
    [InlineData("GET /app/event?event=A HTTP/1.0\r\nHost: h\r\n\r\n", 200, true)]                   // another version
    [InlineData("GET /app/%65vent?event=A HTTP/1.1\r\nHost: h\r\n\r\n", 200, true)]                 // an escaped path
    [InlineData("GET /app/x/../event?event=A HTTP/1.1\r\nHost: h\r\n\r\n", 200, true)]              // a dot segment
    [InlineData("GET /app/event?event=A HTTP/1.1\r\nHost: h\r\nRange: bytes=0-1\r\n\r\n", 200, true)]
    [InlineData("GET /app/event?event=A HTTP/1.1\r\nHost: h\r\nContent-Length: 0\r\n\r\n", 200, true)]
    [InlineData("GET /app/events?event=A HTTP/1.1\r\nHost: h\r\n\r\n", 404, false)]                // another path
    [InlineData("POST /app/event?event=A HTTP/1.1\r\nHost: h\r\nContent-Length: 0\r\n\r\n", 404, false)]
    [InlineData("GET /app/event?event=A HTTP/1.1\r\nHost: h\r\nX: a\u0001b\r\n\r\n", 200, true)]   // a control character
    [InlineData("GET /app/event?event=A HTTP/1.1\r\nHost: h\r\n Folded: x\r\n\r\n", 400, false)]  // a folded header
    public async Task ARequestGetsTheAnswerOfTheFullServer(string request, int status, bool stored)
    {
        // HttpClient would tidy the dot segment and could not send a folded or missing Host
        // header, so the bytes go through a plain socket.
        using var tcp = await ConnectAsync();
        // Latin-1 turns each character up to U+00FF into one byte, so the control character
        // arrives as it is written in the case.
        await tcp.GetStream().WriteAsync(Encoding.Latin1.GetBytes(request));
        var answer = await ReadResponseAsync(tcp.GetStream());
        Assert.Equal(status, answer.Status);
        // Each case has a new server, so the count is exactly this request's effect: a refused one
        // must leave nothing behind.
        Assert.Equal(stored ? 1 : 0, _server.Host.Statistics.Count());
        if (stored)
        {
            // The pattern covers the whole body, and it is the same for reports the connection
            // takes and those the full server answers, so a client cannot tell them apart.
            Assert.Matches("^\\{\"code\":0,\"id\":\\d+\\}$", answer.Body);
            Assert.Equal("application/json; charset=utf-8", answer.Headers["content-type"]);
            Assert.True(DateTimeOffset.TryParse(answer.Headers["date"], CultureInfo.InvariantCulture, out _));
            Assert.Equal(request.Contains("/app/error") ? "error" : "event", _server.Host.Statistics.Recent(1).Single().Kind);
        }
    }

    [Fact]
    public async Task RequestsSentBackToBackAreAnsweredInOrderAcrossEveryEndpoint()
    {
        using var tcp = await ConnectAsync();
        var stream = tcp.GetStream();
        // One write: two reports, a summary, a report again (now through the full server), a version file, a report.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET /app/event?event=First HTTP/1.1\r\nHost: h\r\n\r\n" +
            "GET /app/error?message=Second HTTP/1.1\r\nHost: h\r\n\r\n" +
            "GET /app/stats?last=5 HTTP/1.1\r\nHost: h\r\n\r\n" +
            "GET /app/event?event=Third HTTP/1.1\r\nHost: h\r\n\r\n" +
            "GET /cdn/android/version.json HTTP/1.1\r\nHost: h\r\n\r\n" +
            "GET /app/event?event=Fourth HTTP/1.1\r\nHost: h\r\n\r\n"));
        // Nothing is read until all six requests are sent, so the server has to keep the later
        // ones while it works on the earlier.
        var answers = new List<Response>();
        for (var i = 0; i < 6; i++)
            answers.Add(await ReadResponseAsync(stream));

        Assert.Equal([200, 200, 200, 200, 200, 200], answers.Select(a => a.Status));
        // Splitting {"code":0,"id":17} at the colons leaves 17} as the third piece, and trimming
        // the brace gives the id. Answers 2 and 4 are left out because they are the summary and
        // the version file.
        var ids = new[] { answers[0], answers[1], answers[3], answers[5] }.Select(a => long.Parse(a.Body.Split(':')[2].TrimEnd('}'), CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(ids.Order(), ids);
        // The summary counts the two reports answered before it was asked for.
        Assert.Contains("\"total\": 2", answers[2].Body);
        Assert.Contains("\"version\":\"2.0.0\"", answers[4].Body);
        // Second is missing because it was sent as an error and has no event name.
        Assert.Equal(["First", "Fourth", "Third"], _server.Host.Statistics.EventCounts().Select(e => e.Key).Order());
        // Four, not five: the summary request is not counted with the reports.
        Assert.Equal(4, _server.Host.Requests.Count(DevEndpoint.Statistics));
        Assert.All(_server.Host.Requests.Entries(DevEndpoint.Statistics), r => Assert.Equal(200, r.Status));
    }

    [Fact]
    public async Task ManyReportsInOneWriteAreEachAnsweredAndStoredOnce()
    {
        using var tcp = await ConnectAsync();
        var stream = tcp.GetStream();
        // Far more than one of the transport's blocks: requests straddle blocks and reads.
        var requests = Enumerable.Range(0, 300).Select(i => $"GET /app/event?event=Many&n={i}&pad={new string('x', i % 50)} HTTP/1.1\r\nHost: h\r\n\r\n");
        // The requests come to 24,640 bytes. The padding runs from 0 to 49 characters, so their
        // lengths differ and a block can end at varying places within a request.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(string.Concat(requests)));
        var ids = new List<long>();
        for (var i = 0; i < 300; i++)
        {
            var answer = await ReadResponseAsync(stream);
            Assert.Equal(200, answer.Status);
            ids.Add(long.Parse(answer.Body.Split(':')[2].TrimEnd('}'), CultureInfo.InvariantCulture));
        }
        // Sorting must change nothing: ids rise in the order the requests were sent.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(300, _server.Host.Statistics.Count());
        // Recent gives the newest first; reversed, n must run from 0 to 299 without a gap or a
        // repeat, which shows that storage keeps the sending order too.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => i.ToString(CultureInfo.InvariantCulture)),
            _server.Host.Statistics.Recent(300).Select(r => r["n"]!).Reverse());
    }

    [Fact]
    public async Task AReportWhoseHeadArrivesInPiecesIsAnsweredOnce()
    {
        using var tcp = await ConnectAsync();
        // Without this the system may hold back a small write to join it with the next, and the
        // pieces could arrive as one.
        tcp.NoDelay = true;
        var stream = tcp.GetStream();
        // The cut falls inside the event name, so a server that acted on the first piece alone
        // would store Sp.
        await stream.WriteAsync("GET /app/event?event=Sp"u8.ToArray());
        // Given a moment, the server reads the first piece on its own.
        await Task.Delay(100);
        await stream.WriteAsync("lit HTTP/1.1\r\nHost: h\r\n\r\n"u8.ToArray());
        Assert.Equal(200, (await ReadResponseAsync(stream)).Status);
        // A second, whole report shows that nothing of the split one is left over in the
        // connection's buffer.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Report));
        Assert.Equal(200, (await ReadResponseAsync(stream)).Status);
        Assert.Equal(["A", "Split"], _server.Host.Statistics.EventCounts().Select(e => e.Key).Order());
    }

    [Fact]
    public void EveryPieceOfAReportHeadWaitsForTheRest()
    {
        var request = Encoding.ASCII.GetBytes("GET /app/error?message=m HTTP/1.1\r\nHost: h\r\nAccept: */*\r\n\r\n");
        // Covers each shorter length, from no bytes at all to a head that lacks just its final
        // line feed. Incomplete tells the caller to read more; any other answer here would settle
        // a request too early.
        for (var length = 0; length < request.Length; length++)
            Assert.Equal(ReportRequestKind.Incomplete, ReportRequest.TryParse(request.AsSpan(0, length), 1024, 4096, out _, out _, out _));
        Assert.Equal(ReportRequestKind.Report, ReportRequest.TryParse(request, 1024, 4096, out var kind, out var query, out var used));
        // The query comes back as a range into the request's bytes, question mark included. The
        // used length is the whole request, which is where a following one would begin.
        Assert.Equal((StatisticsStore.ErrorKind, "?message=m", request.Length), (kind, Encoding.ASCII.GetString(request.AsSpan()[query]), used));
        // Past the bounds it is the full server's to refuse.
        Assert.Equal(ReportRequestKind.Other, ReportRequest.TryParse(request, 20, 4096, out _, out _, out _));
        // These 40 bytes are an unfinished head, but they already exceed the bound of 30, so the
        // answer is Other and not Incomplete; otherwise an endless head would be waited for. In
        // the check before, the request is whole and its 33-byte first line is over the bound of
        // 20.
        Assert.Equal(ReportRequestKind.Other, ReportRequest.TryParse(request.AsSpan(0, 40), 1024, 30, out _, out _, out _));
    }

    [Fact]
    public async Task AConnectionIdleBetweenReportsIsClosedAfterTheKeepAliveTime()
    {
        // A server of its own, because the short keep-alive time has to be set at the start.
        // ConnectAsync is not used here, as it goes to the shared field's server.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { KeepAliveTimeout = TimeSpan.FromSeconds(1) });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Report));
        Assert.Equal(200, (await ReadResponseAsync(stream)).Status);
        // The server's sweep has a one-second grain; the connection then ends without another answer.
        Assert.Equal(0, await ReadOrResetAsync(stream, new byte[64]).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task StoppingTheServerEndsItsIdleReportConnections()
    {
        // Not declared with await using, since stopping the server is the step under test and
        // happens while the client is still connected.
        var server = await DevServerHost.StartAsync();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Report));
        Assert.Equal(200, (await ReadResponseAsync(stream)).Status);
        // The limit makes the test fail instead of hang if an idle connection holds up the stop.
        await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, await ReadOrResetAsync(stream, new byte[64]).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    async Task<TcpClient> ConnectAsync()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Host.BaseAddress.Port);
        return tcp;
    }

    /// <summary>
    /// Gives 0 for an orderly close and for a reset alike, as either may end the connection. A
    /// positive number means the server sent more bytes, which the callers treat as a failure.
    /// </summary>
    static async Task<int> ReadOrResetAsync(Stream stream, byte[] buffer)
    {
        try
        {
            return await stream.ReadAsync(buffer);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Header names are stored in lower case, so look them up that way.
    /// </summary>
    sealed record Response(int Status, Dictionary<string, string> Headers, string Body);

    /// <summary>One answer off a kept-alive connection: its head, and a body by its length or in chunks.</summary>
    static async Task<Response> ReadResponseAsync(Stream stream)
    {
        // Reads one byte at a time because the stream has no way to give bytes back: a larger read
        // could swallow the start of the body or of the next answer.
        async Task<string> LineAsync()
        {
            var line = new List<byte>();
            var one = new byte[1];
            while (true)
            {
                if (await stream.ReadAsync(one).AsTask().WaitAsync(TimeSpan.FromSeconds(20)) == 0)
                    throw new EndOfStreamException("the connection ended inside an answer");
                // Only a carriage return followed by a line feed ends a line. The line feed was
                // never added and the carriage return is cut off, so a blank line gives an empty
                // string.
                if (one[0] == '\n' && line.Count > 0 && line[^1] == '\r')
                    return Encoding.Latin1.GetString(line.ToArray(), 0, line.Count - 1);
                line.Add(one[0]);
            }
        }
        // ReadExactlyAsync goes on over short reads until count bytes are there, and throws if the
        // connection ends first.
        async Task<byte[]> BytesAsync(int count)
        {
            var bytes = new byte[count];
            await stream.ReadExactlyAsync(bytes).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            return bytes;
        }

        // In "HTTP/1.1 200 OK" the second word is the status.
        var status = int.Parse((await LineAsync()).Split(' ')[1], CultureInfo.InvariantCulture);
        var headers = new Dictionary<string, string>();
        // The empty line between head and body ends the loop and is consumed by it.
        for (var line = await LineAsync(); line.Length > 0; line = await LineAsync())
        {
            var colon = line.IndexOf(':');
            // Lower case makes the later lookups independent of how the server writes its names. A
            // repeated header keeps its last value.
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        var body = new List<byte>();
        if (headers.TryGetValue("transfer-encoding", out var coding) && coding == "chunked")
        {
            // Chunk sizes are hexadecimal, so "1a" announces 26 bytes. A size of 0 marks the end.
            for (var size = Convert.ToInt32(await LineAsync(), 16); size > 0; size = Convert.ToInt32(await LineAsync(), 16))
            {
                body.AddRange(await BytesAsync(size));
                // Skips the line break that follows a chunk's data, which its size does not count.
                await LineAsync();
            }
            // Takes the blank line after the zero chunk; left unread, it would be parsed as the
            // next answer's status line.
            await LineAsync();
        }
        else if (headers.TryGetValue("content-length", out var length))
        {
            body.AddRange(await BytesAsync(int.Parse(length, CultureInfo.InvariantCulture)));
        }
        // The bytes are decoded only once they are all together, because a chunk may end in the
        // middle of a UTF-8 character. With neither header the body is empty.
        return new Response(status, headers, Encoding.UTF8.GetString(body.ToArray()));
    }
}
