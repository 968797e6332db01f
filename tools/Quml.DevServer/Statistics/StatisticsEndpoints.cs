using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Quml.DevServer;

/// <summary>The telemetry endpoints "/app/event" and "/app/error", and the summary as JSON and as a page.</summary>
static class StatisticsEndpoints
{
    public const int MaxRecent = 1000;

    const string QueueFullMessage = "the telemetry queue is full; send the report again later";

    /// <summary>
    /// Queues the report for the store and answers once it is queued; its answer is only logged by the app, never read.
    /// A full queue answers 503, so a report is refused visibly rather than lost. This is the way of a report whose
    /// endpoint has fault rules; <see cref="TryServeReport"/> takes every other one.
    /// </summary>
    public static Reply Report(HttpContext ctx, DevServerState state, string kind)
    {
        var raw = ctx.Request.QueryString.Value ?? "";
        var parameters = QueryText.Parse(raw, out var eventName);
        if (!state.Statistics.TryAdd(kind, kind == StatisticsStore.EventKind ? eventName : null, parameters, raw, DateTimeOffset.UtcNow, out var id))
        {
            var busy = Reply.Data(StatusCodes.Status503ServiceUnavailable, JsonContentType, QueueFullBody);
            busy.Headers["Retry-After"] = "1";
            return busy;
        }
        return Reply.Data(StatusCodes.Status200OK, JsonContentType, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{{\"code\":0,\"id\":{id}}}")));
    }

    const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>The 503 answer of a full queue, made once.</summary>
    internal static readonly byte[] QueueFullBody = JsonOutput.Error(StatusCodes.Status503ServiceUnavailable, QueueFullMessage).Bytes!;

    public const string EventPath = "/app/event";
    public const string ErrorPath = "/app/error";

    static ReadOnlySpan<byte> AnswerHead => "{\"code\":0,\"id\":"u8;

    /// <summary>
    /// Every report goes this way unless its endpoint has fault rules: before routing, without a reply object or a
    /// per-request token, the query parsed in place and the answer written once into the response. It is journaled
    /// and logged as any request is. Null when the request is not a report, or a fault rule may apply to it.
    /// (Most reports do not even get here: <see cref="ReportConnections"/> answers them on the connection.)
    /// </summary>
    public static Task? TryServeReport(HttpContext ctx, DevServerState state)
    {
        var request = ctx.Request;
        var path = request.Path.Value;
        var kind = path switch
        {
            EventPath => StatisticsStore.EventKind,
            ErrorPath => StatisticsStore.ErrorKind,
            _ => null,
        };
        if (kind is null || !HttpMethods.IsGet(request.Method) || state.Faults.HasRules(DevEndpoint.Statistics))
            return null;

        var now = DateTimeOffset.UtcNow;
        var raw = request.QueryString.Value ?? "";
        var range = request.Headers.Range;
        var id = Queue(state, kind, path!, raw, now, out var record, out var eventName, range.Count > 0 ? range.ToString() : null);
        if (id is { } queued)
        {
            Answer(ctx, queued);
            Done(state, path!, raw, record, ctx.Response.StatusCode);
            return Task.CompletedTask;
        }
        return state.Statistics.FullWait > TimeSpan.Zero ? WaitForRoomAsync(ctx, state, kind, eventName, raw, now, path!, record) : Refuse(ctx, state, path!, raw, record);
    }

    /// <summary>
    /// Journals a report request and queues the report: its id, or null when the queue is full now (the caller
    /// waits for room or refuses, and completes the record either way).
    /// </summary>
    internal static long? Queue(DevServerState state, string kind, string path, string raw, DateTimeOffset now, out RequestRecord record,
        out string? eventName, string? range = null)
    {
        record = state.Requests.Add(DevEndpoint.Statistics, HttpMethods.Get, path, raw, range, null, now);
        // Only the event name is read now; the parameters are decoded by the writer.
        eventName = kind == StatisticsStore.EventKind ? QueryText.FirstValue(raw, "event") : null;
        return state.Statistics.TryAdd(kind, eventName, raw, now, out var id) ? id : null;
    }

