using System.Diagnostics;
using System.Net;

namespace Quml.DevServer.Tests;

public sealed class ServerLifetimeTests
{
    [Theory]
    [InlineData(FaultKind.Hang)]
    [InlineData(FaultKind.Stall)]
    public async Task StoppingTheServerEndsHeldConnections(FaultKind kind)
    {
        var server = await TestServer.StartAsync();
        server.Host.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = kind });
        // A client of its own: the test server's client is disposed with it, which would cancel the request from this side.
        using var client = new HttpClient { BaseAddress = server.Host.BaseAddress };
        var held = Task.Run(async () =>
        {
            using var response = await client.GetAsync(TestServer.BundlePath, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(Stream.Null);
        });
        while (server.Host.Requests.Count(DevEndpoint.Download) == 0)
            await Task.Delay(10);
        await Task.Delay(100);
        Assert.False(held.IsCompleted);

        var watch = Stopwatch.StartNew();
        await server.DisposeAsync();
        // Well inside the host's five-second shutdown limit: the hold ends as soon as the server is asked to stop.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), $"stopped after {watch.Elapsed}");
        var failure = await Record.ExceptionAsync(() => held.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(failure is HttpRequestException or IOException, $"the held request ended with {failure?.GetType().Name ?? "success"}");
    }

    [Fact]
    public async Task FaultsFromTheConfigFileAreInForceAtStartUp()
    {
        await using var server = await TestServer.StartAsync(TestServer.StandardConfig.TrimEnd().TrimEnd('}') + """
            , "faults": { "version": { "kind": "status", "status": 504, "times": 1 } } }
            """);
        Assert.Equal(HttpStatusCode.GatewayTimeout, (await server.GetTextAsync("cdn/android/version.json")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetTextAsync("cdn/android/version.json")).Status);
    }
}

/// <summary>
/// What connections alone may cost the server: a connection past the limit is closed at once, and a client that does
/// not finish its request head in time loses its connection, so slow clients cannot pile up memory.
/// </summary>
public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task ConnectionsPastTheLimitAreClosedAndASlowHeadTimesOut()
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            MaxConnections = 2,
            RequestHeadersTimeout = TimeSpan.FromSeconds(1),
        });
        var port = server.BaseAddress.Port;

        // Two clients that send half a request line and then nothing.
        var slow = new List<System.Net.Sockets.TcpClient>();
        for (var i = 0; i < 2; i++)
        {
            var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            await tcp.GetStream().WriteAsync("GET /app/event?event=sl"u8.ToArray());
            slow.Add(tcp);
        }
        // Let the server take both before the third comes.
        await Task.Delay(200);

        // The third is accepted by the kernel and closed by the server without an answer.
        using (var third = new System.Net.Sockets.TcpClient())
        {
            await third.ConnectAsync(IPAddress.Loopback, port);
            await third.GetStream().WriteAsync("GET /app/stats HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            var buffer = new byte[256];
            var read = await ReadOrResetAsync(third.GetStream(), buffer).WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(0, read);
        }

        // The slow heads time out (the server's timer has a one-second grain) and their connections close.
        foreach (var tcp in slow)
        {
            var buffer = new byte[4096];
            var text = "";
            int n;
            while ((n = await ReadOrResetAsync(tcp.GetStream(), buffer).WaitAsync(TimeSpan.FromSeconds(10))) > 0)
                text += System.Text.Encoding.ASCII.GetString(buffer, 0, n);
            Assert.DoesNotContain("200 OK", text);
            tcp.Dispose();
        }

        // With the slow ones gone, a client is served again.
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("app/event?event=after")).StatusCode);
    }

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
}
