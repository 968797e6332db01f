using System.Text.Json.Nodes;

namespace Quml.DevServer;

/// <summary>One telemetry report as the store keeps it.</summary>
/// <param name="Kind">"event" or "error".</param>
/// <param name="Event">The event name of an event report; null for errors.</param>
/// <param name="Parameters">Every query parameter, decoded, in the order it arrived.</param>
/// <param name="RawQuery">The query string exactly as it arrived.</param>
public sealed record StoredReport(long Id, string Kind, string? Event, DateTimeOffset ReceivedAt, IReadOnlyList<KeyValuePair<string, string>> Parameters, string RawQuery)
{
    IReadOnlyList<KeyValuePair<string, string>>? _parameters = Parameters;

    /// <summary>A report whose parameters are read from <paramref name="rawQuery"/> only when asked for.</summary>
    internal StoredReport(long id, string kind, string? @event, DateTimeOffset receivedAt, string rawQuery)
        : this(id, kind, @event, receivedAt, null!, rawQuery)
    {
    }

    /// <summary>Every query parameter, decoded, in the order it arrived.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Parameters
    {
        get => _parameters ??= QueryText.Parse(RawQuery);
        init => _parameters = value;
    }

    /// <summary>
    /// Whether the parameters are kept as decoded texts; when not, a writer may decode them from the raw query
    /// straight into its own encoding.
    /// </summary>
    internal bool ParametersDecoded => _parameters is not null;

    /// <summary>The value of the first parameter with the name, or null.</summary>
    public string? this[string name] => Parameters.Where(p => p.Key == name).Select(p => p.Value).FirstOrDefault();

    public JsonObject ToJson()
    {
        var parameters = new JsonObject();
        foreach (var group in Parameters.GroupBy(p => p.Key))
        {
            var values = group.Select(p => p.Value).ToArray();
            // A name sent twice keeps both values, as an array.
            parameters[group.Key] = values.Length == 1 ? values[0] : new JsonArray(values.Select(v => (JsonNode?)v).ToArray());
        }
        return new JsonObject
        {
            ["id"] = Id,
            ["kind"] = Kind,
            ["event"] = Event,
            ["receivedAt"] = ReceivedAt.ToString("O"),
            ["params"] = parameters,
            ["query"] = RawQuery,
        };
    }
}
