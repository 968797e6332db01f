using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Quml.DevServer;

/// <summary>
/// Sends each request to the endpoint its path belongs to, by the URL paths of the config in force (so a config
/// replaced at run time moves them too). The version host is matched before the backup files and the download host,
/// so "{plat}/version.json" stays the version file even when the download path is the platform folder itself.
/// </summary>
static class ClientEndpoints
{
    public static Task DispatchAsync(HttpContext ctx)
    {
        var config = ctx.RequestServices.GetRequiredService<DevServerState>().Config;
        var path = ctx.Request.Path.Value ?? "/";
        var method = ctx.Request.Method;
        var isGet = HttpMethods.IsGet(method);

        if (path == "/" + config.ConfigPath + "client")
            return isGet ? EndpointPipeline.ServeAsync(ctx, DevEndpoint.Config, _ => LaunchConfigEndpoints.Config(ctx, config)) : NotAllowed(ctx, "GET");

        if (Under(path, config.VersionPath) is { } versionRest && versionRest.EndsWith("/version.json", StringComparison.Ordinal))
        {
            var plat = versionRest[..^"/version.json".Length];
            if (LaunchConfigEndpoints.IsPlatformName(plat))
                return isGet ? EndpointPipeline.ServeAsync(ctx, DevEndpoint.Version, _ => LaunchConfigEndpoints.Version(ctx, config, plat)) : NotAllowed(ctx, "GET");
        }

        if (Under(path, config.BackupPath) is { } backupName && LaunchConfigEndpoints.IsBackupName(backupName))
            return isGet ? EndpointPipeline.ServeAsync(ctx, DevEndpoint.Backup, _ => LaunchConfigEndpoints.Backup(ctx, config, backupName)) : NotAllowed(ctx, "GET");

        if (Under(path, config.DownloadPath) is { } relative)
        {
            return isGet || HttpMethods.IsHead(method)
                ? EndpointPipeline.ServeAsync(ctx, DevEndpoint.Download, fault => DownloadEndpoint.Answer(ctx, config, relative, fault))
                : NotAllowed(ctx, "GET, HEAD");
        }

        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    /// <summary>The rest of the path after "/" and the prefix, or null when the path is not under it.</summary>
    static string? Under(string path, string prefix)
    {
        var full = "/" + prefix;
        return path.StartsWith(full, StringComparison.Ordinal) ? path[full.Length..] : null;
    }

    static Task NotAllowed(HttpContext ctx, string allow)
    {
        ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        ctx.Response.Headers.Allow = allow;
        return Task.CompletedTask;
    }
}
