using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quml.Cli;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Bench;

/// <summary>
/// The app's memory in the game scene, windowed (1280 × 720): the real app (its own executable) launched against the
/// sample content packed and served by the dev server on loopback, download cache complete, kept in the game scene
/// for a few seconds; against a bare Raylib-cs window of the same size kept open as long, in the same run. Both peak
/// resident sets come from /proc (VmHWM, read until the process ends). Where the app's memory goes is read from its
/// /proc/PID/smaps while it is in the game scene: anonymous memory (the managed heap, native allocations, textures and
/// meshes the driver keeps in system memory, which software rendering does), and each mapped file (code and data of
/// the runtime, the managed assemblies, the native libraries, the graphics driver). Run it under a display.
/// </summary>
public sealed class AppMemoryBenchmark : IBenchmark
{
    public string Name => "app-memory";

    public Command CreateCommand()
    {
        var runs = ToolCommandLine.WholeNumber("--runs", "warm runs of the app and of the bare window", "N", 1, 3);
        var seconds = ToolCommandLine.WholeNumber("--seconds", "seconds each stays in the game scene (the bare window as long in frames)", "S", 1, 6);
        var appEnv = new Option<string[]>("--app-env")
        {
            Description = "NAME=VALUE set in the app's environment only (repeatable), to try runtime settings",
            HelpName = "NAME=VALUE",
            AllowMultipleArgumentsPerToken = false,
        };
        var trace = new Option<bool>("--trace") { Description = "print the app's resident memory beside its log whenever it moved by 2 MB" };
        var command = new Command(Name, "peak resident memory of the app in the game scene (windowed) against a bare Raylib-cs window (needs a display)")
        {
            runs, seconds, appEnv, trace,
        };
        command.SetAction(async (r, _) => await RunAsync(r.GetValue(runs), r.GetValue(seconds), r.GetValue(appEnv) ?? [], r.GetValue(trace)));
        return command;
    }

