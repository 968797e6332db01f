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
