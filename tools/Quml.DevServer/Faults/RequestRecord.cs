using System.Text.Json.Nodes;

namespace Quml.DevServer;

/// <summary>One request as it arrived at an endpoint, and how it ended.</summary>
public sealed class RequestRecord
{
    int _status;
    volatile bool _completed;

    internal RequestRecord(DevEndpoint endpoint, string method, string path, string query, string? range, DateTimeOffset time, FaultRule? fault)
    {
        Endpoint = endpoint;
        Method = method;
        Path = path;
        Query = query;
        Range = range;
        Time = time;
        Fault = fault;
    }

    public DevEndpoint Endpoint { get; }
    public string Method { get; }

    /// <summary>The path as the server read it (percent-decoded, except for encoded slashes).</summary>
    public string Path { get; }

    /// <summary>
    /// The query string exactly as it arrived, with its leading "?" (empty when there was none); past
    /// <see cref="RequestJournal.KeptQuery"/> characters only its head, followed by "…".
    /// </summary>
    public string Query { get; }

    /// <summary>The Range header, if any.</summary>
    public string? Range { get; }

    public DateTimeOffset Time { get; }

    /// <summary>The fault rule applied to this request, if any.</summary>
    public FaultRule? Fault { get; }

    /// <summary>The status sent in the response head; null while the request runs or when no head was sent (hang, close).</summary>
    public int? Status => _completed && _status != 0 ? _status : null;

    /// <summary>True once the server is done with the request, answered or not.</summary>
    public bool Completed => _completed;

    internal void Complete(int status)
    {
        _status = status;
        _completed = true;
    }

    public JsonObject ToJson() => new()
    {
        ["method"] = Method,
        ["path"] = Path,
        ["query"] = Query,
        ["range"] = Range,
        ["time"] = Time.ToString("O"),
        ["status"] = Status,
        ["completed"] = Completed,
        ["fault"] = Fault is null ? null : FaultRule.KindName(Fault.Kind),
    };
}
