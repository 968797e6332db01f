using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Quml.DevServer;

/// <summary>
/// The connections' fast path for telemetry: the raw bytes of a connection are read here first, and as long as they
/// are plain report requests (<see cref="ReportRequest"/>) each is queued, journaled and answered straight onto the
/// connection, several in one write when a client sends them back to back. At the first request of any other kind,
/// or a head that has not fully arrived, the connection goes on to the full HTTP server with that request unread,
/// for the rest of its life, so every other endpoint, every limit and time-out and every refusal of a malformed
/// request is the full server's own. A flood of reports costs the server the socket work and the store's, not an
/// HTTP context, routing and header collections per report.
/// </summary>
sealed class ReportConnections : IDisposable
{
    readonly DevServerState _state;
    readonly int _maxRequestLine;
    readonly int _maxHead;
    readonly long _keepAliveMs;
    readonly ConcurrentDictionary<Connection, byte> _open = new();
    readonly Timer _sweep;

    /// <param name="keepAlive">How long a connection may wait idle between reports, as the full server allows.</param>
    public ReportConnections(DevServerState state, int maxRequestLine, int maxHead, TimeSpan keepAlive)
    {
        _state = state;
        _maxRequestLine = maxRequestLine;
        _maxHead = maxHead;
        _keepAliveMs = (long)keepAlive.TotalMilliseconds;
        // One timer for every connection, rather than one per connection or per read.
        _sweep = new Timer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>The connection middleware: ahead of the full HTTP server (<paramref name="next"/>).</summary>
    public ConnectionDelegate Use(ConnectionDelegate next) => context => ServeAsync(context, next);

    void Sweep()
    {
        var now = Environment.TickCount64;
        foreach (var connection in _open.Keys)
        {
            var since = Volatile.Read(ref connection.IdleSince);
            if (since != 0 && now - since > _keepAliveMs)
                connection.Context.Abort(new ConnectionAbortedException("the connection was idle too long"));
        }
    }

    /// <summary>A connection on the fast path; <see cref="IdleSince"/> is nonzero while it waits for a request.</summary>
    sealed class Connection(ConnectionContext context)
    {
        public readonly ConnectionContext Context = context;
        public long IdleSince;
    }

    async Task ServeAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var input = context.Transport.Input;
        var output = context.Transport.Output;
        var connection = new Connection(context);
        _open.TryAdd(connection, 0);
        // A server that stops asks its connections to close: an idle one ends its wait at once.
        using var closing = context.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested
            .UnsafeRegister(static p => ((PipeReader)p!).CancelPendingRead(), input);
        var handOver = false;
        try
        {
            while (true)
            {
                Volatile.Write(ref connection.IdleSince, Environment.TickCount64);
                var read = await input.ReadAsync();
                Volatile.Write(ref connection.IdleSince, 0);
                var buffer = read.Buffer;
                if (read.IsCanceled)
                {
                    input.AdvanceTo(buffer.Start);
                    return;
                }
                var (consumed, outcome) = await AnswerAsync(context, buffer);
                var rest = buffer.Slice(consumed);
                if (outcome == ReportRequestKind.Other || (outcome == ReportRequestKind.Incomplete && !rest.IsEmpty && !read.IsCompleted))
                {
                    // Left unread and unexamined, so that the full server reads it at once.
                    input.AdvanceTo(consumed);
                    handOver = true;
                    break;
                }
                input.AdvanceTo(consumed, buffer.End);
                if (await output.FlushAsync() is { IsCompleted: true } || read.IsCompleted)
                    return;
            }
        }
        catch (Exception e) when (e is ConnectionResetException or ConnectionAbortedException or IOException or OperationCanceledException)
        {
            // The client went away, or the connection was ended for being idle.
            return;
        }
        finally
        {
            _open.TryRemove(connection, out _);
        }
        if (handOver)
        {
            await output.FlushAsync();
            await next(context);
        }
    }

