namespace Quml.Release.Tests;

/// <summary>
/// The Linux archive as a player uses it: unpacked into an empty folder whose path has spaces and non-ASCII letters,
/// run with its own executable, no .NET on the PATH and a home folder with a non-ASCII name, against nginx serving the
/// packed content; headless, and in a window whose picture is checked.
/// </summary>
public sealed class LinuxReleaseTests : IDisposable
{
    const string Rid = "linux-x64";
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    readonly string _dir = Directory.CreateTempSubdirectory("quml-linux-release-").FullName;

    string Home => Path.Combine(_dir, "home", "joueur 玩家");
    string DataHome => Path.Combine(Home, ".local", "share");

    public void Dispose() => Directory.Delete(_dir, true);

    Dictionary<string, string> Environment(Uri host)
    {
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "empty-path")).FullName;
        return new Dictionary<string, string>
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = DataHome,
            ["PATH"] = empty,
            ["LANG"] = "C.UTF-8",
            ["QUML_STATISTICS_ENDPOINT"] = host.ToString().TrimEnd('/'),
        };
    }

    [ReleaseFact]
    public async Task HeadlessFromAnEmptyFolderItReachesTheGameSceneAndKeepsItsDataInTheXdgFolder()
    {
        var app = ReleaseDist.Unpack(Rid, Path.Combine(_dir, "Spiele Ordner 钓鱼"));
        await using var host = await ReleaseDist.ServeAsync(Path.Combine(_dir, "site"), ReleaseDist.Version);
        ReleaseDist.PointAt(app, host.BaseAddress);
        using var player = new Player(app, [Path.Combine(app, "quml"), "--headless"], Environment(host.BaseAddress));
        var code = await player.WaitForExitAsync(s_limit);
        Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", player.Lines)}");
        Assert.Contains(player.Lines, l => l.StartsWith("Quml: the game scene is running", StringComparison.Ordinal));
        Assert.Contains(player.Lines, l => l.Contains("FishingGame: rules " + ReleaseDist.Version, StringComparison.Ordinal));
        Assert.DoesNotContain(player.Lines, l => l.StartsWith("stderr: ", StringComparison.Ordinal));
        using (var check = new Player(app, [Path.Combine(app, "quml"), "--check-natives"], Environment(host.BaseAddress)))
        {
            Assert.True(await check.WaitForExitAsync(s_limit) == 0, string.Join("\n", check.Lines));
            Assert.Contains(check.Lines, l => l.StartsWith("native reader: ", StringComparison.Ordinal) && l.EndsWith("a name leading outside is refused", StringComparison.Ordinal));
        }
        var log = File.ReadAllText(Path.Combine(DataHome, "Quml", "GameLogs", "main_log.txt"));
        Assert.Contains("游戏场景加载完毕", log, StringComparison.Ordinal);
        // Everything is built in: the launch asks for the version and its manifest, and downloads no bundle.
        Assert.Empty(ReleaseDist.BundlesSent(host, 0));
        Figures.Record("linux-x64 headless, start scene", player.SecondsTo("start scene loaded"));
        Figures.Record("linux-x64 headless, game scene", player.SecondsTo("Quml: the game scene is running"));
    }

    [ReleaseFact]
    public async Task InAWindowItShowsTheLakeAndASecondStartIsToldTheFirstIsRunning()
    {
        var app = ReleaseDist.Unpack(Rid, Path.Combine(_dir, "Spiele Ordner 钓鱼"));
        await using var host = await ReleaseDist.ServeAsync(Path.Combine(_dir, "site"), ReleaseDist.Version);
        ReleaseDist.PointAt(app, host.BaseAddress);
        var picture = Path.Combine(_dir, "game.png");
        var environment = Environment(host.BaseAddress);
        environment["QUML_SCREENSHOTS"] = "6=" + picture;
        // The display's variables come from xvfb-run, the rest only from the list given.
        var names = string.Join(" ", environment.Select(e => $"'{e.Key}={e.Value}'"));
        using var player = new Player(app,
            ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "sh", "-c",
             $"exec env -i DISPLAY=\"$DISPLAY\" XAUTHORITY=\"$XAUTHORITY\" {names} ./quml --window --quit-after-game 7"],
            new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin" });
        await WaitForLineAsync(player, "Quml: the game scene is running");
        // The first app holds the data folder: a second one says so and ends.
        using (var second = new Player(app, [Path.Combine(app, "quml"), "--headless"], environment))
        {
            Assert.Equal(3, await second.WaitForExitAsync(s_limit));
            Assert.Contains(second.Lines, l => l.Contains("Quml is already running", StringComparison.Ordinal));
        }
        var code = await player.WaitForExitAsync(s_limit);
        Assert.True(code == 0, $"the app ended with {code}:\n{string.Join("\n", player.Lines)}");
        Pictures.AssertGameScene(picture);
        Figures.Record("linux-x64 window, first picture (start scene)", player.SecondsTo("start scene loaded"));
        Figures.Record("linux-x64 window, game scene", player.SecondsTo("Quml: the game scene is running"));
    }

    internal static async Task WaitForLineAsync(Player player, string text)
    {
        var end = DateTime.UtcNow + s_limit;
        while (player.SecondsTo(text) is null)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"no \"{text}\":\n{string.Join("\n", player.Lines)}");
            await Task.Delay(50);
        }
    }
}
