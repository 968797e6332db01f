using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quml.DevServer;

/// <summary>
/// One injected fault for an endpoint. Rules of an endpoint are tried in order; the first that matches the request
/// and has uses left applies, so "four errors, then a time-out, then normal answers" is three lines of JSON.
/// </summary>
public sealed record FaultRule
{
    public FaultKind Kind { get; init; } = FaultKind.Delay;

    /// <summary>Milliseconds to wait before the fault acts (or before the normal answer, for <see cref="FaultKind.Delay"/>).</summary>
    public int DelayMs { get; init; }

    /// <summary>Status code sent by <see cref="FaultKind.Status"/>.</summary>
    public int Status { get; init; } = 500;

    /// <summary>How many requests the rule applies to before it is used up; null applies it to every request.</summary>
    public int? Times { get; init; }

    /// <summary>Body bytes sent by <see cref="FaultKind.Truncate"/>, <see cref="FaultKind.ShortBody"/> and <see cref="FaultKind.Stall"/>; null sends half.</summary>
    public long? Bytes { get; init; }

    /// <summary>Position in the body of the first byte <see cref="FaultKind.Corrupt"/> flips; null flips from the middle.</summary>
    public long? Offset { get; init; }

    /// <summary>How many bytes <see cref="FaultKind.Corrupt"/> flips.</summary>
    public int Count { get; init; } = 1;

    /// <summary>Body text for <see cref="FaultKind.Status"/>, <see cref="FaultKind.NotJson"/> and <see cref="FaultKind.NotObject"/>; null uses a built-in one.</summary>
    public string? Body { get; init; }

    /// <summary>When set, the rule applies only to requests whose path contains this text (and only they use it up).</summary>
    public string? Match { get; init; }

    static readonly Dictionary<string, FaultKind> s_kinds = new(StringComparer.Ordinal)
    {
        ["delay"] = FaultKind.Delay,
        ["hang"] = FaultKind.Hang,
        ["close"] = FaultKind.Close,
        ["status"] = FaultKind.Status,
        ["notJson"] = FaultKind.NotJson,
        ["notObject"] = FaultKind.NotObject,
        ["truncate"] = FaultKind.Truncate,
        ["shortBody"] = FaultKind.ShortBody,
        ["corrupt"] = FaultKind.Corrupt,
        ["stall"] = FaultKind.Stall,
        ["ignoreRange"] = FaultKind.IgnoreRange,
    };

    public static string KindName(FaultKind kind) => s_kinds.First(p => p.Value == kind).Key;

    /// <summary>Reads one rule; unknown properties and out-of-range values are refused so that a typo never passes silently.</summary>
    public static FaultRule FromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException("a fault rule must be a JSON object");
        var rule = new FaultRule();
        foreach (var p in e.EnumerateObject())
        {
            rule = p.Name switch
            {
                "kind" => rule with { Kind = ReadKind(p.Value) },
                "delayMs" => rule with { DelayMs = (int)ReadInteger(p, 0, int.MaxValue) },
                "status" => rule with { Status = (int)ReadInteger(p, 200, 599) },
                "times" => rule with { Times = (int)ReadInteger(p, 1, int.MaxValue) },
                "bytes" => rule with { Bytes = ReadInteger(p, 0, long.MaxValue) },
                "offset" => rule with { Offset = ReadInteger(p, 0, long.MaxValue) },
                "count" => rule with { Count = (int)ReadInteger(p, 1, int.MaxValue) },
                "body" => rule with { Body = ReadText(p) },
                "match" => rule with { Match = ReadText(p) },
                _ => throw new FormatException($"unknown fault rule property \"{p.Name}\""),
            };
        }
        return rule;
    }

    /// <summary>Reads a rule or an array of rules.</summary>
    public static IReadOnlyList<FaultRule> ListFromJson(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().Select(FromJson).ToArray() : [FromJson(e)];

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["kind"] = KindName(Kind) };
        if (DelayMs != 0) o["delayMs"] = DelayMs;
        if (Kind == FaultKind.Status) o["status"] = Status;
        if (Times is { } t) o["times"] = t;
        if (Bytes is { } b) o["bytes"] = b;
        if (Offset is { } off) o["offset"] = off;
        if (Kind == FaultKind.Corrupt) o["count"] = Count;
        if (Body is not null) o["body"] = Body;
        if (Match is not null) o["match"] = Match;
        return o;
    }

    static FaultKind ReadKind(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && s_kinds.TryGetValue(v.GetString()!, out var kind))
            return kind;
        throw new FormatException($"unknown fault kind {v.GetRawText()}; known kinds: {string.Join(", ", s_kinds.Keys)}");
    }

    static long ReadInteger(JsonProperty p, long min, long max)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var n) && n >= min && n <= max)
            return n;
        throw new FormatException($"fault rule property \"{p.Name}\" must be an integer from {min} to {max}");
    }

    static string ReadText(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString()!
        : throw new FormatException($"fault rule property \"{p.Name}\" must be a string");
}
