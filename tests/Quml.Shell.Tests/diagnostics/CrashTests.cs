using System.Diagnostics;
using System.Text;
using Quml.DevServer;

namespace Quml.Shell.Tests;

/// <summary>A crash ends the process, so it is watched from outside: the probe app runs as a child process.</summary>
public sealed class CrashTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-crash-").FullName;
    DevServerHost _server = null!;

    public async Task InitializeAsync() => _server = await DevServerHost.StartAsync(new DevServerOptions { DatabasePath = Path.Combine(_dir, "stats.db") });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>Runs the probe against the dev server and returns its exit code and error output.</summary>
    async Task<(int Code, string Errors)> RunProbe(string message)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quml.CrashProbe.dll"), "--persistent", _dir, "--endpoint", _server.BaseAddress.ToString().TrimEnd('/'), "--message", message })
            start.ArgumentList.Add(arg);
        using var probe = Process.Start(start)!;
        var errors = probe.StandardError.ReadToEndAsync();
        _ = probe.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await probe.WaitForExitAsync(limit.Token);
        return (probe.ExitCode, await errors);
    }

    [Fact]
    public async Task AnUnhandledExceptionOnAWorkerThreadIsLoggedInTheMainLogAndReportedOnce()
    {
        const string message = "probe failed & x=1 #2\n第二行";
        var (code, errors) = await RunProbe(message);

        Assert.NotEqual(0, code);
        Assert.Contains("Unhandled exception", errors); // it really went down the runtime's crash path

        var log = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_dir, "GameLogs", "main_log.txt")));
        Assert.Contains(" 捕获到致命异常，程序即将崩溃: " + message + "\n   at Quml.CrashProbe.Program.Fail(", log);
        Assert.StartsWith(log[..14] + " 主日志启动 \n\n\n", log);

        var report = Assert.Single(_server.Statistics.Recent(10));
        Assert.Equal("error", report.Kind);
        Assert.Equal(("main", message), (report["resVer"], report["message"]));
        Assert.StartsWith("   at Quml.CrashProbe.Program.Fail(", report["stack"]);
        Assert.Contains(report["stack"]!, log); // the same stack text as in the file
    }
}
