using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quml.DevServer.Tests;

/// <summary>A dev server on loopback inside the test process, with its own temporary folder and a client that talks to it.</summary>
sealed class TestServer : IAsyncDisposable
{
    /// <summary>The config most tests use: every endpoint answers, the white-list token is set.</summary>
    public const string StandardConfig = """
        {
          "projectKey": "quml",
          "whiteListToken": "Wh1teL1st9",
          "environments": {
            "test": { "android": { "version": "1.0.0", "cdnUrl": "{base}cdn/", "whiteList": { "version": "1.0.1-wl", "cdnUrl": "{base}cdn-wl/" } } },
            "prod": { "android": { "version": "0.9.0", "cdnUrl": "{base}cdn/", "notice": "其他键照样发送" } },
            "": { "android": { "version": "empty-env", "cdnUrl": "{base}cdn/" } }
          },
          "versionRoot": "version-host",
          "versionFiles": { "windows": { "version": "3.0.0", "cdnUrl": "{base}" } },
          "backups": { "android_test.json": { "version": "0.8.0", "cdnUrl": "{base}cdn/" } },
          "downloadRoot": "cdn"
        }
        """;

    /// <summary>The bundle under the standard download folder: 1000 bytes, byte i is (i * 7 + 3) mod 256.</summary>
    public const string BundlePath = "cdn/android/1.0.0/a.bundle";

    public static readonly byte[] Bundle = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 + 3)).ToArray();

    TestServer(string dir, DevServerHost host)
    {
        Dir = dir;
        Host = host;
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = host.BaseAddress,
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    public string Dir { get; }
    public DevServerHost Host { get; }
    public HttpClient Http { get; }

    /// <summary>Starts a server over a fresh folder holding the standard files (a version file, a bundle, an empty file, a secret outside the download folder).</summary>
    public static async Task<TestServer> StartAsync(string configJson = StandardConfig, string? databasePath = null, Action<string>? prepare = null,
        string? postgres = null, StatisticsQueueOptions? queue = null)
    {
        var dir = Directory.CreateTempSubdirectory("quml-devserver-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "version-host", "android"));
        File.WriteAllText(Path.Combine(dir, "version-host", "android", "version.json"), """{"version":"2.0.0","cdnUrl":"{base}"}""");
        Directory.CreateDirectory(Path.Combine(dir, "cdn", "android", "1.0.0"));
        File.WriteAllBytes(Path.Combine(dir, BundlePath), Bundle);
        File.WriteAllBytes(Path.Combine(dir, "cdn", "android", "1.0.0", "empty.bin"), []);
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "SECRET-OUTSIDE-THE-DOWNLOAD-FOLDER");
        prepare?.Invoke(dir);
        var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            Config = DevServerConfig.Parse(configJson, dir),
            DatabasePath = databasePath,
            PostgresConnectionString = postgres,
            StatisticsQueue = queue ?? new StatisticsQueueOptions(),
            ConfigDirectory = dir,
        });
        return new TestServer(dir, host);
    }

    public async Task<HttpResponseMessage> GetAsync(string relative, string? range = null, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, relative);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct);
    }

    public async Task<(HttpStatusCode Status, string Body)> GetTextAsync(string relative)
    {
        using var response = await GetAsync(relative);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a request target exactly as written (a client would normalise "..", "%2e" and the like away) and reads the raw answer.</summary>
    public async Task<(int Status, string Text)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }

    /// <summary>Waits until the journal shows <paramref name="count"/> requests at the endpoint, all finished by the server.</summary>
    public async Task WaitForCompletedAsync(DevEndpoint endpoint, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var entries = Host.Requests.Entries(endpoint);
            if (entries.Count >= count && entries.All(e => e.Completed))
                return;
            await Task.Delay(10);
        }
        throw new TimeoutException($"{endpoint}: expected {count} finished requests, saw {Host.Requests.Entries(endpoint).Count}");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
