using System.Diagnostics;
using Quml.EndToEnd.Tests;

namespace Quml.Release.Tests;

/// <summary>
/// The released app run as a player runs it: its own executable, in its unpacked folder, with only the environment
/// given (no variable of the test run leaks in), its output collected line by line with the time each line came.
/// </summary>
public sealed class Player : ChildProcess
{
    /// <param name="command">the program and its arguments (the app, or a runner such as xvfb-run or wine before it)</param>
    public Player(string workingFolder, IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment)
        : base(Start(workingFolder, command, environment))
    {
    }

    static ProcessStartInfo Start(string workingFolder, IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(command[0]) { WorkingDirectory = workingFolder };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment.Clear();
        foreach (var (key, value) in environment) start.Environment[key] = value;
        return start;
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
