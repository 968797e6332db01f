using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Quml.Nginx;

/// <summary>
/// The system's nginx as a child process of its own: the configuration of this folder filled in with a free loopback
/// port, every path (pid, logs, temp files) inside a fresh prefix folder that is removed when it stops. Runs in the
/// foreground, so the process is ours to stop; started by root, its workers stay root so that they read what the
/// caller made.
/// </summary>
public sealed partial class NginxServer : IAsyncDisposable
{
    const int SigTerm = 15;

    readonly Process _process;
    readonly StringBuilder _output = new();
    int _stopped;

    NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        Prefix = prefix;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>The master process; the workers are its children.</summary>
    public int ProcessId => _process.Id;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The folder holding the configuration, the pid file, the logs and the temp folders.</summary>
    public string Prefix { get; }

    /// <summary>The site's access log: one line per request, written as each request ends.</summary>
    public string AccessLog => Path.Combine(Prefix, "access.log");

    public string ErrorLog => Path.Combine(Prefix, "error.log");

    /// <summary>The nginx program on the PATH or in /usr/sbin, where Debian's package puts it; null when there is none.</summary>
    public static string? FindExecutable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries).Append("/usr/sbin").Append("/usr/local/sbin"))
        {
            var candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="siteTemplate"/> (a server block with "{{listen}}" and "{{log_dir}}" and the caller's own
    /// placeholders) and <paramref name="mainTemplate"/> (the whole configuration that includes the site), starts nginx
    /// and waits until it accepts connections.
    /// </summary>
    /// <exception cref="InvalidOperationException">nginx is missing, a placeholder is left unfilled, or nginx did not start.</exception>
    public static async Task<NginxServer> StartAsync(string mainTemplate, string siteTemplate, IReadOnlyDictionary<string, string> values,
        string workers = "1", CancellationToken cancellationToken = default)
    {
        var nginx = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed (Debian package \"nginx\")");
        // Another program may take the free port between the probe and nginx's bind: try a few ports.
        for (var attempt = 1; ; attempt++)
        {
            var prefix = Directory.CreateTempSubdirectory("quml-nginx-").FullName;
            var port = FreeLoopbackPort();
            var all = new Dictionary<string, string>(values)
            {
                ["listen"] = $"127.0.0.1:{port}",
                ["log_dir"] = prefix,
                ["prefix"] = prefix,
                ["workers"] = workers,
                ["user_directive"] = geteuid() == 0 ? "user root;" : "",
            };
            File.WriteAllText(Path.Combine(prefix, "site.conf"), Fill(siteTemplate, all));
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Fill(mainTemplate, all));

            var start = new ProcessStartInfo(nginx)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
                start.ArgumentList.Add(a);
            var process = new Process { StartInfo = start };
            var server = new NginxServer(process, prefix, port);
            process.OutputDataReceived += (_, e) => server.Collect(e.Data);
            process.ErrorDataReceived += (_, e) => server.Collect(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            if (await server.WaitUntilListeningAsync(TimeSpan.FromSeconds(15), cancellationToken))
                return server;
            var report = server.Report();
            await server.DisposeAsync();
            if (attempt < 4 && report.Contains("Address already in use", StringComparison.Ordinal))
                continue;
            throw new InvalidOperationException("nginx did not start:\n" + report);
        }
    }

    /// <summary>Reads the main template and the site from a folder holding "nginx.conf.template" and the site file.</summary>
    public static Task<NginxServer> StartFromFolderAsync(string folder, string siteFile, IReadOnlyDictionary<string, string> values,
        string workers = "1", CancellationToken cancellationToken = default) =>
        StartAsync(File.ReadAllText(Path.Combine(folder, "nginx.conf.template")), File.ReadAllText(Path.Combine(folder, siteFile)),
            values, workers, cancellationToken);

    /// <summary>Replaces every "{{name}}"; a placeholder without a value is an error, never left for nginx to trip over.</summary>
    public static string Fill(string template, IReadOnlyDictionary<string, string> values)
    {
        var text = Placeholder().Replace(template, m =>
            values.TryGetValue(m.Groups[1].Value, out var v) ? v : throw new InvalidOperationException($"no value for {{{{{m.Groups[1].Value}}}}}"));
        return text;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\{\{([a-z_]+)\}\}")]
    private static partial System.Text.RegularExpressions.Regex Placeholder();

    /// <summary>The access log's lines so far.</summary>
    public string[] AccessLines() => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    async Task<bool> WaitUntilListeningAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, BaseAddress.Port, cancellationToken);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(20, cancellationToken);
            }
        }
        return false;
    }

    static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    void Collect(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    string Report()
    {
        string output;
        lock (_output) output = _output.ToString();
        var log = File.Exists(ErrorLog) ? File.ReadAllText(ErrorLog) : "";
        return output + log;
    }

    /// <summary>Stops nginx (a fast shutdown, then a kill of the whole tree if it lingers) and removes the prefix folder.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            if (!_process.HasExited)
            {
                // The master stops its workers on SIGTERM; a kill of the master alone would leave them serving.
                _ = kill(_process.Id, SigTerm);
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await _process.WaitForExitAsync(wait.Token);
                }
                catch (OperationCanceledException)
                {
                    _process.Kill(entireProcessTree: true);
                    await _process.WaitForExitAsync();
                }
            }
        }
        finally
        {
            _process.Dispose();
            try
            {
                Directory.Delete(Prefix, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [DllImport("libc")]
    static extern uint geteuid();
}
