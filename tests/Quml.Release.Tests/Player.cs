using System.Diagnostics;
using System.Text;

namespace Quml.Release.Tests;

/// <summary>
/// The released app run as a player runs it: its own executable, in its unpacked folder, with only the environment
/// given (no variable of the test run leaks in), its output collected line by line with the time each line came.
/// </summary>
public sealed class Player : IDisposable
{
    readonly Process _process;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<(double Seconds, string Line)> _lines = [];
    readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _errorDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="command">the program and its arguments (the app, or a runner such as xvfb-run or wine before it)</param>
    public Player(string workingFolder, IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment.Clear();
        foreach (var (key, value) in environment) start.Environment[key] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data, _outputDone, "");
        _process.ErrorDataReceived += (_, e) => Collect(e.Data, _errorDone, "stderr: ");
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        get
        {
            lock (_lines) return _lines.Select(l => l.Line).ToArray();
        }
    }

    /// <summary>Seconds from the start to the first line containing <paramref name="text"/>; null when none came.</summary>
    public double? SecondsTo(string text)
    {
        lock (_lines)
            foreach (var (seconds, line) in _lines)
                if (line.Contains(text, StringComparison.Ordinal)) return seconds;
        return null;
    }

    void Collect(string? line, TaskCompletionSource done, string mark)
    {
        if (line is null)
        {
            done.TrySetResult();
            return;
        }
        lock (_lines) _lines.Add((_clock.Elapsed.TotalSeconds, mark + line));
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
            await Task.WhenAll(_outputDone.Task, _errorDone.Task).WaitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the app did not end within {timeout.TotalSeconds} s; output:\n{string.Join("\n", Lines)}");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}

/// <summary>Start-up figures of the smoke runs, gathered into one file of the dist folder for the smoke script to print.</summary>
public static class Figures
{
    static readonly object s_gate = new();

    public static void Record(string what, double? seconds)
    {
        var text = seconds is double s ? s.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s" : "not reached";
        lock (s_gate) File.AppendAllText(Path.Combine(ReleaseDist.Folder, "figures.txt"), $"{what}: {text}\n");
    }
}
