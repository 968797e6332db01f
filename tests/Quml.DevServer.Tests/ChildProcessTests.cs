using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quml.DevServer.Tests;

/// <summary>The server as scripts start it: the built program in a child process, found through its "listening on" line.</summary>
public sealed partial class ChildProcessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-devserver-child-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    const int SIGTERM = 15;

    /// <summary>tools/Quml.DevServer/bin/CONFIG/net10.0/Quml.DevServer.dll of this checkout, built with the tests.</summary>
    internal static string ServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var dll = Path.Combine(dir.FullName, "tools", "Quml.DevServer", "bin", configuration, "net10.0", "Quml.DevServer.dll");
        Assert.True(File.Exists(dll), dll + " is missing: build the solution first");
        return dll;
    }

    internal static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerDll());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task ChildServerAnnouncesItsPortAnswersStoresAndStopsCleanlyOnSigterm()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "packer-out", "android", "7.0.0"));
        File.WriteAllBytes(Path.Combine(_dir, "packer-out", "android", "7.0.0", "x.bundle"), [9, 8, 7, 6, 5]);
        var config = Path.Combine(_dir, "server.json");
        File.WriteAllText(config, """
            {
              "whiteListToken": "Wh1teL1st9",
              "environments": { "test": { "android": { "version": "7.0.0", "cdnUrl": "{base}cdn/" } } },
              "downloadRoot": "packer-out"
            }
            """);
        var db = Path.Combine(_dir, "stats.db");

        using var process = Start("--urls", "http://127.0.0.1:0", "--db", db, "--config", config);
        var output = new List<string>();
        Uri? address = null;
        try
        {
            using var startUp = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (address is null)
            {
                var line = await process.StandardOutput.ReadLineAsync(startUp.Token)
                    ?? throw new Xunit.Sdk.XunitException("the server ended before listening: " + await process.StandardError.ReadToEndAsync());
                output.Add(line);
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                    address = new Uri(line["listening on ".Length..] + "/");
            }
            var rest = process.StandardOutput.ReadToEndAsync();
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);

            using var http = new HttpClient { BaseAddress = address };
            var reply = JsonDocument.Parse(await http.GetStringAsync("client?env=test&key=quml&plat=android&mode=Wh1teL1st9")).RootElement;
            Assert.Equal(address + "cdn/", reply.GetProperty("cdnUrl").GetString());
            using (var part = new HttpRequestMessage(HttpMethod.Get, "cdn/android/7.0.0/x.bundle"))
            {
                part.Headers.TryAddWithoutValidation("Range", "bytes=3-");
                using var response = await http.SendAsync(part);
                Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
                Assert.Equal([6, 5], await response.Content.ReadAsByteArrayAsync());
            }
            var message = "捕获到致命异常，程序即将崩溃: a&b=c\nat X";
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("app/error?resVer=main&message=" + Uri.EscapeDataString(message))).StatusCode);
            Assert.Contains("<td>error</td>", await http.GetStringAsync("app/stats.html"));

            Assert.Equal(0, kill(process.Id, SIGTERM));
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await process.WaitForExitAsync(stopping.Token);
            Assert.Equal(0, process.ExitCode);

            // The console names each request, with the white-list token masked.
            var console = string.Join("\n", output) + "\n" + await rest;
            Assert.Contains("GET /client?env=test&key=quml&plat=android&mode=*** -> 200 (config)", console);
            Assert.DoesNotContain("Wh1teL1st9", console);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }

        // What the child stored is in its file.
        using var store = new StatisticsStore(db);
        Assert.Equal("捕获到致命异常，程序即将崩溃: a&b=c\nat X", store.Recent(1).Single()["message"]);
    }

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.0.2:5080")]
    public async Task ChildServerRefusesToListenOutsideLoopback(string url)
    {
        using var process = Start("--urls", url);
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("loopback", error);
    }
}
