using System.Net;
using System.Text;
using System.Text.Json;

namespace Quml.DevServer.Tests;

public sealed class StatisticsTests : IAsyncLifetime
{
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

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
            var query = $"appId=quml&plat=0&appVer=1.0&resVer=main&appBuild=0&message={encode(message)}&stack={encode(message + "\n(stack)")}";
            Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("app/error?" + query)).Status);
            var stored = _server.Host.Statistics.Recent(1).Single();
            Assert.Equal("error", stored.Kind);
            Assert.Null(stored.Event);
            Assert.Equal(message, stored["message"]);
            Assert.Equal(message + "\n(stack)", stored["stack"]);
            Assert.Equal("main", stored["resVer"]);
            Assert.Equal("?" + query, stored.RawQuery);
        }

        // The JSON summary gives the same text back.
        using var summary = JsonDocument.Parse((await _server.GetTextAsync("app/stats?last=1")).Body);
        Assert.Equal(message, summary.RootElement.GetProperty("recent")[0].GetProperty("params").GetProperty("message").GetString());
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
        var query = string.Join("&", values.Select(v => v.Key + "=" + Uri.EscapeDataString(v.Value)));
        var (code, body) = await _server.GetTextAsync("app/event?" + query);
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal(0, JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32());

        var stored = _server.Host.Statistics.Recent(1).Single();
        Assert.Equal(("event", "GameStart"), (stored.Kind, stored.Event));
        Assert.Equal(values, stored.Parameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public async Task SummaryCountsEventsAndErrorsAndListsTheNewestFirst()
    {
        foreach (var name in new[] { "GameStart", "CheckResourceStart", "GameStart", "EnterLobby", "GameStart" })
            await _server.GetTextAsync("app/event?event=" + name);
        await _server.GetTextAsync("app/error?message=boom&resVer=main");
        await _server.GetTextAsync("app/event?event=x&event=y");

        using var json = JsonDocument.Parse((await _server.GetTextAsync("app/stats")).Body);
        var root = json.RootElement;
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

        using var two = JsonDocument.Parse((await _server.GetTextAsync("app/stats?last=2&kind=event")).Body);
        Assert.Equal(["x", "GameStart"], two.RootElement.GetProperty("recent").EnumerateArray().Select(r => r.GetProperty("event").GetString()));

        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetTextAsync("app/stats?last=0")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetTextAsync("app/stats?kind=crash")).Status);
    }

    [Fact]
    public async Task PageListsWhatArrivedWithStoredTextEncodedForHtml()
    {
        await _server.GetTextAsync("app/event?event=EnterLobby");
        await _server.GetTextAsync("app/error?message=" + Uri.EscapeDataString("<script>alert('x')</script> & 中文"));
        foreach (var page in new[] { "app/stats.html", "" })
        {
            using var response = await _server.GetAsync(page);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            var html = await response.Content.ReadAsStringAsync();
            Assert.Contains("<td>EnterLobby</td><td>1</td>", html);
            Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt; &amp; 中文", html);
            Assert.DoesNotContain("<script>", html);
        }
    }

    [Fact]
    public async Task ReportsOutliveARestartOnTheSameDatabaseFile()
    {
        var db = Path.Combine(_server.Dir, "data", "stats.db");
        long firstId;
        await using (var first = await TestServer.StartAsync(databasePath: db))
        {
            await first.GetTextAsync("app/event?event=GameStart&uuid=u1");
            firstId = first.Host.Statistics.Recent(1).Single().Id;
        }
        await using (var second = await TestServer.StartAsync(databasePath: db))
        {
            await second.GetTextAsync("app/event?event=GameStart&uuid=u1");
            var reports = second.Host.Statistics.Recent(10);
            Assert.Equal(2, reports.Count);
            Assert.Equal(firstId + 1, reports[0].Id);
            Assert.All(reports, r => Assert.Equal("u1", r["uuid"]));
        }
    }

    [Fact]
    public async Task LongStackTraceFarBeyondTheUsualRequestLineLimitIsStored()
    {
        var stack = string.Concat(Enumerable.Range(0, 2000).Select(i => $"   at 命名空间.类型.方法{i}() in 文件.cs:line {i}\n"));
        var query = "app/error?resVer=main&message=boom&stack=" + Uri.EscapeDataString(stack);
        Assert.True(query.Length > 200_000);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(query)).Status);
        Assert.Equal(stack, _server.Host.Statistics.Recent(1).Single()["stack"]);
    }

    [Fact]
    public async Task ConcurrentReportsAreAllStored()
    {
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async t =>
        {
            for (var i = 0; i < 25; i++)
                Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync($"app/error?message={t}-{i}")).Status);
        }));
        Assert.Equal(400, _server.Host.Statistics.Count());
        var messages = _server.Host.Statistics.Recent(1000).Select(r => r["message"]).ToHashSet();
        Assert.Equal(400, messages.Count);
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("?", new string[0])]
    [InlineData("?a", new[] { "a=" })]
    [InlineData("?a=&&b==c", new[] { "a=", "b==c" })]
    [InlineData("?%zz=100%", new[] { "%zz=100%" })]
    [InlineData("?k%3Dv=x%26y", new[] { "k=v=x&y" })]
    public void QueryTextSplitsOnlyOnRawSeparators(string query, string[] pairs)
    {
        Assert.Equal(pairs, QueryText.Parse(query).Select(p => p.Key + "=" + p.Value));
    }
}
