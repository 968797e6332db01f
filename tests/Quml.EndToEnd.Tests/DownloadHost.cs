using System.Text.Json;
using System.Text.RegularExpressions;
using Quml.Nginx;

namespace Quml.EndToEnd.Tests;

/// <summary>The two download hosts the launcher and the downloader are tested against.</summary>
public enum HostKind
{
    /// <summary>The dev server as a child process.</summary>
    DevServer,

    /// <summary>Debian's nginx with the site configuration of tools/nginx.</summary>
    Nginx,
}

/// <summary>One request a host saw for a file under cdn/.</summary>
public sealed record HostRequest(string Path, string? Range, int Status);

/// <summary>
/// A static download site: a folder holding "out" (the packer output, with "android/version.json" for version-file
/// mode) and "backup" (the backup version files), served under cdn/ and backup/ by the host of the given kind, which
/// tells which downloads it saw.
/// </summary>
public abstract partial class DownloadHost : IAsyncDisposable
{
    public abstract Uri BaseAddress { get; }

    /// <summary>Requests for files under cdn/ so far, in the order they were answered.</summary>
    public abstract Task<IReadOnlyList<HostRequest>> DownloadsAsync();

    public abstract ValueTask DisposeAsync();

    public static async Task<DownloadHost> StartAsync(HostKind kind, string site) => kind switch
    {
        HostKind.DevServer => await DevServerSite.StartAsync(site),
        HostKind.Nginx => await NginxSite.StartAsync(site),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A dev server child process; "listening on" tells its address.</summary>
    public static async Task<(ChildProcess Process, Uri Address)> StartDevServerAsync(params string[] args)
    {
        var process = new ChildProcess(Checkout.DevServer, ["--urls", "http://127.0.0.1:0", "--quiet", .. args]);
        try
        {
            var listening = await process.WaitForLineAsync("listening on ", TimeSpan.FromSeconds(30));
            return (process, new Uri(listening["listening on ".Length..].Trim() + "/"));
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    sealed class DevServerSite(ChildProcess process, Uri address) : DownloadHost
    {
        public override Uri BaseAddress => address;

        public static async Task<DownloadHost> StartAsync(string site)
        {
            // The dev server keeps backup answers in its config: take them from the site's backup folder.
            var backups = new Dictionary<string, JsonElement>();
            var backupFolder = Path.Combine(site, "backup");
            if (Directory.Exists(backupFolder))
                foreach (var file in Directory.GetFiles(backupFolder, "*.json"))
                    backups[Path.GetFileName(file)] = JsonDocument.Parse(File.ReadAllText(file)).RootElement.Clone();
            var config = Path.Combine(site, "devserver.json");
            File.WriteAllText(config, JsonSerializer.Serialize(new
            {
                versionRoot = "out",
                versionPath = "cdn/",
                downloadRoot = "out",
                downloadPath = "cdn/",
                backupPath = "backup/",
                backups,
            }));
            var (process, address) = await StartDevServerAsync("--config", config);
            return new DevServerSite(process, address);
        }

        public override async Task<IReadOnlyList<HostRequest>> DownloadsAsync()
        {
            using var http = new HttpClient { BaseAddress = address };
            using var journal = JsonDocument.Parse(await http.GetStringAsync("_requests/download"));
            return journal.RootElement.GetProperty("requests").EnumerateArray()
                .Select(r => new HostRequest(r.GetProperty("path").GetString()!,
                    r.GetProperty("range").ValueKind == JsonValueKind.Null ? null : r.GetProperty("range").GetString(),
                    r.GetProperty("status").GetInt32()))
                .ToArray();
        }

        public override ValueTask DisposeAsync()
        {
            process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    sealed class NginxSite(NginxServer nginx) : DownloadHost
    {
        public override Uri BaseAddress => nginx.BaseAddress;

        public static async Task<DownloadHost> StartAsync(string site)
        {
            Directory.CreateDirectory(Path.Combine(site, "backup"));
            var nginx = await NginxServer.StartFromFolderAsync(Path.Combine(Checkout.Root, "tools", "nginx"), "quml-cdn.conf",
                new Dictionary<string, string>
                {
                    ["root"] = Path.Combine(site, "out"),
                    ["backup_root"] = Path.Combine(site, "backup"),
                });
            return new NginxSite(nginx);
        }

        public override Task<IReadOnlyList<HostRequest>> DownloadsAsync()
        {
            IReadOnlyList<HostRequest> requests = nginx.AccessLines()
                .Select(l => AccessLine().Match(l))
                .Where(m => m.Success && m.Groups["path"].Value.StartsWith("/cdn/", StringComparison.Ordinal))
                .Select(m => new HostRequest(m.Groups["path"].Value, m.Groups["range"].Value is "-" ? null : m.Groups["range"].Value,
                    int.Parse(m.Groups["status"].Value, System.Globalization.CultureInfo.InvariantCulture)))
                .ToArray();
            return Task.FromResult(requests);
        }

        public override ValueTask DisposeAsync() => nginx.DisposeAsync();
    }

    /// <summary>A line of the site's "quml_cdn" log format: address [time] "request" status bytes "range" ...</summary>
    [GeneratedRegex("""^\S+ \[[^\]]*\] "(?<method>\S+) (?<path>[^ ?"]+)[^"]*" (?<status>\d{3}) \d+ "(?<range>[^"]*)" """)]
    private static partial Regex AccessLine();
}
