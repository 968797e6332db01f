/*
 * Reads the config JSON into an immutable DevServerConfig. Load resolves the file and passes its
 * text and folder to Parse, which starts from the defaults and, for each top-level key, makes a
 * copy with that one property changed. The Read helpers and the small value readers check the JSON
 * kind and report a wrong one as FormatException, the type that the command line and "PUT
 * /_config" catch.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quml.DevServer;

public sealed partial class DevServerConfig
{
    static readonly JsonDocumentOptions s_readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a config file; its relative folders are taken from the file's own folder.</summary>
    public static DevServerConfig Load(string path)
    {
        // Made absolute first so that the folder handed to Parse does not depend on the current
        // folder later on.
        var full = Path.GetFullPath(path);
        return Parse(File.ReadAllText(full), Path.GetDirectoryName(full));
    }

    /// <summary>Reads config JSON; relative folders are taken from <paramref name="baseDirectory"/> (the current folder when null).</summary>
    /// <exception cref="FormatException">The text is not a valid config; the message says what is wrong.</exception>
    public static DevServerConfig Parse(string json, string? baseDirectory = null)
    {
        // Declared outside the try so that the catch covers the JSON syntax alone; the errors
        // thrown further down already carry their own messages.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_readOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the config is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the config must be a JSON object");
            var baseDir = baseDirectory ?? Directory.GetCurrentDirectory();
            var config = new DevServerConfig();
            foreach (var p in root.EnumerateObject())
            {
                // Keys match by exact case and apply in document order. A key given twice takes
                // its last value whole: a second "environments" replaces the first and is not
                // merged with it.
                config = p.Name switch
                {
                    "projectKey" => new DevServerConfig(config) { ProjectKey = Text(p) },
                    "whiteListToken" => new DevServerConfig(config) { WhiteListToken = Text(p) },
                    "environments" => new DevServerConfig(config) { Environments = ReadEnvironments(p.Value) },
                    "versionRoot" => new DevServerConfig(config) { VersionRoot = Folder(p, baseDir) },
                    "versionFiles" => new DevServerConfig(config) { VersionFiles = ReadContents(p, "versionFiles") },
                    "backups" => new DevServerConfig(config) { Backups = ReadContents(p, "backups") },
                    "downloadRoot" => new DevServerConfig(config) { DownloadRoot = Folder(p, baseDir) },
                    "configPath" => new DevServerConfig(config) { ConfigPath = UrlPath(p) },
                    "versionPath" => new DevServerConfig(config) { VersionPath = UrlPath(p) },
                    "backupPath" => new DevServerConfig(config) { BackupPath = UrlPath(p) },
                    "downloadPath" => new DevServerConfig(config) { DownloadPath = UrlPath(p) },
                    "recentReports" => new DevServerConfig(config) { RecentReports = RecentCount(p) },
                    "faults" => new DevServerConfig(config) { Faults = FaultBoard.ParseRules(p.Value) },
                    _ => throw new FormatException($"unknown config key \"{p.Name}\""),
                };
            }
            return config;
        }
    }

    /// <summary>A copy of another config, for the "with" steps of parsing.</summary>
    DevServerConfig(DevServerConfig c)
    {
        // Every settable property has to be copied here. With one left out,
        // {"projectKey":"a","versionRoot":"v"} would show the damage: the step for the second key
        // would drop what the first had set.
        ProjectKey = c.ProjectKey;
        WhiteListToken = c.WhiteListToken;
        Environments = c.Environments;
        VersionRoot = c.VersionRoot;
        VersionFiles = c.VersionFiles;
        Backups = c.Backups;
        DownloadRoot = c.DownloadRoot;
        // The path goes through NormalizeUrlPath again, which leaves a normalized path such as
        // "cdn/" unchanged.
        ConfigPath = c.ConfigPath;
        // Copies the field, not VersionPath, whose getter falls back to DownloadPath. Copying the
        // property would fix "cdn/" at the first step, and a later "downloadPath" of "files/"
        // would no longer move the version path with it.
        _versionPath = c._versionPath;
        BackupPath = c.BackupPath;
        DownloadPath = c.DownloadPath;
        RecentReports = c.RecentReports;
        Faults = c.Faults;
    }

    /// <summary>
    /// Needed explicitly because the private copy constructor suppresses the implicit one; it gives
    /// the defaults that Empty and Parse start from.
    /// </summary>
    public DevServerConfig()
    {
    }

    static IReadOnlyDictionary<string, IReadOnlyDictionary<string, ConfigAnswer>> ReadEnvironments(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"environments\" must be an object of environment names");
        var result = new Dictionary<string, IReadOnlyDictionary<string, ConfigAnswer>>(StringComparer.Ordinal);
        foreach (var env in e.EnumerateObject())
        {
            if (env.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"environment \"{env.Name}\" must be an object of platform names");
            var plats = new Dictionary<string, ConfigAnswer>(StringComparer.Ordinal);
            foreach (var plat in env.Value.EnumerateObject())
            {
                // Parsed again as a JsonNode because a JsonElement cannot be edited and
                // "whiteList" has to be taken out. JSON null parses to a null node and is refused
                // like any other non-object.
                if (JsonNode.Parse(plat.Value.GetRawText()) is not JsonObject answer)
                    throw new FormatException($"the answer for \"{env.Name}\"/\"{plat.Name}\" must be an object");
                string? whiteList = null;
                if (answer.TryGetPropertyValue("whiteList", out var w))
                {
                    if (w is not JsonObject)
                        throw new FormatException($"\"whiteList\" of \"{env.Name}\"/\"{plat.Name}\" must be an object");
                    whiteList = w.ToJsonString(JsonOutput.Compact);
                    // Splits the answer in two: {"v":1,"whiteList":{"v":2}} is stored as {"v":1}
                    // with the white-list text {"v":2}, so the ordinary answer does not reveal the
                    // other.
                    answer.Remove("whiteList");
                }
                plats[plat.Name] = new ConfigAnswer(answer.ToJsonString(JsonOutput.Compact), whiteList);
            }
            result[env.Name] = plats;
        }
        return result;
    }

    /// <summary>Name to content; each content is any JSON value and is served as its JSON text.</summary>
    static IReadOnlyDictionary<string, string> ReadContents(JsonProperty p, string what)
    {
        if (p.Value.ValueKind != JsonValueKind.Object)
            throw new FormatException($"\"{what}\" must be an object");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // JsonNode.Parse gives a null reference for JSON null, so the text "null" is put back by
        // hand. A JSON string keeps its quotes.
        foreach (var item in p.Value.EnumerateObject())
            result[item.Name] = JsonNode.Parse(item.Value.GetRawText())?.ToJsonString(JsonOutput.Compact) ?? "null";
        return result;
    }

    static string Text(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString()!
        : throw new FormatException($"\"{p.Name}\" must be a string");

    /// <summary>
    /// An absolute folder replaces baseDir in Path.Combine; a relative one is placed under it, with
    /// ".." steps resolved. Whether the folder exists is not checked here.
    /// </summary>
    static string Folder(JsonProperty p, string baseDir) => Path.GetFullPath(Path.Combine(baseDir, Text(p)));

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; for 2.5 it returns
    /// false, which ends in the same message as 0.
    /// </summary>
    static int RecentCount(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) && n is >= 1 and <= StatisticsEndpoints.MaxRecent
            ? n
            : throw new FormatException($"\"{p.Name}\" must be an integer from 1 to {StatisticsEndpoints.MaxRecent}");

    /// <summary>
    /// "/v1/cdn" becomes "v1/cdn/". A refused path arrives as ArgumentException and is rethrown as
    /// FormatException with the key's name; the FormatException from Text passes through untouched.
    /// </summary>
    static string UrlPath(JsonProperty p)
    {
        try
        {
            return NormalizeUrlPath(Text(p));
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"\"{p.Name}\": {e.Message}");
        }
    }
}
