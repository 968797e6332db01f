using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quml.Cli;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;
using Quml.Packer;

namespace Quml.Bench;

/// <summary>
/// The game as a player meets it, in a 1280 × 720 window: the sample content packed and served by the dev server on
/// loopback, the app's own start and game scenes launched against it in a fresh process each time. It measures the
/// warm launch (download cache complete) from the process start to the game's first frame on screen, with the waits
/// the launch prescribes listed apart, against a bare Raylib-cs process's first frame; and the game scene's median
/// frame against a bare Raylib-cs frame of the same meshes with the engine's lit shader, in the same window. Run it
/// under a display (xvfb-run on machines without one).
/// </summary>
public sealed class GameFrameBenchmark : IBenchmark
{
    /// <summary>The prefix of the one line a child process reports its figures on.</summary>
    internal const string ReportPrefix = "game-frame-child ";

    public string Name => "game-frame";

    /// <summary>
    /// One command plays two roles: without the hidden --child option it is the parent that runs
    /// the benchmark, with it a single launch or bare window.
    /// </summary>
    public Command CreateCommand()
    {
        var frames = ToolCommandLine.WholeNumber("--frames", "frames per round and case of the game scene", "N", 1, 120);
        var launches = ToolCommandLine.WholeNumber("--launches", "warm launches, each in a new process (and as many bare windows)", "N", 1, 5);
        var screenshot = new Option<string?>("--screenshot") { Description = "write the game's measured frame as this PNG file", HelpName = "FILE" };
        var timeline = new Option<bool>("--timeline") { Description = "print the log of the last warm launch with the time of each line", Arity = ArgumentArity.ZeroOrOne };
        var child = new Option<string?>("--child") { Description = "runs one launch or one bare window as a child process", Hidden = true };
        var since = new Option<long>("--since") { Description = "the parent's timestamp just before the child started", Hidden = true };
        var command = new Command(Name, "the game scene's frame and the warm launch to its first frame in a 1280 x 720 window, against bare Raylib-cs (needs a display)")
        {
            frames, launches, screenshot, timeline, child, since,
        };
        command.SetAction(async (r, _) =>
        {
            var role = r.GetValue(child);
            // --launches and --timeline matter to the parent alone; the frame count and the
            // screenshot path are passed on to the children.
            return role is null
                ? await RunAsync(r.GetValue(frames), r.GetValue(launches), r.GetValue(screenshot), r.GetValue(timeline))
                : GameFrameChild.Run(role, r.GetValue(since), r.GetValue(frames), r.GetValue(screenshot));
        });
        return command;
    }