    static async Task<int> RunAsync(int runs, int seconds, string[] appEnv, bool trace)
    {
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine("app-memory needs a display: " + why + " (run it under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 1;
        }
        var repo = FindRoot();
        var app = Path.Combine(repo, "src", "Quml.App", "bin", "Release", "net10.0", "Quml.App.dll");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"app-memory: {app} is missing: build the solution in Release first");
            return 1;
        }
        var root = Directory.CreateTempSubdirectory("quml-app-memory-").FullName;
        try
        {
            var authoring = EditorSimulateModeHelper.FindAuthoringFolder();
            var (output, builtIn, settings) = GameFrameBenchmark.Pack(root, authoring);
            var data = Path.Combine(root, "data");
            GameFrameBenchmark.InstallBuiltIn(builtIn, Path.Combine(data, "StreamingAssets", "packages", "HotUpdate"));
            var config = GameFrameBenchmark.ServerConfig(output);
            await using var server = await DevServerHost.StartAsync(new DevServerOptions { Config = DevServerConfig.Parse(config, root), DatabasePath = Path.Combine(root, "stats.db") });
            File.WriteAllText(Path.Combine(data, "StreamingAssets", "start.json"), $$"""{ "webUrl": "{{server.BaseAddress}}", "env": "test" }""");
            var environment = new Dictionary<string, string>
            {
                ["QUML_SETTINGS"] = settings,
                ["QUML_PERSISTENT_DATA_PATH"] = Path.Combine(root, "persistent"),
                ["QUML_STATISTICS_ENDPOINT"] = server.BaseAddress.ToString().TrimEnd('/'),
            };
            var appEnvironment = new Dictionary<string, string>(environment);
            foreach (var pair in appEnv)
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    Console.Error.WriteLine($"app-memory: --app-env takes NAME=VALUE, not '{pair}'");
                    return 1;
                }
                appEnvironment[pair[..eq]] = pair[(eq + 1)..];
            }
            // The app's window is the bare window's size: without a size it would fit the screen, and a larger window
            // costs both sides more memory for its pictures.
            string[] appArgs = [app, "--window", "--window-size", "1280x720", "--data", data, "--quit-after-game", seconds.ToString(CultureInfo.InvariantCulture)];

            Console.WriteLine($"app-memory: 1280x720 window, {runs} warm runs of the app ({seconds} s in the game scene) and of a bare Raylib-cs window");
            // The first launch downloads the game into the cache; it is not measured.
            var cold = await MeasureAsync(appArgs, appEnvironment, "正在进入游戏场景", breakdown: false, trace: false);
            if (cold is null) return 1;
            var appPeaks = new List<long>();
            var barePeaks = new List<long>();
            Dictionary<string, long>? parts = null;
            Dictionary<string, long>? bareParts = null;
            var bench = typeof(AppMemoryBenchmark).Assembly.Location;
            string[] bareArgs = ["exec", "--depsfile", Path.ChangeExtension(bench, ".deps.json"), bench, "game-frame", "--child", "bare-hold",
                "--frames", (seconds * 60 + 60).ToString(CultureInfo.InvariantCulture), "--since", Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)];
            for (var run = 0; run < runs; run++)
            {
                var bare = await MeasureAsync(bareArgs, environment, null, breakdown: run == runs - 1, trace: false);
                var measured = await MeasureAsync(appArgs, appEnvironment, "正在进入游戏场景", breakdown: run == runs - 1, trace: trace);
                if (bare is null || measured is null) return 1;
                barePeaks.Add(bare.Value.Peak);
                appPeaks.Add(measured.Value.Peak);
                parts ??= measured.Value.Parts;
                bareParts ??= bare.Value.Parts;
                Console.WriteLine($"  run {run + 1}: app {Mb(measured.Value.Peak)}, bare window {Mb(bare.Value.Peak)}: {(double)measured.Value.Peak / bare.Value.Peak:0.00} x");
            }
            var app1 = Median(appPeaks);
            var bare1 = Median(barePeaks);
            var ratio = Median(appPeaks.Zip(barePeaks, (a, b) => (double)a / b));
            Console.WriteLine();
            Console.WriteLine($"peak resident memory, medians of {runs}: app in the game scene {Mb(app1)}, bare Raylib-cs window {Mb(bare1)}: {ratio:0.00} x");
            if (parts is not null)
            {
                Console.WriteLine("resident memory by part (last run, from smaps): the app in the game scene, the bare window as long after its start");
                Console.WriteLine($"  {"app",9}  {"bare",9}");
                foreach (var (part, bytes) in parts.OrderByDescending(p => p.Value).Take(20))
                    Console.WriteLine($"  {Mb(bytes),9}  {(bareParts is null ? "" : Mb(bareParts.GetValueOrDefault(part))),9}  {part}");
                if (bareParts is not null)
                    Console.WriteLine($"  {Mb(parts.Values.Sum()),9}  {Mb(bareParts.Values.Sum()),9}  all");
            }
            Console.WriteLine($"goal: app <= 1.6 x the bare window: {(ratio <= 1.6 ? "met" : "not met")}");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Runs a process and reads its peak resident set until it ends; when <paramref name="breakdown"/> is set, reads
    /// its smaps by part two seconds after <paramref name="marker"/> appears on its standard output (without a marker,
    /// three seconds after the start, about when the app is two seconds into the game scene).
    /// </summary>
    static async Task<(long Peak, Dictionary<string, long>? Parts)?> MeasureAsync(string[] args, Dictionary<string, string> environment, string? marker, bool breakdown, bool trace)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var started = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var lines = new List<string>();
        var markedAt = -1L;
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines) lines.Add(line);
                if (trace) Console.WriteLine($"  {Stopwatch.GetElapsedTime(started).TotalSeconds,6:0.00} s  log: {line}");
                if (marker is not null && markedAt < 0 && line.Contains(marker, StringComparison.Ordinal)) Interlocked.Exchange(ref markedAt, Stopwatch.GetTimestamp());
            }
        });
        var errors = process.StandardError.ReadToEndAsync();
        long peak = 0;
        long lastTraced = 0;
        Dictionary<string, long>? parts = null;
        var status = $"/proc/{process.Id}/status";
        var limit = Stopwatch.StartNew();
        while (!process.HasExited && limit.Elapsed < TimeSpan.FromSeconds(120))
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = Math.Max(peak, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024);
                    else if (trace && line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    {
                        var rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                        if (Math.Abs(rss - lastTraced) >= 2 << 20)
                        {
                            lastTraced = rss;
                            Console.WriteLine($"  {Stopwatch.GetElapsedTime(started).TotalSeconds,6:0.00} s  resident {Mb(rss)} (peak {Mb(peak)})");
                        }
                    }
                var marked = marker is null ? started + Stopwatch.Frequency : Interlocked.Read(ref markedAt);
                if (breakdown && parts is null && marked > 0 && Stopwatch.GetElapsedTime(marked) > TimeSpan.FromSeconds(2))
                    parts = Smaps(process.Id);
            }
            catch (IOException)
            {
                // The process ended between the check and the read.
            }
            await Task.Delay(50);
        }
        if (!process.HasExited) process.Kill(true);
        await process.WaitForExitAsync();
        await reading;
        // A game that logged an error (a Lua state that did not open, a model that could not be read) does less and
        // measures less: such a run is a failure, not a figure.
        var gameErrors = marker is null ? [] : lines.Where(l => l.Contains("LogError:", StringComparison.Ordinal)).ToList();
        if (gameErrors.Count > 0)
        {
            Console.Error.WriteLine("app-memory: the game logged errors, so the run is not measured:\n" + string.Join("\n", gameErrors.Take(5)));
            return null;
        }
        if (process.ExitCode != 0 || (marker is not null && Interlocked.Read(ref markedAt) < 0))
        {
            Console.Error.WriteLine($"app-memory: a run failed (exit {process.ExitCode}):\n" + string.Join("\n", lines.TakeLast(20)) + "\n" + await errors);
            return null;
        }
        return (peak, parts);
    }

    /// <summary>Resident bytes by mapping: anonymous memory as one part, the heap as another, each file by its name.</summary>
    static Dictionary<string, long> Smaps(int pid)
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        var current = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var name = fields.Length > 5 ? fields[5].Trim() : "";
                current = name switch
                {
                    "" => "anonymous (managed heap, native allocations, driver buffers)",
                    "[heap]" => "native heap (brk)",
                    _ when name.StartsWith('[') => name,
                    _ when name.StartsWith("/memfd:", StringComparison.Ordinal) || name.StartsWith("/dev/", StringComparison.Ordinal) => "shared memory (" + name + ")",
                    _ => Path.GetFileName(name),
                };
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                parts[current] = parts.GetValueOrDefault(current) + kb * 1024;
            }
        }
        return parts;
    }

    static long Median(List<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }
}
