using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quml.Engine;

/// <summary>
/// Persistent preferences: integer and text values by key, kept in one JSON file. Every change is saved at once by
/// writing a temporary file and renaming it over the old one, so a crash never leaves a torn file; a leftover
/// temporary file is ignored on load. The file is read at the first use, not when the engine is made, and problems
/// are reported through the engine's log stream. Without a file the values live only as long as the process. Safe
/// from any thread.
/// </summary>
public sealed class Preferences
{
    readonly object _gate = new();
    readonly string? _path;
    readonly LogStream? _log;
    readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    bool _loaded;

    /// <param name="path">The file, or null to keep the values in memory only.</param>
    /// <param name="log">Where a file that cannot be read is reported.</param>
    public Preferences(string? path, LogStream? log = null)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The file the values are saved in; null when they are kept in memory only.</summary>
    public string? FilePath => _path;

    public bool HasKey(string key)
    {
        lock (_gate) return Values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (Values.Remove(key)) Save();
        }
    }

    void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Values[key] = value;
            Save();
        }
    }

    // Callers hold the gate.
    Dictionary<string, JsonNode> Values
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                Load();
            }
            return _values;
        }
    }

    void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is JsonObject obj)
                foreach (var (k, v) in obj)
                    if (v is not null) _values[k] = v.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Only a finished rename replaces the file, so this is damage from outside; start empty rather than fail the app.
            _log?.Warning($"preferences at {_path} could not be read ({e.Message}); starting empty");
        }
    }

    void Save()
    {
        if (_path is null) return;
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, obj);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }
}
