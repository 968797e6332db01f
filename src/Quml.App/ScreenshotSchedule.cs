using System.Globalization;
using Quml.Engine;

namespace Quml.App;

/// <summary>
/// Pictures of the window at given real times, for looking at a launch as a player would (and for the tests that
/// do): the variable QUML_SCREENSHOTS holds "seconds=file" pairs separated by ";", such as "5=start.png;30=game.png".
/// Headless runs have no picture to take and ignore it.
/// </summary>
public sealed class ScreenshotSchedule
{
    public const string Variable = "QUML_SCREENSHOTS";

    readonly Queue<(double Seconds, string File)> _due;

    ScreenshotSchedule(IEnumerable<(double, string)> shots) => _due = new(shots.OrderBy(s => s.Item1));

    /// <summary>The schedule in the variable; a malformed one is an error that names the variable.</summary>
    public static ScreenshotSchedule FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        var shots = new List<(double, string)>();
        foreach (var pair in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            if (at <= 0 || at == pair.Length - 1 || !double.TryParse(pair[..at], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
                throw new FormatException($"{Variable}: \"{pair}\" is not seconds=file");
            shots.Add((seconds, Path.GetFullPath(pair[(at + 1)..])));
        }
        return new ScreenshotSchedule(shots);
    }

    /// <summary>Called between frames: asks the window for a picture of the next frame once its time has come.</summary>
    public void Tick(GameEngine engine)
    {
        if (_due.Count == 0 || engine.Backend is not WindowBackend window) return;
        if (engine.Clock.RealTimeNow < _due.Peek().Seconds) return;
        var (_, file) = _due.Dequeue();
        window.TakeScreenshot(file);
        Console.WriteLine("Quml: screenshot " + file);
    }
}
