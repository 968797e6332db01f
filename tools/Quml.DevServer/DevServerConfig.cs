namespace Quml.DevServer;

/// <summary>
/// What the server answers: the config service's answers per environment and platform, the version host's files,
/// the backup files, the folder the download host serves, the URL paths of each, and the fault rules at start-up.
/// Immutable: the server swaps the whole object when it is replaced at run time. Answer texts may hold "{base}",
/// which is replaced by the server's own address ("http://127.0.0.1:PORT/") in each answer, so a config written
/// before the port is known still points the app back at this server.
/// </summary>
public sealed partial class DevServerConfig
{
    public static DevServerConfig Empty { get; } = new();

    /// <summary>The project key the config service expects in "key"; null accepts any.</summary>
    public string? ProjectKey { get; init; }

    /// <summary>The token that selects the white-list answer when a config request's "mode" equals it; null never does.</summary>
    public string? WhiteListToken { get; init; }

    /// <summary>Config service answers: environment, then platform.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, ConfigAnswer>> Environments { get; init; } =
        new Dictionary<string, IReadOnlyDictionary<string, ConfigAnswer>>();

    /// <summary>Folder holding "{plat}/version.json" for the version host; read at each request, so a changed file is served at once.</summary>
    public string? VersionRoot { get; init; }

    /// <summary>Version host answers by platform, used when <see cref="VersionRoot"/> has no file for it.</summary>
    public IReadOnlyDictionary<string, string> VersionFiles { get; init; } = new Dictionary<string, string>();

    /// <summary>Backup files by name, "{plat}_{env}.json".</summary>
    public IReadOnlyDictionary<string, string> Backups { get; init; } = new Dictionary<string, string>();

    /// <summary>The packer output folder the download host serves.</summary>
    public string? DownloadRoot { get; init; }

    /// <summary>URL path of the config service's "client" (empty or ending in "/").</summary>
    public string ConfigPath { get; init => field = NormalizeUrlPath(value); } = "";

    /// <summary>
    /// URL path the version host's "{plat}/version.json" is under; unless set, the download path, because in
    /// version-file mode one static base serves both "android/version.json" and "android/{version}/...".
    /// </summary>
    public string VersionPath
    {
        get => _versionPath ?? DownloadPath;
        init => _versionPath = NormalizeUrlPath(value);
    }

    string? _versionPath;

    /// <summary>URL path the backup files are under.</summary>
    public string BackupPath { get; init => field = NormalizeUrlPath(value); } = "backup/";

    /// <summary>URL path that maps onto <see cref="DownloadRoot"/>.</summary>
    public string DownloadPath { get; init => field = NormalizeUrlPath(value); } = "cdn/";

    /// <summary>Reports listed by the stats JSON and page unless "?last=" says otherwise.</summary>
    public int RecentReports { get; init; } = 50;

    /// <summary>Fault rules put in force when the server starts (or when this config replaces another at run time).</summary>
    public IReadOnlyDictionary<DevEndpoint, IReadOnlyList<FaultRule>> Faults { get; init; } =
        new Dictionary<DevEndpoint, IReadOnlyList<FaultRule>>();

    public ConfigAnswer? FindAnswer(string env, string plat) =>
        Environments.TryGetValue(env, out var plats) && plats.TryGetValue(plat, out var answer) ? answer : null;

    /// <summary>A URL path prefix: empty, or plain segments each followed by "/" ("cdn/", "v1/cdn/"); a leading "/" is dropped.</summary>
    /// <exception cref="ArgumentException">The text is not such a path, or lies where the server's own endpoints are.</exception>
    public static string NormalizeUrlPath(string text)
    {
        var path = text.TrimStart('/');
        if (path.Length == 0)
            return "";
        if (!path.EndsWith('/'))
            path += "/";
        foreach (var segment in path[..^1].Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || !segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new ArgumentException($"a URL path is plain segments (letters, digits, '-', '_', '.') separated by '/', not \"{text}\"");
        }
        if (path.StartsWith('_') || path.StartsWith("app/", StringComparison.Ordinal))
            throw new ArgumentException($"a URL path may not lie under \"/_\" or \"/app/\", which the server itself uses: \"{text}\"");
        return path;
    }
}
