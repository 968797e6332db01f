using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Quml.DevServer;

/// <summary>What the launcher asks before it starts: the config service, the static version host and the backup files.</summary>
static partial class LaunchConfigEndpoints
{
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlatformName();

    /// <summary>"{plat}_{env}.json": the platform tag, then the environment (which may be empty).</summary>
    [GeneratedRegex("^[A-Za-z0-9-]+_[A-Za-z0-9_.-]*\\.json$")]
    private static partial Regex BackupName();

    public static bool IsPlatformName(string text) => PlatformName().IsMatch(text);

    public static bool IsBackupName(string text) => BackupName().IsMatch(text);

    /// <summary>"client?env=&amp;key=&amp;plat=" with the optional "mode" that may carry the white-list token.</summary>
    public static Reply Config(HttpContext ctx, DevServerConfig config)
    {
        var q = ctx.Request.Query;
        if (!q.TryGetValue("env", out var env) || !q.TryGetValue("key", out var key) || !q.TryGetValue("plat", out var plat))
            return JsonOutput.Error(400, "the config request needs env, key and plat");
        if (config.ProjectKey is { } projectKey && key != projectKey)
            return JsonOutput.Error(403, $"unknown project key \"{key}\"");
        var answer = config.FindAnswer(env.ToString(), plat.ToString());
        if (answer is null)
            return JsonOutput.Error(404, $"no answer configured for env \"{env}\" and plat \"{plat}\"");
        var whiteList = answer.WhiteListJson is not null
            && config.WhiteListToken is { Length: > 0 } token
            && q.TryGetValue("mode", out var mode) && mode == token;
        return Reply.Json(WithBase(whiteList ? answer.WhiteListJson! : answer.Json, ctx));
    }

    /// <summary>"{plat}/version.json": the file from the version folder, else the configured content.</summary>
    public static Reply Version(HttpContext ctx, DevServerConfig config, string plat)
    {
        if (config.VersionRoot is { } root && SafePath.Resolve(root, plat + "/version.json") is { } file && File.Exists(file))
            return Reply.Json(WithBase(File.ReadAllText(file), ctx));
        if (config.VersionFiles.TryGetValue(plat, out var text))
            return Reply.Json(WithBase(text, ctx));
        return JsonOutput.Error(404, $"no version file for plat \"{plat}\"");
    }

    /// <summary>"{plat}_{env}.json?time=...": the time stamp only defeats caches and is not read.</summary>
    public static Reply Backup(HttpContext ctx, DevServerConfig config, string name) =>
        config.Backups.TryGetValue(name, out var text)
            ? Reply.Json(WithBase(text, ctx))
            : JsonOutput.Error(404, $"no backup file \"{name}\"");

    /// <summary>Replaces "{base}" with the address the client reached this server at, escaped for a JSON string.</summary>
    static string WithBase(string json, HttpContext ctx)
    {
        if (!json.Contains("{base}", StringComparison.Ordinal))
            return json;
        var host = ctx.Request.Host.HasValue
            ? ctx.Request.Host.Value
            : $"{ctx.Connection.LocalIpAddress}:{ctx.Connection.LocalPort}";
        var address = $"{ctx.Request.Scheme}://{host}/";
        return json.Replace("{base}", JsonEncodedText.Encode(address, JsonOutput.Compact.Encoder).Value, StringComparison.Ordinal);
    }
}
