using System.Net;
using System.Text;
using System.Text.Json;

namespace Quml.DevServer.Tests;

/// <summary>Where a test's reports go: an SQLite file or a PostgreSQL database, fresh for each test.</summary>
public sealed record StoreTarget(string? DatabasePath, string? Postgres);

/// <summary>
/// The telemetry endpoints and the summary over each store: every test here runs against SQLite and against
/// PostgreSQL (the derived classes), so both give the same answers.
/// </summary>
public abstract class StatisticsTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the database files of this test case; the server keeps its config and download files
    /// in another temporary folder. The PostgreSQL tests put nothing in it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("quml-stats-").FullName;
    TestServer _server = null!;

    /// <summary>A fresh, empty store.</summary>
    protected abstract Task<StoreTarget> NewStoreAsync(string folder);

    /// <summary>Holds the store's tables so that the server's writer waits, until the result is disposed.</summary>
    protected abstract Task<IAsyncDisposable> BlockWritesAsync(StoreTarget target);

    /// <summary>The store's database itself, without the queue in front of it.</summary>
    private protected abstract IReportDatabase OpenDatabase(StoreTarget target);

    /// <summary>What the store keeps of a decoded text with a NUL character in it.</summary>
    protected abstract string StoredNul(string text);

    /// <summary>
    /// One of the two target values is null, and that selects the store the server opens. A null
    /// queue means default queue options.
    /// </summary>
    private protected Task<TestServer> StartAsync(StoreTarget target, StatisticsQueueOptions? queue = null) =>
        TestServer.StartAsync(databasePath: target.DatabasePath, postgres: target.Postgres, queue: queue);

    public async Task InitializeAsync() => _server = await StartAsync(await NewStoreAsync(_dir));

    /// <summary>
    /// The server goes first, since its shutdown still writes queued reports to a database that may
    /// lie in this folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>Texts a message or a stack trace holds: reserved characters, line breaks, non-ASCII, percent and plus signs.</summary>
    public static TheoryData<string> TrickyTexts => new()
    {
        "a&b=c",
        "spaces  and\ttabs ",
        "line one\nline two\r\nline three",
        "捕获到致命异常，程序即将崩溃: System.InvalidOperationException",
        "100% + 50% = 150%",
        "#fragment?query=1&x",
        "emoji 🎣 and é",
        "{}",
        "",
        "a+b %2B literally",
        "   at Foo.Bar() in /src/Foo.cs:line 12\n   at Baz.Qux()",
    };

    [Theory]
    [MemberData(nameof(TrickyTexts))]
    public async Task ErrorReportIsStoredAsTheExactTextWithEitherPercentEncodingStyle(string message)
    {
        // The telemetry client percent-encodes each value; "%20" and form-style "+" for spaces both come back exact.
        var styles = new Func<string, string>[] { Uri.EscapeDataString, WebUtility.UrlEncode };
        foreach (var encode in styles)
        {
            // The empty text gives "message=&stack=...", which must come back as an empty string
            // and not as a missing parameter.
            var query = $"appId=quml&plat=0&appVer=1.0&resVer=main&appBuild=0&message={encode(message)}&stack={encode(message + "\n(stack)")}";
            Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("app/error?" + query)).Status);
            // Recent lists the newest first, so this is the report just sent and not the one from
            // the previous style. Nothing waits or flushes in between: a read has to see every
            // report already answered with OK.
            var stored = _server.Host.Statistics.Recent(1).Single();
            Assert.Equal("error", stored.Kind);
            Assert.Null(stored.Event);
            Assert.Equal(message, stored["message"]);
            Assert.Equal(message + "\n(stack)", stored["stack"]);
            Assert.Equal("main", stored["resVer"]);
            // The raw query is kept undecoded with its leading question mark, so it differs
            // between the two styles although the decoded values are equal.
            Assert.Equal("?" + query, stored.RawQuery);
        }

        // The JSON summary gives the same text back.
        using var summary = JsonDocument.Parse((await _server.GetTextAsync("app/stats?last=1")).Body);
        Assert.Equal(message, summary.RootElement.GetProperty("recent")[0].GetProperty("params").GetProperty("message").GetString());
    }

    /// <summary>Queries as a careless or broken client may send them, raw: each must be stored as the query decoder reads it.</summary>
    [Theory]
    [InlineData("?message=%zz%2&stack=100%")]                    // a % without two hex digits stays
    [InlineData("?message=%E4%B8%AD%e6%96%87+x%2By")]            // UTF-8 in either hex case, + and %2B
    [InlineData("?message=%FF%C3&stack=%C3%28")]                 // bytes that are not UTF-8 stay escaped
    [InlineData("?me%73sage=a%26b%3Dc&&=v&name&stack=%0A%0D%09")] // encoded names, empty name, no value, controls
    [InlineData("?message=%F0%9F%8E%A3&stack=%ED%A0%80")]        // a character past the BMP; an encoded surrogate
    public async Task ARawQueryIsStoredAsTheDecoderReadsIt(string query)
    {
        // Sent over a bare socket: an HTTP client would tidy the query up first.
        using (var tcp = new System.Net.Sockets.TcpClient())
        {
            var address = _server.Host.BaseAddress;
            await tcp.ConnectAsync(address.Host, address.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /app/error{query} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n"));
            var answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
            Assert.StartsWith("HTTP/1.1 200 ", answer);
        }
        var stored = _server.Host.Statistics.Recent(1).Single();
        Assert.Equal(query, stored.RawQuery);
        Assert.Equal(QueryText.Parse(query).Select(p => (p.Key, StoredNul(p.Value))), stored.Parameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public async Task EventReportKeepsEveryParameterInOrder()
    {
        var values = new (string Key, string Value)[]
        {
            ("event", "GameStart"), ("plat", "0"), ("appId", "qumltest"), ("uuid", "0f8fad5b-d9cb-469f-a165-70867728950e"),
            ("isNew", "true"), ("register", "20261222"), ("brand", "Desktop"), ("model", "System Product Name (ASUS)"),
            ("sys", "Linux 6.1 Debian GNU/Linux 12"), ("appVer", "1.0.0"), ("appBuild", "0"), ("extend", "{}"),
        };
        // Only the values are escaped; the names consist of plain letters and need no encoding.
        var query = string.Join("&", values.Select(v => v.Key + "=" + Uri.EscapeDataString(v.Value)));
        var (code, body) = await _server.GetTextAsync("app/event?" + query);
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal(0, JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32());

        var stored = _server.Host.Statistics.Recent(1).Single();
        Assert.Equal(("event", "GameStart"), (stored.Kind, stored.Event));
        // Compares ordered sequences, so a lost, added or moved parameter fails. The event name
        // stays in the list as well as being copied to Event.
        Assert.Equal(values, stored.Parameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public async Task SummaryCountsEventsAndErrorsAndListsTheNewestFirst()
    {
        foreach (var name in new[] { "GameStart", "CheckResourceStart", "GameStart", "EnterLobby", "GameStart" })
            await _server.GetTextAsync("app/event?event=" + name);
        await _server.GetTextAsync("app/error?message=boom&resVer=main");
        // The doubled name tests two rules at once: the report counts under x, and its parameters
        // still hold both x and y.
        await _server.GetTextAsync("app/event?event=x&event=y");

        using var json = JsonDocument.Parse((await _server.GetTextAsync("app/stats")).Body);
        var root = json.RootElement;
        // Five events from the loop, the error and the x/y event make 7. The error is part of the
        // total but not of the event counts.
        Assert.Equal(7, root.GetProperty("total").GetInt64());
        Assert.Equal(1, root.GetProperty("errors").GetInt64());
        var events = root.GetProperty("events");
        Assert.Equal(3, events.GetProperty("GameStart").GetInt64());
        Assert.Equal(1, events.GetProperty("EnterLobby").GetInt64());
        Assert.Equal(1, events.GetProperty("x").GetInt64());
        var recent = root.GetProperty("recent");
        Assert.Equal(7, recent.GetArrayLength());
        // A name sent twice keeps both values; the first names the event.
        Assert.Equal(["x", "y"], recent[0].GetProperty("params").GetProperty("event").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("boom", recent[1].GetProperty("params").GetProperty("message").GetString());

        // The kind filter has to apply before the limit. The newest two reports are x and the
        // error, so limiting first would leave x alone instead of x and GameStart.
        using var two = JsonDocument.Parse((await _server.GetTextAsync("app/stats?last=2&kind=event")).Body);
        Assert.Equal(["x", "GameStart"], two.RootElement.GetProperty("recent").EnumerateArray().Select(r => r.GetProperty("event").GetString()));

        // A limit of zero and an unknown kind are refused, not answered with an empty list.
        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetTextAsync("app/stats?last=0")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetTextAsync("app/stats?kind=crash")).Status);
    }

    [Fact]
    public async Task PageListsWhatArrivedWithStoredTextEncodedForHtml()
    {
        await _server.GetTextAsync("app/event?event=EnterLobby");
        await _server.GetTextAsync("app/error?message=" + Uri.EscapeDataString("<script>alert('x')</script> & 中文"));
        // The empty path is the server's root, which must show the same page.
        foreach (var page in new[] { "app/stats.html", "" })
        {
            using var response = await _server.GetAsync(page);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            var html = await response.Content.ReadAsStringAsync();
            Assert.Contains("<td>EnterLobby</td><td>1</td>", html);
            // Angle brackets, ampersand and apostrophe become character references while the
            // Chinese text stays readable. The check below also requires that the page has no
            // plain script tag of its own.
            Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt; &amp; 中文", html);
            Assert.DoesNotContain("<script>", html);
        }
    }

    [Fact]
    public async Task ReportsOutliveARestartOnTheSameDatabase()
    {
        // A subfolder keeps this store apart from the one _server has open: the SQLite file name
        // is fixed, so the same folder would mean the same file.
        var target = await NewStoreAsync(Path.Combine(_dir, "restart"));
        long firstId;
        // The first server is fully disposed before the second starts, so its report has been
        // written and it no longer uses the database.
        await using (var first = await StartAsync(target))
        {
            await first.GetTextAsync("app/event?event=GameStart&uuid=u1");
            firstId = first.Host.Statistics.Recent(1).Single().Id;
        }
        await using (var second = await StartAsync(target))
        {
            // The same event with the same uuid is sent again and must be stored as a second
            // report: equal content is not treated as a duplicate.
            await second.GetTextAsync("app/event?event=GameStart&uuid=u1");
            var reports = second.Host.Statistics.Recent(10);
            Assert.Equal(2, reports.Count);
            // Ids keep growing across a restart, so the new server cannot reuse one that is
            // already stored.
            Assert.True(reports[0].Id > firstId);
            Assert.All(reports, r => Assert.Equal("u1", r["uuid"]));
        }
    }

    [Fact]
    public async Task AReportThatFindsTheQueueFullIsStoredWhenRoomComesWithinTheWait()
    {
        var target = await NewStoreAsync(Path.Combine(_dir, "wait"));
        await using var server = await StartAsync(target, new StatisticsQueueOptions { Capacity = 1, FullWait = TimeSpan.FromSeconds(30) });
        await server.GetTextAsync("app/event?event=warm-up");
        server.Host.Statistics.Flush();
        Task<(HttpStatusCode Status, string Body)> waiting;
        await using (await BlockWritesAsync(target))
        {
            Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync("app/event?event=held")).Status);
            // The queue is full while the database holds the batch: this one waits instead of being refused.
            waiting = server.GetTextAsync("app/event?event=waits");
            Assert.True(SpinWait.SpinUntil(() => server.Host.Requests.Count(DevEndpoint.Statistics) == 3, TimeSpan.FromSeconds(30)));
            Assert.False(waiting.IsCompleted);
        }
        Assert.Equal(HttpStatusCode.OK, (await waiting).Status);
        Assert.Equal(["held", "waits", "warm-up"], server.Host.Statistics.EventCounts().Select(e => e.Key).Order());
    }

    [Fact]
    public async Task AFullQueueIsAnswered503AndEveryReportItTookIsStored()
    {
        var target = await NewStoreAsync(Path.Combine(_dir, "full"));
        await using var server = await StartAsync(target, new StatisticsQueueOptions { Capacity = 4 });
        // The warm-up report has to be stored before the tables are held. Were it still queued, it
        // would take one of the four places and shift the expected answers.
        await server.GetTextAsync("app/event?event=warm-up");
        Assert.Equal(1, server.Host.Statistics.Count());

        var answers = new List<HttpStatusCode>();
        // Only Pending is read inside this block, because a query on the held tables would wait
        // for the lock. Leaving the block releases the writer.
        await using (await BlockWritesAsync(target))
        {
            for (var i = 0; i < 10; i++)
            {
                using var response = await server.GetAsync($"app/error?message=m{i}");
                answers.Add(response.StatusCode);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Assert.Equal("1", response.Headers.RetryAfter?.ToString());
                    Assert.Contains("queue is full", await response.Content.ReadAsStringAsync());
                }
            }
            // The writer may already have picked up some of the four for a write that is now
            // waiting. They must still count against the capacity, or a fifth report would be
            // accepted.
            Assert.Equal(4, server.Host.Statistics.Pending);
        }
        // The queue holds its capacity while the database is held, and refuses the rest; nothing it took is lost.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), .. Enumerable.Repeat(HttpStatusCode.ServiceUnavailable, 6)], answers);
        // The kind filter leaves out the warm-up event, and Reverse turns newest-first into
        // sending order.
        Assert.Equal(["m0", "m1", "m2", "m3"], server.Host.Statistics.Recent(10, "error").Select(r => r["message"]).Reverse());
        // And it takes reports again once the database does.
        Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync("app/error?message=later")).Status);
        // One warm-up event, four reports from the full queue and the later one make 6.
        Assert.Equal(6, server.Host.Statistics.Count());
    }

    [Fact]
    public async Task AFloodOfLargeReportsKeepsTheQueueWithinItsBytesAndStoresEveryReportItAcknowledged()
    {
        // 32 clients sending reports of 10,000 parameters each (about a megabyte in memory apiece), first while the
        // database is held, then while it writes. The queue may hold 8 MiB.
        const long capacity = 8L * 1024 * 1024;
        var target = await NewStoreAsync(Path.Combine(_dir, "flood"));
        await using var server = await StartAsync(target, new StatisticsQueueOptions { CapacityBytes = capacity });
        var body = string.Concat(Enumerable.Range(0, 10_000).Select(i => $"&p{i:D5}=v{i:D5}"));
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<long>();
        var refused = 0;
        long largest = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                largest = Math.Max(largest, server.Host.Statistics.PendingBytes);
                await Task.Yield();
            }
        });

        async Task FloodAsync(int perClient, string phase) => await Task.WhenAll(Enumerable.Range(0, 32).Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < perClient; i++)
            {
                using var response = await server.GetAsync($"app/event?event=Flood&at={phase}-{c}-{i}{body}");
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Assert.Equal("1", response.Headers.RetryAfter?.ToString());
                    Interlocked.Increment(ref refused);
                    continue;
                }
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                acknowledged.Add(answer.RootElement.GetProperty("id").GetInt64());
            }
        })));

        await using (await BlockWritesAsync(target))
        {
            await FloodAsync(2, "held");
            // Held: the queue filled up to its bytes and refused the rest.
            Assert.InRange(server.Host.Statistics.PendingBytes, capacity / 2, capacity);
            Assert.True(refused > 0, "nothing was refused while the database was held");
        }
        await FloodAsync(3, "writing");
        await sampling.CancelAsync();
        await sampler;

        Assert.InRange(largest, 1, capacity);
        // Every acknowledged report is stored, whole; the refused ones are not.
        Assert.Equal(acknowledged.Count, server.Host.Statistics.Count());
        var stored = server.Host.Statistics.Recent(StatisticsEndpoints.MaxRecent);
        Assert.Equal(acknowledged.Order(), stored.Select(r => r.Id).Order());
        Assert.All(stored.Take(3), r => Assert.Equal(10_002, r.Parameters.Count));
        Assert.Equal(0, server.Host.Statistics.PendingBytes);
    }

    [Fact]
    public async Task StoppingTheServerWritesEveryQueuedReport()
    {
        var target = await NewStoreAsync(Path.Combine(_dir, "stop"));
        // Batches that would wait a minute to fill: only the shutdown writes them.
        var queue = new StatisticsQueueOptions { FlushInterval = TimeSpan.FromMinutes(1), BatchSize = 10_000 };
        await using (var server = await StartAsync(target, queue))
        {
            await Task.WhenAll(Enumerable.Range(0, 8).Select(async t =>
            {
                for (var i = 0; i < 25; i++)
                    Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync($"app/event?event=E{t}&i={i}")).Status);
            }));
            // 8 senders with 25 reports each give 200, far below the batch size of 10,000, so all
            // are still in memory. That proves the reports found by the next server were written
            // during shutdown.
            Assert.Equal(200, server.Host.Statistics.Pending);
        }
        await using var after = await StartAsync(target);
        Assert.Equal(200, after.Host.Statistics.Count());
        // Each of E0 to E7 must have all 25, so a loss in one sender's reports cannot be hidden by
        // a surplus in another's.
        Assert.All(after.Host.Statistics.EventCounts(), e => Assert.Equal(25, e.Value));
    }

    [Fact]
    public async Task ABatchWrittenAgainAfterALostAnswerStoresEachReportOnce()
    {
        var target = await NewStoreAsync(Path.Combine(_dir, "again"));
        using var db = OpenDatabase(target);
        // Ids are reserved before anything is written, so a repeated batch carries the same ids
        // and can be recognised. The reserved range must cover the six ids from first to first + 5
        // used here.
        var (first, _) = db.ReserveIds();
        // The value n repeats the id, which lets the last check tie each parameter list to its own
        // report.
        StoredReport Report(long id) => new(id, "event", "E", DateTimeOffset.UtcNow,
            [new("event", "E"), new("n", id.ToString(System.Globalization.CultureInfo.InvariantCulture))], "?event=E&n=" + id);
        var batch = Enumerable.Range(0, 5).Select(i => Report(first + i)).ToArray();
        db.Write(batch);
        // The commit went through but its answer was lost: the writer writes the same batch again.
        db.Write(batch);
        // And a batch that overlaps what is stored keeps the stored part once and adds the rest.
        db.Write([.. batch[3..], Report(first + 5)]);
        // The first write stores five and the second adds none. In the third, first + 3 and first
        // + 4 are already there, so first + 5 alone is new: 6 in all.
        Assert.Equal(6, db.Count(null));
        var stored = db.Recent(10, null);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => first + 5 - i), stored.Select(r => r.Id));
        // Parameters must not be appended again by a repeated write; a doubled list would fail
        // here even with the right number of reports.
        Assert.All(stored, r => Assert.Equal([("event", "E"), ("n", r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))], r.Parameters.Select(p => (p.Key, p.Value))));
    }

    [Fact]
    public async Task AReportTheDatabaseCannotHoldAsSentDoesNotHoldUpTheOthers()
    {
        // "%00" decodes to a NUL character, which not every database accepts in text. The report
        // must neither be dropped nor block the one sent after it.
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("app/error?message=a%00b&stack=s")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("app/error?message=next")).Status);
        var stored = _server.Host.Statistics.Recent(2);
        Assert.Equal("next", stored[0]["message"]);
        Assert.Equal(StoredNul("a\0b"), stored[1]["message"]);
        // The raw query keeps the escape, so what was sent can still be seen when the store had to
        // replace the character.
        Assert.Equal("?message=a%00b&stack=s", stored[1].RawQuery);
    }

    [Fact]
    public async Task LongStackTraceFarBeyondTheUsualRequestLineLimitIsStored()
    {
        // Each Chinese character takes three UTF-8 bytes and so nine characters once escaped. The
        // ten in a line come to 90, or 180,000 over 2,000 lines, before the rest is added.
        var stack = string.Concat(Enumerable.Range(0, 2000).Select(i => $"   at 命名空间.类型.方法{i}() in 文件.cs:line {i}\n"));
        var query = "app/error?resVer=main&message=boom&stack=" + Uri.EscapeDataString(stack);
        // Guards the test itself: with a shorter trace it would pass without reaching the length
        // it is about.
        Assert.True(query.Length > 200_000);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(query)).Status);
        Assert.Equal(stack, _server.Host.Statistics.Recent(1).Single()["stack"]);
    }

    [Fact]
    public async Task ConcurrentReportsAreAllStored()
    {
        // 16 senders with 25 requests each overlap, and each message is unique, giving 400
        // distinct reports.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async t =>
        {
            for (var i = 0; i < 25; i++)
                Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync($"app/error?message={t}-{i}")).Status);
        }));
        Assert.Equal(400, _server.Host.Statistics.Count());
        // The count alone could hide a lost report behind one stored twice; the set of distinct
        // messages cannot.
        var messages = _server.Host.Statistics.Recent(1000).Select(r => r["message"]).ToHashSet();
        Assert.Equal(400, messages.Count);
    }
}
