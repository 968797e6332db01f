using System.Diagnostics;

namespace Quml.Release.Tests;

/// <summary>A Wine prefix of its own (a fresh "Windows" with its own user folders), made once for the Windows tests.</summary>
public sealed class WinePrefix : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("quml-wine-").FullName;

    public WinePrefix()
    {
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable(ReleaseDist.Variable))) return;
        using var boot = Process.Start(Start("wineboot", "--init"))!;
        boot.WaitForExit(180_000);
        WaitForServer();
    }

    /// <summary>The environment a Wine run gets, and nothing of the test run's.</summary>
    public Dictionary<string, string> Environment() => new()
    {
        ["HOME"] = Path.Combine(Folder, "home"),
        ["PATH"] = "/usr/bin:/bin",
        ["WINEPREFIX"] = Folder,
        ["WINEDEBUG"] = "-all",
        // Wine reads the Linux file names in the locale's encoding: UTF-8, for the non-ASCII folder names.
        ["LANG"] = "C.UTF-8",
        // No menu entries on the test machine, and no offer to install Wine's browser engine.
        ["WINEDLLOVERRIDES"] = "winemenubuilder.exe=d;mshtml=d",
    };

    /// <summary>%LOCALAPPDATA% of the prefix's user, as a Linux path.</summary>
    public string LocalAppData => Directory.GetDirectories(Path.Combine(Folder, "drive_c", "users"))
        .Select(u => Path.Combine(u, "AppData", "Local")).First(Directory.Exists);

    ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Clear();
        foreach (var (k, v) in Environment()) start.Environment[k] = v;
        return start;
    }

    /// <summary>Waits until the prefix's Wine server has ended, so nothing of one run lingers into the next.</summary>
    public void WaitForServer()
    {
        using var wait = Process.Start(Start("wineserver", "-w"))!;
        wait.WaitForExit(60_000);
    }

    public void Dispose()
    {
        try
        {
            using var kill = Process.Start(Start("wineserver", "-k"))!;
            kill.WaitForExit(30_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        Directory.Delete(Folder, true);
    }
}

/// <summary>
/// The Windows archive under Wine: unpacked into a folder with spaces and non-ASCII letters, run as Quml.exe against
/// nginx serving the packed content. It reaches the game scene with the Lua rules running, its data in the user's
/// %LOCALAPPDATA%, and its native reader reads the built-in package; in a window its picture is checked; and once
/// 1.0.1 is announced, the live update downloads only the bundles that changed.
/// </summary>
public sealed class WindowsReleaseTests(WinePrefix wine) : IClassFixture<WinePrefix>, IDisposable
{
    const string Rid = "win-x64";
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(150);

    readonly string _dir = Directory.CreateTempSubdirectory("quml-windows-release-").FullName;

    public void Dispose()
    {
        wine.WaitForServer();
        Directory.Delete(_dir, true);
        var data = Path.Combine(wine.LocalAppData, "Quml");
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    async Task<Player> RunAsync(string app, Uri host, params string[] args)
    {
        var environment = wine.Environment();
        environment["QUML_STATISTICS_ENDPOINT"] = host.ToString().TrimEnd('/');
        var player = new Player(app, ["wine", Path.Combine(app, "Quml.exe"), .. args], environment);
        var code = await player.WaitForExitAsync(s_limit);
        Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", player.Lines)}");
        Assert.Contains(player.Lines, l => l.StartsWith("Quml: the game scene is running", StringComparison.Ordinal));
        return player;
    }

    [ReleaseFact]
    public async Task HeadlessItReachesTheGameSceneAndALiveUpdateDownloadsOnlyTheChangedBundles()
    {
        var app = ReleaseDist.Unpack(Rid, Path.Combine(_dir, "Quml Spiele 钓鱼"));
        var site = Path.Combine(_dir, "site");
        await using var host = await ReleaseDist.ServeAsync(site, ReleaseDist.Version);
        ReleaseDist.PointAt(app, host.BaseAddress);

        using (var first = await RunAsync(app, host.BaseAddress, "--headless"))
        {
            Assert.Contains(first.Lines, l => l.Contains("FishingGame: rules " + ReleaseDist.Version, StringComparison.Ordinal));
            Figures.Record("win-x64 under Wine headless, start scene", first.SecondsTo("start scene loaded"));
            Figures.Record("win-x64 under Wine headless, game scene", first.SecondsTo("Quml: the game scene is running"));
        }
        // The scrambled bundles and the signed manifest, read by name through assethelper.dll, match the files.
        var environment = wine.Environment();
        using (var check = new Player(app, ["wine", Path.Combine(app, "Quml.exe"), "--check-natives"], environment))
        {
            Assert.True(await check.WaitForExitAsync(s_limit) == 0, string.Join("\n", check.Lines));
            Assert.Contains(check.Lines, l => l.StartsWith("native reader: ", StringComparison.Ordinal) && l.EndsWith("a name leading outside is refused", StringComparison.Ordinal));
        }
        var log = File.ReadAllText(Path.Combine(wine.LocalAppData, "Quml", "GameLogs", "main_log.txt"));
        Assert.Contains("游戏场景加载完毕", log, StringComparison.Ordinal);
        Assert.Empty(ReleaseDist.BundlesSent(host, 0));

        // Publishing the update: the host announces 1.0.1; the app fetches only the bundles 1.0.0 does not have.
        var before = host.AccessLines().Length;
        ReleaseDist.Announce(site, ReleaseDist.Update);
        using (var updated = await RunAsync(app, host.BaseAddress, "--headless"))
            Assert.Contains(updated.Lines, l => l.Contains("FishingGame: rules " + ReleaseDist.Update, StringComparison.Ordinal));
        var changed = ReleaseDist.Bundles(ReleaseDist.Update).Except(ReleaseDist.Bundles(ReleaseDist.Version)).ToArray();
        Assert.NotEmpty(changed);
        Assert.Equal(changed, ReleaseDist.BundlesSent(host, before));
    }

    [ReleaseFact]
    public async Task InAWindowItShowsTheLake()
    {
        var app = ReleaseDist.Unpack(Rid, Path.Combine(_dir, "Quml Spiele 钓鱼"));
        await using var host = await ReleaseDist.ServeAsync(Path.Combine(_dir, "site"), ReleaseDist.Version);
        ReleaseDist.PointAt(app, host.BaseAddress);
        var picture = Path.Combine(_dir, "game.png");
        var environment = wine.Environment();
        environment["QUML_STATISTICS_ENDPOINT"] = host.BaseAddress.ToString().TrimEnd('/');
        // The app is a Windows program: it is given the picture's path as Wine shows the Linux file system (Z:).
        environment["QUML_SCREENSHOTS"] = "8=Z:" + picture.Replace('/', '\\');
        using var player = new Player(app,
            ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24 -nolisten tcp", "wine", Path.Combine(app, "Quml.exe"), "--window", "--quit-after-game", "9"],
            environment);
        var code = await player.WaitForExitAsync(s_limit);
        Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", player.Lines)}");
        Pictures.AssertGameScene(picture);
        Figures.Record("win-x64 under Wine window, first picture (start scene)", player.SecondsTo("start scene loaded"));
        Figures.Record("win-x64 under Wine window, game scene", player.SecondsTo("Quml: the game scene is running"));
    }
}
