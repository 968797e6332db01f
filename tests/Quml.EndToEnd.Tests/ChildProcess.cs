using System.Diagnostics;
using System.Text;

namespace Quml.EndToEnd.Tests;

/// <summary>
/// A program in a child process (a .NET program of the checkout, or any command), its output collected line by line
/// with the time each line came.
/// </summary>
public class ChildProcess : IDisposable
{
    readonly Process _process;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<(double Seconds, string Line)> _lines = [];
    readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _errorDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ChildProcess(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
        : this(dll, args, environment, [])
    {
    }

    /// <summary>Runs the program under another one that starts it (such as a virtual display of its own).</summary>
    public ChildProcess(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, IReadOnlyList<string> under)
        : this(DotnetStart(dll, args, environment, under))
    {
    }

    /// <summary>Runs what <paramref name="start"/> describes; its output is redirected and read here.</summary>
    protected ChildProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.StandardOutputEncoding = Encoding.UTF8;
        start.StandardErrorEncoding = Encoding.UTF8;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data, _outputDone, "");
        _process.ErrorDataReceived += (_, e) => Collect(e.Data, _errorDone, "stderr: ");
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    static ProcessStartInfo DotnetStart(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, IReadOnlyList<string> under)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(under.Count > 0 ? under[0] : dotnet);
        foreach (var a in under.Skip(1)) start.ArgumentList.Add(a);
        if (under.Count > 0) start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        return start;
    }

    public int Id => _process.Id;

    /// <summary>Every line so far, standard error lines marked "stderr: ".</summary>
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

    /// <summary>Waits for a line that starts with <paramref name="prefix"/> and returns it.</summary>
    public async Task<string> WaitForLineAsync(string prefix, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            var found = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (found is not null) return found;
            if (_process.HasExited) break;
            await Task.Delay(20);
        }
        throw new TimeoutException($"no line starting with \"{prefix}\"; output:\n{string.Join("\n", Lines)}");
    }

    /// <summary>Waits for the first line from index <paramref name="from"/> on that <paramref name="match"/> accepts; gives it and its index.</summary>
    public async Task<(int Index, string Line)> WaitForLineAsync(Func<string, bool> match, int from, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            var lines = Lines;
            for (var i = from; i < lines.Length; i++)
                if (match(lines[i])) return (i, lines[i]);
            if (_process.HasExited) break;
            await Task.Delay(20);
        }
        throw new TimeoutException($"no matching line after line {from}; output:\n{string.Join("\n", Lines)}");
    }

    /// <summary>Waits for the process to end and its output to be read; gives its exit code.</summary>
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
            throw new TimeoutException($"the process did not end within {timeout.TotalSeconds} s; output:\n{string.Join("\n", Lines)}");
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