    /// <summary>
    /// Answers the report requests at the start of the buffer; gives the position after the last one and what
    /// follows it (<see cref="ReportRequestKind.Incomplete"/> also when nothing does).
    /// </summary>
    async ValueTask<(SequencePosition Consumed, ReportRequestKind Next)> AnswerAsync(ConnectionContext context, ReadOnlySequence<byte> buffer)
    {
        var consumed = buffer.Start;
        byte[]? rented = null;
        try
        {
            ReadOnlyMemory<byte> data;
            if (buffer.IsSingleSegment)
            {
                data = buffer.First;
            }
            else
            {
                // Requests that straddle the transport's blocks: a copy of what a head may hold at most.
                var length = (int)Math.Min(buffer.Length, _maxHead + 4L);
                rented = ArrayPool<byte>.Shared.Rent(length);
                buffer.Slice(0, length).CopyTo(rented);
                data = rented.AsMemory(0, length);
            }

            var now = DateTimeOffset.UtcNow;
            var offset = 0;
            while (true)
            {
                var outcome = ReportRequest.TryParse(data.Span[offset..], _maxRequestLine, _maxHead, out var kind, out var queryRange, out var length);
                if (outcome != ReportRequestKind.Report || _state.Faults.HasRules(DevEndpoint.Statistics))
                    return (consumed, outcome == ReportRequestKind.Report ? ReportRequestKind.Other : outcome);
                var query = Encoding.ASCII.GetString(data.Span[offset..][queryRange]);
                var path = kind == StatisticsStore.EventKind ? StatisticsEndpoints.EventPath : StatisticsEndpoints.ErrorPath;
                var id = StatisticsEndpoints.Queue(_state, kind, path, query, now, out var record, out var eventName);
                if (id is null && _state.Statistics.FullWait > TimeSpan.Zero)
                {
                    // The answers so far go out before this one waits for room.
                    if (await context.Transport.Output.FlushAsync() is { IsCompleted: true })
                        throw new ConnectionAbortedException();
                    try
                    {
                        id = await _state.Statistics.AddWhenRoomAsync(kind, eventName, query, now, context.ConnectionClosed);
                    }
                    catch (OperationCanceledException)
                    {
                        record.Complete(0);
                        throw;
                    }
                }
                var status = id is { } stored ? WriteAnswer(context.Transport.Output, stored, now) : WriteRefusal(context.Transport.Output, now);
                StatisticsEndpoints.Done(_state, path, query, record, status);
                offset += length;
                consumed = buffer.GetPosition(offset);
            }
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static ReadOnlySpan<byte> AnswerHead => "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: "u8;
    static ReadOnlySpan<byte> RefusalHead => "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json; charset=utf-8\r\nRetry-After: 1\r\nContent-Length: "u8;
    static ReadOnlySpan<byte> DateName => "\r\nDate: "u8;
    static ReadOnlySpan<byte> BodyHead => "{\"code\":0,\"id\":"u8;

    static int WriteAnswer(PipeWriter output, long id, DateTimeOffset now)
    {
        Span<byte> body = stackalloc byte[40];
        BodyHead.CopyTo(body);
        id.TryFormat(body[BodyHead.Length..], out var digits, default, CultureInfo.InvariantCulture);
        var length = BodyHead.Length + digits;
        body[length++] = (byte)'}';
        Write(output, AnswerHead, body[..length], now);
        return 200;
    }

    static int WriteRefusal(PipeWriter output, DateTimeOffset now)
    {
        Write(output, RefusalHead, StatisticsEndpoints.QueueFullBody, now);
        return 503;
    }

    /// <summary>The head up to its length, the length, the date, the end of the head and the body, in one piece.</summary>
    static void Write(PipeWriter output, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body, DateTimeOffset now)
    {
        var date = HttpDate.Of(now);
        var span = output.GetSpan(head.Length + 12 + DateName.Length + date.Length + 4 + body.Length);
        head.CopyTo(span);
        var used = head.Length;
        body.Length.TryFormat(span[used..], out var digits, default, CultureInfo.InvariantCulture);
        used += digits;
        DateName.CopyTo(span[used..]);
        used += DateName.Length;
        date.CopyTo(span[used..]);
        used += date.Length;
        "\r\n\r\n"u8.CopyTo(span[used..]);
        used += 4;
        body.CopyTo(span[used..]);
        output.Advance(used + body.Length);
    }

    /// <summary>The "Date" header's value, made once a second.</summary>
    static class HttpDate
    {
        sealed record Stamp(long Second, byte[] Text);

        static Stamp s_last = new(-1, []);

        public static ReadOnlySpan<byte> Of(DateTimeOffset now)
        {
            var second = now.UtcTicks / TimeSpan.TicksPerSecond;
            var last = Volatile.Read(ref s_last);
            if (last.Second != second)
            {
                last = new Stamp(second, Encoding.ASCII.GetBytes(new DateTimeOffset(second * TimeSpan.TicksPerSecond, TimeSpan.Zero).ToString("r", CultureInfo.InvariantCulture)));
                Volatile.Write(ref s_last, last);
            }
            return last.Text;
        }
    }

    public void Dispose() => _sweep.Dispose();
}
