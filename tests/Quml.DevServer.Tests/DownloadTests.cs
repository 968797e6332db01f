/*
 * Checks the download endpoint over real HTTP: byte ranges, whole files, the faults that damage a
 * body, and the paths that must be refused. Each test case gets its own server from
 * InitializeAsync, so rules set on Host.Faults and files written under Dir serve that case alone.
 * Fault tests set a rule first, then send the request, then compare the body with slices of the
 * 1000-byte Bundle. Where the headers must be seen before a broken or stalled body ends, the
 * request uses ResponseHeadersRead; ReadUntilEndAsync wraps this for the truncation cases.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Quml.DevServer.Tests;

public sealed class DownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    static byte[] Bundle => TestServer.Bundle;

    /// <summary>
    /// A range that starts inside the file gets 206, with its end cut to the last byte: 990-5000
    /// sends 990 to 999. A suffix counts from the end, so -100 sends 900 to 999, and -5000 sends
    /// everything. A start at 1000 or beyond, or a suffix of 0, gets 416. A reversed range, several
    /// ranges, another unit or unreadable text is ignored and answered with 200. In the 416 rows
    /// the last two numbers are not used.
    /// </summary>
    [Theory]
    // A range of the 1000-byte bundle: the status, and the bytes sent (first and last, inclusive).
    [InlineData("bytes=0-0", 206, 0, 0)]
    [InlineData("bytes=0-99", 206, 0, 99)]
    [InlineData("bytes=400-599", 206, 400, 599)]
    [InlineData("bytes=900-", 206, 900, 999)]
    [InlineData("bytes=999-", 206, 999, 999)]
    [InlineData("bytes=990-5000", 206, 990, 999)]
    [InlineData("bytes=-100", 206, 900, 999)]
    [InlineData("bytes=-1", 206, 999, 999)]
    [InlineData("bytes=-5000", 206, 0, 999)]
    [InlineData("BYTES=10-19", 206, 10, 19)]
    [InlineData(" bytes=10-19 ", 206, 10, 19)]
    [InlineData("bytes=1000-", 416, 0, 0)]
    [InlineData("bytes=1000-1000", 416, 0, 0)]
    [InlineData("bytes=123456789012345678901234567890-", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=5-2", 200, 0, 999)]
    [InlineData("bytes=0-1,5-6", 200, 0, 999)]
    [InlineData("items=0-5", 200, 0, 999)]
    [InlineData("bytes=abc", 200, 0, 999)]
    [InlineData("bytes=", 200, 0, 999)]
    public async Task RangeRequestsGetTheirBytesOr416OrTheWholeFile(string range, int status, int first, int last)
    {
        using var response = await _server.GetAsync(TestServer.BundlePath, range);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(status, (int)response.StatusCode);
        switch (status)
        {
            case 206:
                // C# ranges leave out their end while HTTP ranges include it, hence the + 1:
                // 400-599 is the slice 400..600, 200 bytes.
                Assert.Equal(Bundle[first..(last + 1)], body);
                Assert.Equal(new ContentRangeHeaderValue(first, last, Bundle.Length), response.Content.Headers.ContentRange);
                Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
                break;
            case 416:
                Assert.Empty(body);
                // With no satisfiable range the header gives only the file's length, which tells a
                // client how far it may ask.
                Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());
                break;
            default:
                Assert.Equal(Bundle, body);
                Assert.Null(response.Content.Headers.ContentRange);
                break;
        }
        // Expected with all three outcomes, the 416 included.
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    [Fact]
    public async Task EmptyFileIsServedWholeAndNoRangeOfItIsSatisfiable()
    {
        const string path = "cdn/android/1.0.0/empty.bin";
        using var whole = await _server.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(0, whole.Content.Headers.ContentLength);
        // With length 0 there is no byte at position 0 and no last byte either, so both an open
        // range and a suffix range fail with 416.
        foreach (var range in new[] { "bytes=0-", "bytes=-1" })
        {
            using var partial = await _server.GetAsync(path, range);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, partial.StatusCode);
        }
    }

    [Fact]
    public async Task IgnoreRangeAnswers200WithTheWholeFileAndIfRangeDoesToo()
    {
        // Times = 1 spends the rule on the first request, so the second request below meets the
        // normal code and its 200 comes from If-Range alone.
        _server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.IgnoreRange, Times = 1 });
        using var ignored = await _server.GetAsync(TestServer.BundlePath, "bytes=500-");
        Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
        Assert.Equal(Bundle, await ignored.Content.ReadAsByteArrayAsync());
        Assert.Equal("none", ignored.Headers.AcceptRanges.Single());
        // The journal keeps the Range header as the client sent it, even when the fault made the
        // server ignore it.
        Assert.Equal("bytes=500-", _server.Host.Requests.Entries(DevEndpoint.Download)[0].Range);

        // The server sends no validators, so an If-Range can never match: the whole file, as the HTTP rules say.
        using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.BundlePath);
        // Added without validation so that the header goes out as plain text, without passing
        // through the client's own parser.
        request.Headers.TryAddWithoutValidation("Range", "bytes=500-");
        request.Headers.TryAddWithoutValidation("If-Range", "\"abc\"");
        using var conditional = await _server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, conditional.StatusCode);
        Assert.Equal(1000, conditional.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutABody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, TestServer.BundlePath);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // For HEAD the length header describes the body that a GET would bring, so 1000 stands
        // beside an empty body.
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task LargeFileArrivesIntactWholeAndInRanges()
    {
        // The odd 13 bytes keep the length, 8388621, off any round block size, so a lost last
        // partial block would show. The fixed seed gives the same bytes on each run.
        var big = new byte[8 * 1024 * 1024 + 13];
        new Random(7).NextBytes(big);
        // Written after the server has started, so the file must be found on disk at request time.
        // The range from 5000000 then leaves 3388621 bytes.
        File.WriteAllBytes(Path.Combine(_server.Dir, "cdn", "android", "1.0.0", "big.bundle"), big);
        using var whole = await _server.GetAsync("cdn/android/1.0.0/big.bundle");
        Assert.Equal(big, await whole.Content.ReadAsByteArrayAsync());
        using var tail = await _server.GetAsync("cdn/android/1.0.0/big.bundle", "bytes=5000000-");
        Assert.Equal(big[5000000..], await tail.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Without Bytes the cut falls at half the body, 500 of 1000. A cut beyond the body still
    /// leaves one byte out: with 5000 on a 100-byte range, 99 bytes arrive. The client therefore
    /// sees fewer bytes than announced in each row.
    /// </summary>
    [Theory]
    [InlineData(null, null, 500)]
    [InlineData(0L, null, 0)]
    [InlineData(999L, null, 999)]
    [InlineData(5000L, "bytes=100-199", 99)]
    public async Task TruncateAnnouncesTheFullLengthSendsPartThenDrops(long? bytes, string? range, int expected)
    {
        _server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Truncate, Bytes = bytes });
        var (received, failure, length) = await ReadUntilEndAsync(range);
        Assert.NotNull(failure);
        // The announced length is that of the undamaged answer, 1000 for the file or 100 for the
        // range; the gap to what arrives is what makes the client's read fail.
        Assert.Equal(range is null ? 1000 : 100, length);
        Assert.Equal(expected, received.Length);
        Assert.Equal((range is null ? Bundle : Bundle[100..200])[..expected], received);
    }

    [Fact]
    public async Task ShortBodyIsACompleteResponseThatIsTooShort()
    {
        // Unlike Truncate, this fault also announces the shorter length, so HTTP sees nothing
        // wrong; a client can notice only by knowing the right size or hash.
        _server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.ShortBody, Bytes = 600 });
        using var response = await _server.GetAsync(TestServer.BundlePath);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(600, response.Content.Headers.ContentLength);
        Assert.Equal(Bundle[..600], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Without an offset the first flipped byte is the middle of what is sent: 500 for the whole
    /// file, and 200 + 50 = 250 for the range 200-299. firstFlipped is a position in the file, not
    /// in the body.
    /// </summary>
    [Theory]
    [InlineData(null, 1, null, 500)]
    [InlineData(0L, 3, null, 0)]
    [InlineData(998L, 10, null, 998)]
    [InlineData(null, 1, "bytes=200-299", 250)]
    public async Task CorruptFlipsBytesAndKeepsTheLength(long? offset, int count, string? range, int firstFlipped)
    {
        _server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Corrupt, Offset = offset, Count = count });
        using var response = await _server.GetAsync(TestServer.BundlePath, range);
        var body = await response.Content.ReadAsByteArrayAsync();
        var start = range is null ? 0 : 200;
        var original = range is null ? Bundle : Bundle[200..300];
        Assert.Equal(original.Length, body.Length);
        var flipped = Enumerable.Range(0, body.Length).Where(i => body[i] != original[i]).ToArray();
        // Turns the file position into a body index and drops what falls past the end: offset 998
        // with count 10 flips just 998 and 999.
        var expected = Enumerable.Range(firstFlipped - start, count).Where(i => i < body.Length).ToArray();
        Assert.Equal(expected, flipped);
        // XOR with 0xFF changes all eight bits, so a flipped byte can never equal its original and
        // the comparison above misses none.
        Assert.All(flipped, i => Assert.Equal((byte)(original[i] ^ 0xFF), body[i]));
    }

    [Fact]
    public async Task StallSendsPartThenNothingWhileTheConnectionStaysOpen()
    {
        _server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Stall, Bytes = 300, Times = 1 });
        // The default completion option would buffer the whole body first and so wait on the
        // stall; this returns as soon as the headers are in.
        using var response = await _server.Http.GetAsync(TestServer.BundlePath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var buffer = new byte[4096];
        while (received.Length < 300)
        {
            // One read may bring fewer than the 300 bytes, hence the loop. The five-second limit
            // turns a server that stalls too early into a failure instead of an endless wait.
            var n = await body.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.NotEqual(0, n);
            received.Write(buffer, 0, n);
        }
        Assert.Equal(Bundle[..300], received.ToArray());

        using var giveUp = new CancellationTokenSource();
        // This read must stay pending: finishing would mean that more data came or that the
        // connection was closed.
        var next = body.ReadAsync(buffer, giveUp.Token).AsTask();
        await Task.Delay(400);
        Assert.False(next.IsCompleted);
        Assert.False(_server.Host.Requests.Entries(DevEndpoint.Download)[0].Completed);

        // The client gives up; the server lets the held request go.
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => next);
        // The journal marks the request completed only some time after the client leaves, so this
        // waits for it instead of checking at once.
        await _server.WaitForCompletedAsync(DevEndpoint.Download, 1);
    }

    [Theory]
    [InlineData("/cdn/../secret.txt")]
    [InlineData("/cdn/android/../../secret.txt")]
    [InlineData("/cdn/%2e%2e/secret.txt")]
    [InlineData("/cdn/android/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/cdn/..%2fsecret.txt")]
    [InlineData("/cdn/android%2f..%2f..%2fsecret.txt")]
    [InlineData("/cdn/..%5csecret.txt")]
    [InlineData("/cdn/..\\secret.txt")]
    [InlineData("/cdn//secret.txt")]
    [InlineData("/cdn/%2fsecret.txt")]
    [InlineData("/cdn/android/./1.0.0/../../../secret.txt")]
    [InlineData("/cdn/%00/secret.txt")]
    public async Task PathsLeavingTheDownloadFolderAreRefused(string target)
    {
        // System.Uri folds "/../" away before sending, so these targets go through RawGetAsync
        // instead of HttpClient.
        var (status, text) = await _server.RawGetAsync(target);
        // Which refusal status comes back is left open; what counts is that it is not 200 and that
        // the text of the outside file does not appear.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("SECRET", text);
    }

    [Fact]
    public async Task LinksInsideTheFolderMayNotLeadOutOfIt()
    {
        // Two links lead out, one as a file and one as a folder in the middle of the path; the
        // third stays inside. The first two get 400 and the third is served, so a link is judged
        // by where it ends, not refused for being a link.
        var version = Path.Combine(_server.Dir, "cdn", "android", "1.0.0");
        File.CreateSymbolicLink(Path.Combine(version, "out.bundle"), Path.Combine(_server.Dir, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_server.Dir, "cdn", "outside"), _server.Dir);
        File.CreateSymbolicLink(Path.Combine(version, "alias.bundle"), Path.Combine(version, "a.bundle"));

        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetTextAsync("cdn/android/1.0.0/out.bundle")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetTextAsync("cdn/outside/secret.txt")).Status);
        using var inside = await _server.GetAsync("cdn/android/1.0.0/alias.bundle");
        Assert.Equal(Bundle, await inside.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task MissingFilesAndFoldersAre404()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetTextAsync("cdn/android/1.0.0/none.bundle")).Status);
        // A folder that exists is answered like a missing file, with no listing.
        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetTextAsync("cdn/android/1.0.0")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await _server.GetTextAsync("cdn/android/9.9.9/a.bundle")).Status);
    }

    /// <summary>Reads the bundle until the body ends or the connection fails; gives what arrived, the failure and the announced length.</summary>
    async Task<(byte[] Received, Exception? Failure, long? Length)> ReadUntilEndAsync(string? range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.BundlePath);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        // Returns once the headers are in. A failure before that point is thrown to the caller;
        // only failures while reading the body are handed back as a value.
        using var response = await _server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        // Declared outside the try so that the bytes copied before the connection broke are still
        // there for the catch.
        var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
            return (received.ToArray(), null, response.Content.Headers.ContentLength);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (received.ToArray(), e, response.Content.Headers.ContentLength);
        }
    }
}
