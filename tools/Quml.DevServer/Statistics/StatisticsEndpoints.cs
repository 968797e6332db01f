using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Quml.DevServer;

/// <summary>The telemetry endpoints "/app/event" and "/app/error", and the summary as JSON and as a page.</summary>
static class StatisticsEndpoints
{
    public const int MaxRecent = 1000;

    /// <summary>
    /// Queues the report for the store and answers once it is queued; its answer is only logged by the app, never read.
    /// A full queue answers 503, so a report is refused visibly rather than lost.
    /// </summary>
    public static Reply Report(HttpContext ctx, DevServerState state, string kind)
    {
        var raw = ctx.Request.QueryString.Value ?? "";
        var parameters = QueryText.Parse(raw);
        var eventName = kind == StatisticsStore.EventKind
            ? parameters.Where(p => p.Key == "event").Select(p => p.Value).FirstOrDefault()
            : null;
        if (!state.Statistics.TryAdd(kind, eventName, parameters, raw, DateTimeOffset.UtcNow, out var id))
        {
            var busy = JsonOutput.Error(StatusCodes.Status503ServiceUnavailable, "the telemetry queue is full; send the report again later");
            busy.Headers["Retry-After"] = "1";
            return busy;
        }
        // The answer of every report, so made without a JSON tree.
        return Reply.Json(string.Create(CultureInfo.InvariantCulture, $"{{\"code\":0,\"id\":{id}}}"));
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
