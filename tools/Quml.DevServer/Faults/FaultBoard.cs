using System.Text.Json.Nodes;

namespace Quml.DevServer;

/// <summary>The fault rules in force, per endpoint. Switched at start-up from the config file and at run time by tests.</summary>
public sealed class FaultBoard
{
    sealed class Slot(FaultRule rule)
    {
        public FaultRule Rule { get; } = rule;
        public int? Left { get; set; } = rule.Times;
    }

    readonly object _gate = new();
    readonly Dictionary<DevEndpoint, List<Slot>> _rules = [];
    // One bit per endpoint that has rules, read without the lock by the telemetry path for every report.
    volatile int _ruled;

    /// <summary>Whether any rule is in force for the endpoint; read without taking the lock.</summary>
    public bool HasRules(DevEndpoint endpoint) => (_ruled & (1 << (int)endpoint)) != 0;

    void Refresh()
    {
        var mask = 0;
        foreach (var endpoint in _rules.Keys)
            mask |= 1 << (int)endpoint;
        _ruled = mask;
    }

    /// <summary>Replaces the rules of one endpoint; no rules clears it.</summary>
    public void Set(DevEndpoint endpoint, params IEnumerable<FaultRule> rules)
    {
        var slots = rules.Select(r => new Slot(r)).ToList();
        lock (_gate)
        {
            if (slots.Count == 0) _rules.Remove(endpoint);
            else _rules[endpoint] = slots;
            Refresh();
        }
    }

    /// <summary>Replaces the rules of every endpoint named; the others keep theirs.</summary>
    public void Set(IReadOnlyDictionary<DevEndpoint, IReadOnlyList<FaultRule>> rules)
    {
        lock (_gate)
        {
            foreach (var (endpoint, list) in rules)
                Set(endpoint, list);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
            Refresh();
        }
    }

    public void Clear(DevEndpoint endpoint) => Set(endpoint, []);

    /// <summary>Picks the rule for a request that has just arrived and uses one of its uses; null when the request is answered normally.</summary>
    public FaultRule? Take(DevEndpoint endpoint, string path)
    {
        lock (_gate)
        {
            if (!_rules.TryGetValue(endpoint, out var slots))
                return null;
            for (var i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                if (slot.Rule.Match is { } match && !path.Contains(match, StringComparison.Ordinal))
                    continue;
                if (slot.Left is { } left)
                {
                    slot.Left = left - 1;
                    if (left - 1 == 0)
                        slots.RemoveAt(i);
                    if (slots.Count == 0)
                    {
                        _rules.Remove(endpoint);
                        Refresh();
                    }
                }
                return slot.Rule;
            }
            return null;
        }
    }

    /// <summary>The rules in force with the uses each has left, as the control endpoint shows them.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        lock (_gate)
        {
            foreach (var (endpoint, slots) in _rules.OrderBy(p => p.Key))
            {
                var list = new JsonArray();
                foreach (var slot in slots)
                {
                    var r = slot.Rule.ToJson();
                    if (slot.Left is { } left) r["left"] = left;
                    list.Add(r);
                }
                o[DevEndpointNames.Name(endpoint)] = list;
            }
        }
        return o;
    }

    /// <summary>Reads an object of endpoint names to a rule or an array of rules.</summary>
    public static IReadOnlyDictionary<DevEndpoint, IReadOnlyList<FaultRule>> ParseRules(System.Text.Json.JsonElement e)
    {
        if (e.ValueKind != System.Text.Json.JsonValueKind.Object)
            throw new FormatException("faults must be a JSON object of endpoint names");
        var result = new Dictionary<DevEndpoint, IReadOnlyList<FaultRule>>();
        foreach (var p in e.EnumerateObject())
        {
            if (!DevEndpointNames.TryParse(p.Name, out var endpoint))
                throw new FormatException($"unknown endpoint \"{p.Name}\"; known: {string.Join(", ", DevEndpointNames.All.Select(DevEndpointNames.Name))}");
            result[endpoint] = FaultRule.ListFromJson(p.Value);
        }
        return result;
    }
}
