using System.Security.Cryptography;
using System.Text.Json;

namespace Quml.EndToEnd.Tests;

/// <summary>
/// The whole launch with every part in its own process, as on a player's machine: the packer packs the sample
/// content with a signing key made for this test, the dev server serves it, and the app launches headless with a
/// fresh persistent folder and a start file pointing at the server. The app ships only the launcher's part of the
/// package, so the first launch downloads the game; the second finds it in the cache.
/// </summary>
public sealed class LaunchEndToEndTests : IAsyncLifetime
{
    static readonly TimeSpan s_launchLimit = TimeSpan.FromSeconds(40);

    /// <summary>The launch in the main log file: from the start of the log to the loaded game scene.</summary>
    static readonly string[] s_launchInFile =
    [
        "主日志启动",
        "游戏进入主包中，准备进行资源检查",
        "资源包初始化成功！",
        "更新资源清单",
        "正在加载AOT dll补充元数据",
        "LoadMetadataForAOTAssembly:System.Text.Json. mode:SuperSet ret:OK",
        "AOT dll补充元数据加载完毕",
        "正在加载启动首包代码",
        "启动首包代码加载完毕",
        "展示更新界面",
        "资源更新完毕，加载热更新c#资源",
        "正在加载游戏代码",
        "c#资源加载完毕",
        "游戏代码加载完毕",
        "开始加载游戏场景",
        "游戏场景加载完毕",
    ];

    readonly string _dir = Directory.CreateTempSubdirectory("quml-e2e-").FullName;
    readonly string _publicKey;
    ChildProcess? _server;
    Uri _base = null!;

