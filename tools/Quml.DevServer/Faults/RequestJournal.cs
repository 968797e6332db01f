using System.Text.Json.Nodes;

namespace Quml.DevServer;

/// <summary>Counts the requests of every endpoint and keeps the latest of them, so tests can check how often and how a client asked.</summary>
public sealed class RequestJournal
{
    /// <summary>Entries kept per endpoint; the count goes on past it.</summary>
    public const int Kept = 10_000;

    /// <summary>Characters of a request's query the journal keeps (the rest is cut and marked with "…").</summary>
    public const int KeptQuery = 2048;

    readonly object _gate = new();
    readonly Dictionary<DevEndpoint, (long Count, Queue<RequestRecord> Entries)> _byEndpoint = [];

    internal RequestRecord Add(DevEndpoint endpoint, string method, string path, string query, string? range, FaultRule? fault) =>
        Add(endpoint, method, path, query, range, fault, DateTimeOffset.UtcNow);

    internal RequestRecord Add(DevEndpoint endpoint, string method, string path, string query, string? range, FaultRule? fault, DateTimeOffset time)
    {
        // The journal keeps thousands of requests per endpoint: a long query (a telemetry report of thousands of
        // parameters) is kept by its head only, so the journal's memory stays bounded under a flood of them.
        if (query.Length > KeptQuery)
            query = string.Concat(query.AsSpan(0, KeptQuery), "…");
        var record = new RequestRecord(endpoint, method, path, query, range, time, fault);
        lock (_gate)
        {
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_byEndpoint, endpoint, out _);
            slot.Entries ??= new Queue<RequestRecord>();
            slot.Entries.Enqueue(record);
            if (slot.Entries.Count > Kept)
                slot.Entries.Dequeue();
            slot.Count++;
        }
        return record;
    }

    /// <summary>Requests that arrived at the endpoint since the start or the last <see cref="Clear"/>.</summary>
    public long Count(DevEndpoint endpoint)
    {
        lock (_gate) return _byEndpoint.TryGetValue(endpoint, out var e) ? e.Count : 0;
    }

    /// <summary>The kept requests of the endpoint, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Entries(DevEndpoint endpoint)
    {
        lock (_gate) return _byEndpoint.TryGetValue(endpoint, out var e) ? e.Entries.ToArray() : [];
    }

    public void Clear()
    {
        lock (_gate) _byEndpoint.Clear();
    }

    public JsonObject ToJson(DevEndpoint endpoint)
    {
        var list = new JsonArray();
        foreach (var r in Entries(endpoint))
            list.Add(r.ToJson());
        return new JsonObject { ["count"] = Count(endpoint), ["requests"] = list };
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var endpoint in DevEndpointNames.All)
            o[DevEndpointNames.Name(endpoint)] = ToJson(endpoint);
        return o;
    }
}
