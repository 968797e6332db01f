using System.Diagnostics;

namespace Quml.EndToEnd.Tests;

/// <summary>
/// play.sh itself, as the README's live update runs it: play, publish 1.0.1, then play and play again. Each play packs
/// again and relaunches against the same cache; none may end on the manifest error, and the plays after the publish
/// must run 1.0.1 from the cache. The script's state, the signing key and the cache live in a folder of the test, the
/// dev server on a free port, and the build is the one the tests run on.
/// </summary>
public sealed class PlayScriptTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-play-").FullName;

    string State => Path.Combine(_dir, "play");
    string MainLog => Path.Combine(State, "persistent", "GameLogs", "main_log.txt");

    [Fact]
    public async Task PlaysAfterAPublishNeverStrandOnTheManifest()
    {
        var first = await PlayAsync();
        Assert.Contains("资源更新完毕", first);

        var published = await PlayAsync("--publish", "1.0.1");
        Assert.Contains("资源更新完毕", published);

        // The release numbers stay as they were given: 1.0.0 keeps its own, 1.0.1 the one above it.
        var releases = File.ReadAllLines(Path.Combine(State, "releases")).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => long.Parse(p[1]));
        Assert.True(releases["1.0.1"] > releases["1.0.0"], string.Join(", ", releases));

        for (var play = 0; play < 2; play++)
        {
            var log = await PlayAsync();
            Assert.DoesNotContain("更新资源清单失败", log);
            Assert.DoesNotContain("is refused", log);
            // Everything is in the cache: the panel finds the game up to date and loads it.
            Assert.Contains("UpdatePanel: 资源已是最新", log);
            Assert.Contains("游戏场景加载完毕", log);
        }
        Assert.Equal(releases, File.ReadAllLines(Path.Combine(State, "releases")).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => long.Parse(p[1])));
    }

    /// <summary>Runs play.sh headless until a second after the game scene starts; returns this play's part of the main log.</summary>
    async Task<string> PlayAsync(params string[] options)
    {
        var before = File.Exists(MainLog) ? File.ReadAllText(MainLog).Length : 0;
        var start = new ProcessStartInfo("bash") { WorkingDirectory = Checkout.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[Path.Combine(Checkout.Root, "play.sh"), .. options, "--headless", "--quit-after-game", "1"]) start.ArgumentList.Add(a);
        start.Environment["QUML_PLAY_DIR"] = State;
        start.Environment["QUML_PLAY_NO_BUILD"] = "1";
        // The server takes a free port and the script points the app at it.
        start.Environment["QUML_PLAY_PORT"] = "0";
        // The packer makes its development key in the user's data folder: here, the test's.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "user-data");
        start.Environment.Remove("QUML_PERSISTENT_DATA_PATH");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("play.sh did not end within 180 s:\n" + await output + await errors);
        }
        var serverLog = Path.Combine(State, "devserver.log");
        Assert.True(process.ExitCode == 0, $"play.sh {string.Join(' ', options)} exited with {process.ExitCode}:\n{await output}\n{await errors}\n" +
            (File.Exists(serverLog) ? "server log:\n" + File.ReadAllText(serverLog) : "no server log"));
        var text = File.ReadAllText(MainLog);
        return text.Length >= before ? text[before..] : text;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