    public LaunchEndToEndTests()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(_dir, "signing.pem"), key.ExportPkcs8PrivateKeyPem());
        _publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    string Data => Path.Combine(_dir, "data");
    string Persistent => Path.Combine(_dir, "persistent");

    public async Task InitializeAsync()
    {
        // The packer: the version as the download host serves it, and the built-in copy into the app's data folder.
        using (var packer = new ChildProcess(Checkout.Packer, ["build", "--input", Checkout.Authoring, "--version", "1.0.0",
            "--output", Path.Combine(_dir, "out"), "--builtin", Path.Combine(Data, "StreamingAssets", "packages"),
            "--key", Path.Combine(_dir, "signing.pem"), "--settings", Checkout.Settings, "--no-settings-update"]))
        {
            var code = await packer.WaitForExitAsync(TimeSpan.FromSeconds(30));
            Assert.True(code == 0, string.Join("\n", packer.Lines));
        }
        var builtIn = Path.Combine(Data, "StreamingAssets", "packages", "HotUpdate");
        foreach (var leftOut in Directory.GetFiles(builtIn, "assets_hotdlls_*.bundle").Concat(Directory.GetFiles(builtIn, "assets_levels_*.bundle")))
            File.Delete(leftOut);

        File.WriteAllText(Path.Combine(_dir, "server.json"), """
            {
              "projectKey": "quml",
              "environments": { "test": { "android": { "version": "1.0.0", "cdnUrl": "{base}cdn/" } } },
              "backups": { "android_test.json": { "version": "1.0.0", "cdnUrl": "{base}cdn/" } },
              "backupPath": "backup/",
              "downloadRoot": "out",
              "downloadPath": "cdn/"
            }
            """);
        _server = new ChildProcess(Checkout.DevServer, ["--urls", "http://127.0.0.1:0", "--db", Path.Combine(_dir, "stats.db"), "--config", Path.Combine(_dir, "server.json")]);
        var listening = await _server.WaitForLineAsync("listening on ", TimeSpan.FromSeconds(30));
        _base = new Uri(listening["listening on ".Length..].Trim() + "/");
        File.WriteAllText(Path.Combine(Data, "StreamingAssets", "start.json"),
            JsonSerializer.Serialize(new { webUrl = _base.ToString(), env = "test", backUpUrl = _base + "backup/" }));
    }

    public Task DisposeAsync()
    {
        _server?.Dispose();
        Directory.Delete(_dir, true);
        return Task.CompletedTask;
    }

    async Task<ChildProcess> LaunchAsync()
    {
        var app = StartApp("--headless");
        var code = await app.WaitForExitAsync(s_launchLimit);
        Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", app.Lines)}");
        return app;
    }

    ChildProcess StartApp(string backend, string? screenshots = null, params string[] more)
    {
        var environment = new Dictionary<string, string>
        {
            ["QUML_PERSISTENT_DATA_PATH"] = Persistent,
            ["QUML_MANIFEST_PUBLIC_KEY"] = _publicKey,
            ["QUML_STATISTICS_ENDPOINT"] = _base.ToString().TrimEnd('/'),
        };
        if (screenshots is not null) environment["QUML_SCREENSHOTS"] = screenshots;
        // A window gets a virtual display of its own: other tests drive the shared one with keys and clicks.
        string[] under = backend == "--window" ? ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp"] : [];
        return new ChildProcess(Checkout.App, [backend, "--data", Data, .. more], environment, under);
    }

    async Task SetFaultsAsync(string json)
    {
        using var http = new HttpClient { BaseAddress = _base };
        using var body = new StringContent(json);
        var reply = await http.PostAsync("_faults", body);
        Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
    }

    async Task ClearFaultsAsync()
    {
        using var http = new HttpClient { BaseAddress = _base };
        (await http.DeleteAsync("_faults")).EnsureSuccessStatusCode();
    }

    static bool Background((byte R, byte G, byte B) p) => Math.Abs(p.R - 10) <= 6 && Math.Abs(p.G - 28) <= 6 && Math.Abs(p.B - 51) <= 6;

    static bool Light((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 150;

    static bool RetryOrange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 120 and < 190 && p.B < 80;

    [Fact]
    public async Task InAWindowAHangingServerShowsTheStartScreenAndARefusedManifestTheErrorScreenWhoseRetryReachesTheGame()
    {
        // A config server that never answers: the start scene's background and status line, once the start picture
        // has faded. Pictures every half second, since on a loaded machine a fixed moment may still catch the fade.
        await SetFaultsAsync("""{ "config": { "kind": "hang" } }""");
        var hanging = Enumerable.Range(6, 18).Select(i => (Seconds: i / 2.0, File: Path.Combine(_dir, $"hanging-{i}.png"))).ToArray();
        using (var app = StartApp("--window", string.Join(";", hanging.Select(s => FormattableString.Invariant($"{s.Seconds}={s.File}"))), "--seconds", "12"))
        {
            var code = await app.WaitForExitAsync(s_launchLimit);
            Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", app.Lines)}");
        }
        var pictures = hanging.Where(h => File.Exists(h.File)).Select(h => Screenshot.Read(h.File)).ToArray();
        // The background fills the screen; the status line sits near the bottom, in light letters.
        Assert.Contains(pictures, p => p.Share(0.2, 0.8, Background) > 0.8 && p.Share(0.84, 0.94, Light) is > 0.002 and < 0.2);

        // A manifest that is refused (the server's arrives damaged, the shipped one was tampered with): no panel
        // can be loaded, so the launcher's own screen shows the message and the retry button.
        await ClearFaultsAsync();
        await SetFaultsAsync("""{ "download": { "kind": "corrupt", "match": ".manifest", "count": 16 } }""");
        var shipped = Path.Combine(Data, "StreamingAssets", "packages", "HotUpdate", "HotUpdate_1.0.0.manifest");
        var intact = File.ReadAllBytes(shipped);
        var tampered = intact.ToArray();
        for (var i = tampered.Length / 2; i < tampered.Length / 2 + 16; i++) tampered[i] ^= 0xFF;
        File.WriteAllBytes(shipped, tampered);
        // Pictures every half second instead of one at a fixed time, which would race the launch on a loaded machine.
        // The error screen stays until the screen's own retry; the first one may still lie under the fading start
        // picture, so the faults stay through one retry and the pictures of the second failed pass are looked at.
        var shots = Enumerable.Range(2, 239).Select(i => (Seconds: i / 2.0, File: Path.Combine(_dir, $"refused-{i}.png"))).ToArray();
        var schedule = string.Join(";", shots.Select(s => FormattableString.Invariant($"{s.Seconds}={s.File}")));
        string[] secondPass;
        using (var app = StartApp("--window", schedule, "--quit-after-game", "3"))
        {
            var first = await app.WaitForLineAsync(l => l.StartsWith("launch: retry 1 ", StringComparison.Ordinal), 0, s_launchLimit);
            var second = await app.WaitForLineAsync(l => l.StartsWith("launch: retry 2 ", StringComparison.Ordinal), first.Index + 1, s_launchLimit);
            secondPass = app.Lines[first.Index..second.Index]
                .Where(l => l.StartsWith("Quml: screenshot ", StringComparison.Ordinal))
                .Select(l => l["Quml: screenshot ".Length..])
                .ToArray();
            // The cause goes; the screen's retry (its own after a few seconds) then reaches the game.
            await ClearFaultsAsync();
            File.WriteAllBytes(shipped, intact);
            var code = await app.WaitForExitAsync(s_launchLimit);
            Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", app.Lines)}");
            Assert.Contains(app.Lines, l => l.Contains("ShowErrorInfo:更新资源清单失败", StringComparison.Ordinal));
            Assert.Contains(app.Lines, l => l.EndsWith("GameMain: the fishing game is running in scene Game", StringComparison.Ordinal));
        }
        // Every picture asked for before the retry line was written in the frame after it.
        var errors = secondPass.Select(Screenshot.Read).Where(e => e.Share(0.6, 0.78, RetryOrange) > 0.01).ToArray();
        Assert.True(errors.Length > 0, $"the retry button is drawn in none of the {secondPass.Length} pictures of the failed pass");
        Assert.All(errors, e => Assert.True(e.Share(0.42, 0.62, Light) > 0.002, "the message is drawn"));
    }

    async Task<JsonElement> ServerAsync(string path)
    {
        using var http = new HttpClient { BaseAddress = _base };
        return JsonDocument.Parse(await http.GetStringAsync(path)).RootElement;
    }

    static string[] Entries(string file) => File.ReadAllText(file)
        .Split('\n')
        .Where(l => l.Length > 15 && l[2] == '-' && l[5] == ' ' && l[8] == ':')
        .Select(l => l[15..].TrimEnd(' '))
        .ToArray();

    static void AssertInOrder(IReadOnlyList<string> wanted, IReadOnlyList<string> seen)
    {
        var i = 0;
        foreach (var s in seen)
            if (i < wanted.Count && s == wanted[i]) i++;
        Assert.True(i == wanted.Count, $"missing or out of order: \"{(i < wanted.Count ? wanted[i] : "")}\"\nseen:\n{string.Join("\n", seen)}");
    }

    [Fact]
    public async Task TheAppLaunchesDownloadsTheGameAndRunsItsSceneThenFindsItCachedTheNextTime()
    {
        using (var first = await LaunchAsync())
        {
            var console = first.Lines.Select(l => l.StartsWith("[Log] ", StringComparison.Ordinal) ? l[6..] : l).ToArray();
            AssertInOrder(["游戏进入主包中，准备进行资源检查", "展示更新界面", "正在进入游戏场景", "GameMain: the fishing game is running in scene Game"], console);
            // The rules run; the heartbeat is a debug line and stays out of the log.
            Assert.Contains(console, l => l.StartsWith("FishingGame: rules 1.0.0, ", StringComparison.Ordinal));
            Assert.DoesNotContain(console, l => l.StartsWith("GameMain: heartbeat", StringComparison.Ordinal));
            Assert.DoesNotContain(console, l => l.StartsWith("stderr: ", StringComparison.Ordinal));
        }
        var log = Path.Combine(Persistent, "GameLogs", "main_log.txt");
        var entries = Entries(log);
        AssertInOrder(s_launchInFile, entries);
        // The launch leaves its record of the code it ran, which the next launch has compiled ahead.
        Assert.True(new FileInfo(Path.Combine(Persistent, "launch", "startup.profile")) is { Exists: true, Length: > 0 }, "no launch profile was written");
        Assert.DoesNotContain("正在进入游戏场景", entries);

        var stats = await ServerAsync("app/stats?kind=event&last=100");
        var events = stats.GetProperty("recent").EnumerateArray().Reverse().Select(r => r.GetProperty("event").GetString()).ToArray();
        AssertInOrder(["GameStart", "CheckResourceStart", "CheckResourceEnd", "EnterLobby"], events!);
        var firstEvent = stats.GetProperty("recent").EnumerateArray().Last().GetProperty("params");
        Assert.Equal("qumltest", firstEvent.GetProperty("appId").GetString());
        Assert.Equal("true", firstEvent.GetProperty("isNew").GetString());

        var downloads = (await ServerAsync("_requests/download")).GetProperty("requests").EnumerateArray()
            .Select(r => r.GetProperty("path").GetString()!).Where(p => p.EndsWith(".bundle", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, downloads.Length);
        Assert.Contains(downloads, p => p.Contains("/assets_hotdlls_", StringComparison.Ordinal));
        Assert.Contains(downloads, p => p.Contains("/assets_levels_", StringComparison.Ordinal));

        // The second launch of the same installation: the log file grows, the cache serves the game, the device is known.
        using (var second = await LaunchAsync())
            Assert.Contains(second.Lines, l => l.EndsWith("GameMain: the fishing game is running in scene Game", StringComparison.Ordinal));
        var again = Entries(log);
        Assert.Equal(2, again.Count(e => e == "主日志启动"));
        AssertInOrder(s_launchInFile, again.Skip(entries.Length).ToArray());
        var downloadsAfter = (await ServerAsync("_requests/download")).GetProperty("requests").EnumerateArray()
            .Count(r => r.GetProperty("path").GetString()!.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Equal(2, downloadsAfter);
        var counts = (await ServerAsync("app/stats")).GetProperty("events");
        Assert.Equal(2, counts.GetProperty("GameStart").GetInt32());
        Assert.Equal(2, counts.GetProperty("EnterLobby").GetInt32());
    }
}
