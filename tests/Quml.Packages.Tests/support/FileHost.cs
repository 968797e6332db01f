using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quml.Packages.Tests;

/// <summary>
/// A static file server on loopback (Kestrel, port 0) for a folder, with Range support and the faults a download host
/// can show: a per-request hook decides whether a file is answered with an error status, ignores Range, is corrupted,
/// truncated, stalled or sent slowly. Every request is recorded.
/// </summary>
public sealed class FileHost : IAsyncDisposable
{
    readonly WebApplication _app;

    FileHost(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    public string BaseUrl { get; private set; } = "";

    /// <summary>Decides the fault of one request (file name below the root, attempt number of that file); null for none.</summary>
    public Func<string, int, Fault?>? Faults { get; set; }

    public ConcurrentQueue<(string Path, string Query, string? Range, int Status)> Requests { get; } = new();

    readonly ConcurrentDictionary<string, int> _counts = new();

    public int CountOf(string fileName) => _counts.GetValueOrDefault(fileName);

    public static async Task<FileHost> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var host = new FileHost(app, root);
        app.Run(host.ServeAsync);
        await app.StartAsync();
        host.BaseUrl = app.Urls.First().TrimEnd('/');
        return host;
    }

    int _inFlight;
    int _maxInFlight;

    int _stalled;

    /// <summary>Answers that sent what their stall fault allows and now hold the connection open without data.</summary>
    public int Stalled => Volatile.Read(ref _stalled);

    /// <summary>Most answers that were being sent at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    async Task ServeAsync(HttpContext context)
    {
        var now = Interlocked.Increment(ref _inFlight);
        for (int seen; now > (seen = Volatile.Read(ref _maxInFlight));) Interlocked.CompareExchange(ref _maxInFlight, now, seen);
        try
        {
            await AnswerAsync(context);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    async Task AnswerAsync(HttpContext context)
    {
        var name = Uri.UnescapeDataString(context.Request.Path.Value!.TrimStart('/'));
        var path = Path.GetFullPath(Path.Combine(Root, name));
        var attempt = _counts.AddOrUpdate(name, 1, (_, n) => n + 1);
        var range = context.Request.Headers.Range.ToString();
        var fault = Faults?.Invoke(name, attempt);
        if (fault?.Status is { } status)
        {
            Record(context, name, range, status);
            context.Response.StatusCode = status;
            return;
        }
        if (!path.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(path))
        {
            Record(context, name, range, 404);
            context.Response.StatusCode = 404;
            return;
        }
        var data = await File.ReadAllBytesAsync(path);
        long from = 0;
        long to = data.Length - 1;
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && fault?.IgnoreRange != true)
        {
            var bounds = range["bytes=".Length..].Split('-');
            from = long.Parse(bounds[0]);
            if (from >= data.Length)
            {
                Record(context, name, range, 416);
                context.Response.StatusCode = 416;
                return;
            }
            if (bounds.Length > 1 && bounds[1].Length > 0) to = Math.Min(to, long.Parse(bounds[1]));
            from += fault?.RangeShift ?? 0;
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{to}/{data.Length}";
        }
        Record(context, name, range, context.Response.StatusCode);
        if (fault?.HoldUntil is { } hold) await hold.WaitAsync(context.RequestAborted);
        var body = data.AsMemory((int)from, (int)(to - from + 1));
        if (fault?.ShortBy is { } shortBy && context.Response.StatusCode == 206) body = body[..Math.Max(0, body.Length - shortBy)];
        context.Response.ContentLength = body.Length;
        if (fault?.CorruptAt is { } at && at >= from && at < data.Length)
        {
            var copy = body.ToArray();
            copy[at - from] ^= 0x5A;
            body = copy;
        }
        var limit = fault?.TruncateAfter is { } t ? (int)Math.Min(body.Length, t) : body.Length;
        var chunk = fault?.ChunkSize ?? 64 * 1024;
        for (var sent = 0; sent < limit;)
        {
            var n = Math.Min(chunk, limit - sent);
            await context.Response.Body.WriteAsync(body.Slice(sent, n), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            sent += n;
            if (fault?.StallAfter is { } s && sent >= s)
            {
                Interlocked.Increment(ref _stalled);
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return;
            }
            if (fault?.ChunkDelay is { } delay) await Task.Delay(delay, context.RequestAborted);
        }
        if (limit < body.Length) context.Abort();
    }

    void Record(HttpContext c, string name, string range, int status) => Requests.Enqueue((name, c.Request.QueryString.Value ?? "", range.Length == 0 ? null : range, status));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>What goes wrong with one answer of <see cref="FileHost"/>.</summary>
public sealed record Fault
{
    public int? Status { get; init; }
    public bool IgnoreRange { get; init; }
    /// <summary>Answer a Range request with a 206 that starts this many bytes after the asked offset.</summary>
    public long? RangeShift { get; init; }
    /// <summary>Answer a Range request with a body (and a Content-Length) this many bytes short of the range.</summary>
    public int? ShortBy { get; init; }
    /// <summary>File offset of a byte sent flipped.</summary>
    public long? CorruptAt { get; init; }
    /// <summary>Bytes of the body sent before the connection is dropped.</summary>
    public long? TruncateAfter { get; init; }
    /// <summary>Bytes of the body sent before the answer stops without closing.</summary>
    public long? StallAfter { get; init; }
    public int? ChunkSize { get; init; }
    /// <summary>The answer's headers and body wait for this task (the request is recorded at once).</summary>
    public Task? HoldUntil { get; init; }
    public TimeSpan? ChunkDelay { get; init; }
}
