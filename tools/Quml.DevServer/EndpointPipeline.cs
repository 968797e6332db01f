using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quml.DevServer;

/// <summary>
/// The way every client request goes: it is journaled, the endpoint's fault rule is picked, the faults that replace
/// the answer act (delay, hang, close, error status), the endpoint answers, and the writer applies the body faults.
/// </summary>
static partial class EndpointPipeline
{
    const string NotJsonBody = "<html><body>502 Bad Gateway: this is not JSON {\"version\":</body></html>";
    const string NotObjectBody = "[\"version\",\"cdnUrl\"]";

    [GeneratedRegex("(?<=(^|[?&])mode=)[^&]*")]
    private static partial Regex ModeValue();

    /// <summary>One line per request, when the log is on; the white-list token is masked.</summary>
    public static void LogRequest(ILogger log, string method, string path, string query, int? status, DevEndpoint endpoint, FaultRule? fault)
    {
        if (!log.IsEnabled(LogLevel.Information))
            return;
        // The white-list token travels in "mode"; it never goes into a log in the clear.
        var shown = ModeValue().Replace(query, "***");
        var outcome = status is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "no answer";
        var faultNote = fault is null ? "" : ", fault " + FaultRule.KindName(fault.Kind);
        log.LogInformation("{Method} {Path}{Query} -> {Outcome} ({Endpoint}{Fault})", method, path, shown, outcome, DevEndpointNames.Name(endpoint), faultNote);
    }

    public static async Task ServeAsync(HttpContext ctx, DevEndpoint endpoint, Func<FaultRule?, Reply> answer)
    {
        var services = ctx.RequestServices;
        var state = services.GetRequiredService<DevServerState>();
        var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var request = ctx.Request;
        var path = request.Path.Value ?? "/";
        var query = request.QueryString.Value ?? "";
        var fault = state.Faults.Take(endpoint, path);
        var record = state.Requests.Add(endpoint, request.Method, path, query, request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null, fault);

        // Ends a hang or a stall: the client gave up, or the server is stopping and must not wait for it.
        using var hold = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var status = 0;
        try
        {
            if (fault is { DelayMs: > 0 })
                await Task.Delay(fault.DelayMs, hold.Token);
            switch (fault?.Kind)
            {
                case FaultKind.Hang:
                    await ReplyWriter.HoldAsync(hold.Token);
                    ctx.Abort();
                    return;
                case FaultKind.Close:
                    ctx.Abort();
                    return;
                case FaultKind.Status:
                    status = fault.Status;
                    // 204 and 304 carry no body by definition.
                    var error = status is 204 or 304
                        ? Reply.Empty(status)
                        : Reply.Text(status, fault.Body ?? $"injected fault: status {status}\n");
                    await ReplyWriter.WriteAsync(ctx, error, null, hold.Token);
                    return;
            }

            var reply = answer(fault);
            reply = fault?.Kind switch
            {
                FaultKind.NotJson => Reply.Json(fault.Body ?? NotJsonBody),
                FaultKind.NotObject => Reply.Json(fault.Body ?? NotObjectBody),
                _ => reply,
            };
            status = reply.Status;
            await ReplyWriter.WriteAsync(ctx, reply, fault, hold.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && hold.IsCancellationRequested)
        {
            // The client went away, or the server is stopping; nothing is left to answer.
            ctx.Abort();
        }
        finally
        {
            record.Complete(status);
            LogRequest(state.RequestLog, request.Method, path, query, record.Status, endpoint, fault);
        }
    }
}
