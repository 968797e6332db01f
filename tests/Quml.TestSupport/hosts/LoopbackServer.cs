using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quml.Engine.Tests;

/// <summary>One request as the server saw it, with its query parameters decoded.</summary>
public sealed record RecordedRequest(string Path, string RawQuery, IReadOnlyDictionary<string, string> Query);

/// <summary>
/// A real Kestrel server on a free loopback port that records every request and answers through
/// <see cref="Handler"/>, which tests swap for the faults in <see cref="Faults"/>.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentQueue<RecordedRequest> _requests = new();
    int _aborted;

    LoopbackServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>Answers requests; the default answers 200 with the text "ok".</summary>
    public Func<HttpContext, Task> Handler { get; set; } = Faults.Ok("ok");

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Requests whose client went away before the answer was finished.</summary>
    public int AbortedCount => Volatile.Read(ref _aborted);

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(async context =>
        {
            var query = context.Request.Query.ToDictionary(p => p.Key, p => p.Value.ToString());
            server!._requests.Enqueue(new RecordedRequest(context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "", query));
            context.RequestAborted.Register(() => Interlocked.Increment(ref server._aborted));
            try
            {
                await server.Handler(context);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>Waits (in real time) until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public static async Task Eventually(Func<bool> condition, double seconds = 10, string what = "the condition")
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"{what} did not hold within {seconds} s");
            await Task.Delay(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}

/// <summary>Answers for <see cref="LoopbackServer.Handler"/>: success, error statuses and broken transfers.</summary>
public static class Faults
{
    public static Func<HttpContext, Task> Ok(string body) => Status(200, body);

    public static Func<HttpContext, Task> Status(int status, string body = "") => async context =>
    {
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(body);
    };

    public static Func<HttpContext, Task> Bytes(byte[] body) => async context =>
    {
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    };

    /// <summary>Never answers; ends only when the client goes away.</summary>
    public static Func<HttpContext, Task> Stall => context => Task.Delay(Timeout.Infinite, context.RequestAborted);

    /// <summary>Drops the connection before any answer.</summary>
    public static Func<HttpContext, Task> Reset => context =>
    {
        context.Abort();
        return Task.CompletedTask;
    };

    /// <summary>Announces <paramref name="declared"/> bytes, sends fewer, then drops the connection.</summary>
    public static Func<HttpContext, Task> Truncate(int declared, string sent) => async context =>
    {
        context.Response.ContentLength = declared;
        await context.Response.WriteAsync(sent);
        await context.Response.Body.FlushAsync();
        context.Abort();
    };

    /// <summary>Answers after a real-time delay.</summary>
    public static Func<HttpContext, Task> Delay(TimeSpan delay, Func<HttpContext, Task> then) => async context =>
    {
        await Task.Delay(delay, context.RequestAborted);
        await then(context);
    };
}
