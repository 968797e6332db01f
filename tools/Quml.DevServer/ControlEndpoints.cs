/*
 * Maps the run-time control routes onto the one DevServerState that the handlers capture, so a
 * change made here is seen by whatever else reads that state. Handlers that take a body parse it
 * completely before touching the state, and answer 400 when parsing fails.
 * DevServerConfig.NormalizeUrlPath refuses paths that start with "_", which keeps configured paths
 * from covering these routes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quml.DevServer;

/// <summary>
/// The switches tests and demos turn at run time: "/_faults" (rules per endpoint), "/_requests" (what arrived),
/// "/_config" (replace what the server answers).
/// </summary>
static class ControlEndpoints
{
    public static void Map(IEndpointRouteBuilder app, DevServerState state)
    {
        app.MapGet("/_faults", ctx => JsonOutput.WriteAsync(ctx, state.Faults.ToJson()));
        app.MapPost("/_faults", async ctx =>
        {
            var body = await ReadJsonAsync(ctx);
            // Null means ReadJsonAsync has already sent the 400, so writing another answer here
            // would corrupt the response.
            if (body is null)
                return;
            try
            {
                // ParseRules finishes before Set is called, so a FormatException leaves the rules
                // in force as they were.
                state.Faults.Set(FaultBoard.ParseRules(body.Value));
            }
            catch (FormatException e)
            {
                await JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = e.Message }, 400);
                return;
            }
            await JsonOutput.WriteAsync(ctx, state.Faults.ToJson());
        });
        app.MapDelete("/_faults", ctx =>
        {
            state.Faults.Clear();
            return JsonOutput.WriteAsync(ctx, state.Faults.ToJson());
        });
        app.MapDelete("/_faults/{endpoint}", ctx =>
        {
            // Names match exactly: "/_faults/config" clears that endpoint's rules,
            // "/_faults/Config" gets 404.
            if (!TryEndpoint(ctx, out var endpoint))
                return JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = "unknown endpoint" }, 404);
            state.Faults.Clear(endpoint);
            return JsonOutput.WriteAsync(ctx, state.Faults.ToJson());
        });

        app.MapGet("/_requests", ctx => JsonOutput.WriteAsync(ctx, state.Requests.ToJson()));
        app.MapGet("/_requests/{endpoint}", ctx => TryEndpoint(ctx, out var endpoint)
            ? JsonOutput.WriteAsync(ctx, state.Requests.ToJson(endpoint))
            : JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = "unknown endpoint" }, 404));
        app.MapDelete("/_requests", ctx =>
        {
            state.Requests.Clear();
            return JsonOutput.WriteAsync(ctx, state.Requests.ToJson());
        });

        app.MapPut("/_config", async ctx =>
        {
            // The body is read as text, not through ReadJsonAsync, because DevServerConfig.Parse
            // does its own JSON reading with its own options.
            using var reader = new StreamReader(ctx.Request.Body);
            var text = await reader.ReadToEndAsync(ctx.RequestAborted);
            try
            {
                // The new config is built whole before Replace; keys missing from the body fall
                // back to their defaults, not to the values of the config being replaced.
                state.Replace(DevServerConfig.Parse(text, state.ConfigDirectory));
            }
            catch (FormatException e)
            {
                await JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = e.Message }, 400);
                return;
            }
            await JsonOutput.WriteAsync(ctx, new JsonObject { ["replaced"] = true });
        });
    }

    static bool TryEndpoint(HttpContext ctx, out DevEndpoint endpoint) =>
        DevEndpointNames.TryParse(ctx.Request.RouteValues["endpoint"] as string, out endpoint);

    /// <summary>The request body as JSON, or null after answering 400.</summary>
    static async Task<JsonElement?> ReadJsonAsync(HttpContext ctx)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, default, ctx.RequestAborted);
            // Clone detaches the element from the document, which is disposed on return. A body of
            // JSON null yields an element of kind Null, not a C# null, so it still reaches
            // ParseRules.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            await JsonOutput.WriteAsync(ctx, new JsonObject { ["error"] = "the body is not JSON: " + e.Message }, 400);
            return null;
        }
    }
}