    static async Task WaitForRoomAsync(HttpContext ctx, DevServerState state, string kind, string? eventName, string raw, DateTimeOffset now, string path, RequestRecord record)
    {
        long? id;
        try
        {
            id = await state.Statistics.AddWhenRoomAsync(kind, eventName, raw, now, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client went away while the report waited: nothing was queued and nothing is answered.
            record.Complete(0);
            return;
        }
        if (id is { } stored)
        {
            Answer(ctx, stored);
            Done(state, path, raw, record, ctx.Response.StatusCode);
        }
        else
        {
            await Refuse(ctx, state, path, raw, record);
        }
    }

    static void Answer(HttpContext ctx, long id)
    {
        var response = ctx.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = JsonContentType;
        Span<byte> answer = stackalloc byte[48];
        AnswerHead.CopyTo(answer);
        id.TryFormat(answer[AnswerHead.Length..], out var digits, default, CultureInfo.InvariantCulture);
        var length = AnswerHead.Length + digits;
        answer[length++] = (byte)'}';
        response.ContentLength = length;
        // The answer goes out with the head when the request ends, in one write.
        response.BodyWriter.Write(answer[..length]);
    }

    static Task Refuse(HttpContext ctx, DevServerState state, string path, string raw, RequestRecord record)
    {
        var response = ctx.Response;
        response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        response.ContentType = JsonContentType;
        response.Headers.RetryAfter = "1";
        response.ContentLength = QueueFullBody.Length;
        response.BodyWriter.Write(QueueFullBody);
        Done(state, path, raw, record, response.StatusCode);
        return Task.CompletedTask;
    }

    internal static void Done(DevServerState state, string path, string raw, RequestRecord record, int status)
    {
        record.Complete(status);
        EndpointPipeline.LogRequest(state.RequestLog, HttpMethods.Get, path, raw, status, DevEndpoint.Statistics, null);
    }

    public static Task SummaryAsync(HttpContext ctx, DevServerState state)
    {
        if (!TryReadFilter(ctx, state, out var last, out var kind, out var error))
            return JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = error }, 400);
        var store = state.Statistics;
        JsonObject summary;
        try
        {
            var events = new JsonObject();
            foreach (var (name, count) in store.EventCounts())
                events[name] = count;
            var recent = new JsonArray();
            foreach (var r in store.Recent(last, kind))
                recent.Add(r.ToJson());
            summary = new JsonObject
            {
                ["total"] = store.Count(),
                ["errors"] = store.Count(StatisticsStore.ErrorKind),
                ["events"] = events,
                ["recent"] = recent,
            };
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            return JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = "the telemetry database is not available: " + e.Message }, 503);
        }
        return JsonOutput.WriteAsync(ctx, summary);
    }

    /// <summary>The database is away or has not taken the queued reports yet: a summary now would show less than arrived.</summary>
    static bool IsUnavailable(Exception e) => e is TimeoutException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException;

    public static Task PageAsync(HttpContext ctx, DevServerState state)
    {
        if (!TryReadFilter(ctx, state, out var last, out var kind, out var error))
        {
            ctx.Response.StatusCode = 400;
            return ctx.Response.WriteAsync(error, ctx.RequestAborted);
        }
        var store = state.Statistics;
        string html;
        try
        {
            html = StatsPage.Render(store.Count(), store.Count(StatisticsStore.ErrorKind), store.EventCounts(), store.Recent(last, kind));
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            ctx.Response.StatusCode = 503;
            return ctx.Response.WriteAsync("the telemetry database is not available: " + e.Message, ctx.RequestAborted);
        }
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html, ctx.RequestAborted);
    }

    /// <summary>"?last=N" (1 to 1000, default from the config) and "?kind=event|error".</summary>
    static bool TryReadFilter(HttpContext ctx, DevServerState state, out int last, out string? kind, out string error)
    {
        last = state.Config.RecentReports;
        kind = null;
        error = "";
        var q = ctx.Request.Query;
        if (q.TryGetValue("last", out var lastText))
        {
            if (!int.TryParse(lastText, NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < 1 || last > MaxRecent)
            {
                error = $"last must be an integer from 1 to {MaxRecent}";
                return false;
            }
        }
        if (q.TryGetValue("kind", out var kindText))
        {
            kind = kindText.ToString();
            if (kind is not (StatisticsStore.EventKind or StatisticsStore.ErrorKind))
            {
                error = "kind must be \"event\" or \"error\"";
                return false;
            }
        }
        return true;
    }
}