    static async Task<int> RunAsync(int frames, int launches, string? screenshot, bool timeline)
    {
        // Checked before the packing, so a machine without a display gets its reason and exit code
        // 1 at once.
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine("game-frame needs a display: " + why + " (run it under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 1;
        }
        var root = Directory.CreateTempSubdirectory("quml-game-frame-").FullName;
        try
        {
            // Awaited here and not handed back as a task, since the finally block would otherwise
            // delete the folder while the children still use it.
            return await RunInAsync(root, frames, launches, screenshot, timeline);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    static async Task<int> RunInAsync(string root, int frames, int launches, string? screenshot, bool timeline)
    {
        Console.WriteLine("game-frame: packing the sample content and starting the dev server");
        var authoring = EditorSimulateModeHelper.FindAuthoringFolder();
        var (output, builtIn, settings) = Pack(root, authoring);
        var data = Path.Combine(root, "data");
        var streaming = Path.Combine(data, "StreamingAssets");
        InstallBuiltIn(builtIn, Path.Combine(streaming, "packages", "HotUpdate"));
        var persistent = Path.Combine(root, "persistent");
        // The app's built-in files: the opening clip, made as the app's build makes it, so the logo plays its part.
        var resources = Path.Combine(root, "Resources");
        var script = Path.GetFullPath(Path.Combine(authoring, "..", "..", "scripts", "make-opening-clip.sh"));
        using (var make = Process.Start(new ProcessStartInfo("bash", [script, Path.Combine(resources, "Video", "logo.mp4")]) { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            await make.StandardOutput.ReadToEndAsync();
            await make.WaitForExitAsync();
            if (make.ExitCode != 0) Console.Error.WriteLine("game-frame: the opening clip could not be made; the logo keeps only its timing");
        }
        var config = ServerConfig(output);
        var server = await DevServerHost.StartAsync(new DevServerOptions { Config = DevServerConfig.Parse(config, root), DatabasePath = Path.Combine(root, "stats.db") });
        try
        {
            File.WriteAllText(Path.Combine(streaming, "start.json"), $$"""{ "webUrl": "{{server.BaseAddress}}", "env": "test" }""");
            var environment = new Dictionary<string, string>
            {
                ["QUML_SETTINGS"] = settings,
                ["QUML_PERSISTENT_DATA_PATH"] = persistent,
                // Sound is opened as the app opens it (a machine without a device plays silently, as the app does).
                // Telemetry goes to this run's server, never to whatever listens at the settings' default address.
                ["QUML_STATISTICS_ENDPOINT"] = server.BaseAddress.ToString().TrimEnd('/'),
                ["QUML_BENCH_DATA"] = data,
                ["QUML_BENCH_RESOURCES"] = resources,
            };

            // The first launch downloads the game's code and levels into the cache; every later one finds them there.
            var cold = await RunChildAsync("launch", environment, frames, null);
            if (cold is null) return 1;
            var warm = new List<LaunchReport>();
            var bare = new List<LaunchReport>();
            for (var i = 0; i < launches; i++)
            {
                var b = await RunChildAsync("bare", environment, frames, null);
                var w = await RunChildAsync(i == launches - 1 ? "launch+frames" : "launch", environment, frames, i == launches - 1 ? screenshot : null);
                if (b is null || w is null) return 1;
                bare.Add(b);
                warm.Add(w);
            }
            Print(cold, warm, bare, frames, launches);
            if (timeline)
            {
                Console.WriteLine();
                Console.WriteLine("the last warm launch's log up to the game's first frame on screen, in seconds from the process start:");
                foreach (var line in warm[^1].Log) Console.WriteLine($"  {line.At,7:F3}  {line.Text}");
            }
            return 0;
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    static void Print(LaunchReport cold, List<LaunchReport> warm, List<LaunchReport> bare, int frames, int launches)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        string S(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

        var measured = warm[^1];
        Console.WriteLine($"game-frame: 1280x720 window on {measured.Device}, {launches} warm launches and bare windows, each a new process");
        Console.WriteLine();
        Console.WriteLine("launch to the game's first frame on screen (from the process start; medians)");
        Console.WriteLine($"  cold launch (downloads the game):                 {S(cold.Visible)}");
        var total = Median(warm.Select(w => w.Visible));
        var panelWait = LaunchReport.PanelEventDelay;
        var logo = Median(warm.Select(w => w.LogoNotOverlapped));
        var rest = Median(warm.Select(w => w.Visible - LaunchReport.PanelEventDelay - w.LogoNotOverlapped));
        var bareFirst = Median(bare.Select(b => b.Visible));
        Console.WriteLine($"  warm launch, total:                               {S(total)}   (runs {string.Join(", ", warm.Select(w => S(w.Visible)))})");
        Console.WriteLine($"    prescribed: 0.1 s before the start event:       {S(panelWait)}");
        Console.WriteLine($"    prescribed: the opening logo, not overlapped:   {S(logo)}   (its timing: {S(LaunchReport.LogoSeconds)} of game time)");
        Console.WriteLine($"    the rest:                                       {S(rest)}");
        Console.WriteLine($"      first window frame:                           {S(Median(warm.Select(w => w.FirstFrame)))}   (runtime start: {S(Median(warm.Select(w => w.MainEntered)))}; window begun: {S(Median(warm.Select(w => w.WindowStart)))})");
        Console.WriteLine($"      update panel shown:                           {S(Median(warm.Select(w => w.PanelShown)))}");
        Console.WriteLine($"      game scene's first frame:                     {S(Median(warm.Select(w => w.GameFrame)))}   (frame {Median(warm.Select(w => (double)w.FramesToGame)):F0})");
        Console.WriteLine($"      code compiled at run time by then:            {S(Median(warm.Select(w => w.JitSeconds)))}   ({Median(warm.Select(w => (double)w.JitMethods)):F0} methods, on every thread: the launch profile compiles most of them ahead on a background core)");
        Console.WriteLine($"  bare Raylib-cs window, first frame:               {S(bareFirst)}   (window open to frame: {S(Median(bare.Select(b => b.FirstFrame - b.WindowStart)))}; runtime start: {S(Median(bare.Select(b => b.MainEntered)))})");
        Console.WriteLine($"  ratio rest / bare:                                {rest / bareFirst:F2}   (goal <= 3)");
        Console.WriteLine();
        Console.WriteLine($"game scene frame (median of {GameFrameChild.Rounds} rounds x {frames} frames, back to back)");
        foreach (var (name, ms) in measured.Cases)
            Console.WriteLine($"  {name,-46} {ms,7:F2} ms");
        Console.WriteLine($"  game scene: {measured.Meshes} meshes, {measured.Triangles:N0} triangles, {measured.AllocatedPerFrame:N0} bytes allocated a frame");
        var game = measured.Cases.First(c => c.Name == GameFrameChild.GameCase).Ms;
        var bareFrame = measured.Cases.First(c => c.Name == GameFrameChild.BareCase).Ms;
        Console.WriteLine($"  ratio game / bare:                             {game / bareFrame:F2}   (goal <= 1.3)");
    }

    /// <summary>
    /// Runs one child to its end and returns its report, or prints its last output and returns null
    /// when it fails.
    /// </summary>
    static async Task<LaunchReport?> RunChildAsync(string role, Dictionary<string, string> environment, int frames, string? screenshot)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "exec --depsfile" makes the dotnet host use the trimmed dependency list. The host's own
        // options have to stand before the assembly path; what follows the path goes to the
        // program. The list is made on the first child and reused.
        foreach (var a in new[] { "exec", "--depsfile", s_childDeps.Value }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(typeof(GameFrameBenchmark).Assembly.Location);
        foreach (var a in new[] { "game-frame", "--child", role, "--frames", frames.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        if (screenshot is not null)
        {
            info.ArgumentList.Add("--screenshot");
            // Made absolute, so the file lands where the user meant it whatever folder the child
            // resolves paths against.
            info.ArgumentList.Add(Path.GetFullPath(screenshot));
        }
        // Added on top of the environment inherited from this process, replacing variables of the
        // same name.
        foreach (var (k, v) in environment) info.Environment[k] = v;
        info.ArgumentList.Add("--since");
        // Taken as late as possible, so the preparation above isn't counted but the process start
        // is. The child gets the raw timestamp and measures from it, which works because both read
        // the same machine's clock.
        var since = Stopwatch.GetTimestamp();
        info.ArgumentList.Add(since.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(info)!;
        // Read alongside standard output; reading one stream after the other could block a child
        // that fills the second pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        string? report = null;
        var lines = new List<string>();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            // If several lines carry the prefix, the last one counts; the rest of the output is
            // kept for the error message and the report.
            if (line.StartsWith(ReportPrefix, StringComparison.Ordinal)) report = line[ReportPrefix.Length..];
            else lines.Add(line);
        }
        await process.WaitForExitAsync();
        // A child that exits with 0 but printed no report line counts as failed too.
        if (process.ExitCode != 0 || report is null)
        {
            Console.Error.WriteLine($"game-frame: the {role} run failed (exit {process.ExitCode}):\n" + string.Join("\n", lines.TakeLast(20)) + "\n" + await stderr);
            return null;
        }
        var result = JsonSerializer.Deserialize<LaunchReport>(report, LaunchReport.Json)!;
        // The child's ordinary output isn't part of the JSON, so it is attached to the report
        // here.
        result.Lines = lines;
        return result;
    }

    /// <summary>
    /// The benchmark's dependency list without the game assembly. The water sample this program also runs builds the
    /// game's lake with the game's own code, so the game assembly ships beside the benchmark; a launch must get that
    /// assembly from the download, as the app does, and the code loader refuses a download that is part of the app.
    /// </summary>
    static readonly Lazy<string> s_childDeps = new(() =>
    {
        // The dependency list that lies beside the benchmark's assembly under the same name.
        var own = Path.ChangeExtension(typeof(GameFrameBenchmark).Assembly.Location, ".deps.json");
        var deps = JsonNode.Parse(File.ReadAllText(own))!.AsObject();
        // Matches "HotUpdateDll" itself and names that go on with "/" or ".", as in
        // "HotUpdateDll/1.0.0", but not a longer name such as "HotUpdateDllTools".
        static bool Game(string key) => key.StartsWith(GameAssembly + "/", StringComparison.Ordinal) || key.StartsWith(GameAssembly + ".", StringComparison.Ordinal) || key == GameAssembly;
        foreach (var (_, target) in deps["targets"]!.AsObject())
        {
            var libraries = target!.AsObject();
            // ToList copies the keys first, because removing entries while enumerating the object
            // would throw.
            foreach (var key in libraries.Select(p => p.Key).Where(Game).ToList()) libraries.Remove(key);
            foreach (var (_, library) in libraries)
            {
                // Other libraries may name the game among their dependencies; those references go
                // as well, so nothing points at a removed entry.
                if (library?["dependencies"] is JsonObject dependencies)
                    foreach (var key in dependencies.Select(p => p.Key).Where(Game).ToList()) dependencies.Remove(key);
            }
        }
        // The file lists its libraries a second time outside the targets, so the game is removed
        // there too.
        var all = deps["libraries"]!.AsObject();
        foreach (var key in all.Select(p => p.Key).Where(Game).ToList()) all.Remove(key);
        // Beside the benchmark's own list, since the host finds the listed files relative to it.
        var path = Path.Combine(Path.GetDirectoryName(own)!, $"Quml.Bench.game-frame-{Environment.ProcessId}.deps.json");
        // The process id in the name keeps two benchmarks running at once from overwriting each
        // other's list.
        File.WriteAllText(path, deps.ToJsonString());
        // Deleted when this process ends and not sooner, since each child started until then reads
        // the file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        return path;
    });

    const string GameAssembly = "HotUpdateDll";

    internal static (string Output, string BuiltIn, string Settings) Pack(string root, string authoring)
    {
        using var key = ManifestSigner.CreateKey();
        var keyFile = Path.Combine(root, "signing.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var settings = Path.Combine(root, "build.json");
        File.Copy(BuildSettings.FindFile(), settings);
        SigningKeys.WritePublicKey(settings, key);
        var output = Path.Combine(root, "packer-out");
        var result = new PackageBuilder(new BuildOptions
        {
            Inputs = [authoring],
            Version = "1.0.0",
            Output = output,
            BuiltIn = Path.Combine(root, "builtin"),
            KeyFile = keyFile,
            SettingsFile = settings,
        }, TextWriter.Null).Build();
        return (output, result.BuiltInFolder, settings);
    }

    /// <summary>The app's built-in copy, as the play script ships it: without the bundles the update panel downloads.</summary>
    /// <summary>The dev server's configuration serving the packed <paramref name="output"/> as version 1.0.0.</summary>
    internal static string ServerConfig(string output) => $$"""
        {
          "projectKey": "quml",
          "environments": { "test": { "android": { "version": "1.0.0", "cdnUrl": "{base}cdn/" } } },
          "backups": { "android_test.json": { "version": "1.0.0", "cdnUrl": "{base}cdn/" } },
          "backupPath": "backup/",
          "downloadRoot": {{JsonSerializer.Serialize(output)}},
          "downloadPath": "cdn/"
        }
        """;

    internal static void InstallBuiltIn(string from, string to)
    {
        string[] downloaded = ["assets_hotdlls_", "assets_levels_", "assets_lua_", "assets_models_"];
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(file);
            if (!downloaded.Any(d => name.StartsWith(d, StringComparison.Ordinal))) File.Copy(file, Path.Combine(to, name));
        }
    }
}
