using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quml.DevServer;

/// <summary>How the server writes JSON: readable, with non-ASCII text (the app's Chinese messages) left as it is.</summary>
static class JsonOutput
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonSerializerOptions Compact { get; } = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static Reply Reply(JsonNode node, int status = 200) => DevServer.Reply.Json(node.ToJsonString(Options), status);

    public static Task WriteAsync(Microsoft.AspNetCore.Http.HttpContext ctx, JsonNode node, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(node.ToJsonString(Options), ctx.RequestAborted);
    }

    /// <summary>A small error answer, {"error": message}.</summary>
    public static Reply Error(int status, string message) => Reply(new JsonObject { ["error"] = message }, status);
}
