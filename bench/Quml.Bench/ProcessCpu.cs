using System.Globalization;

namespace Quml.Bench;

/// <summary>
/// CPU time used by a process and all its descendants, from /proc: on a machine shared with other work, CPU time per
/// request is a figure that the others' load does not change much, where requests per second are.
/// </summary>
public static class ProcessCpu
{
    /// <summary>Clock ticks per second of /proc's times (USER_HZ, 100 on Linux).</summary>
    const double TicksPerSecond = 100;

    /// <summary>User and system CPU seconds of the process and every process below it that is still running.</summary>
    public static double TreeSeconds(int pid)
    {
        var stats = new Dictionary<int, (int Parent, long Ticks)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var id)) continue;
            try
            {
                var text = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name in parentheses may hold spaces: the fields start after its closing parenthesis.
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                stats[id] = (int.Parse(fields[1], CultureInfo.InvariantCulture),
                    long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // The process ended while the folder was read.
            }
        }
        var total = 0L;
        var pending = new Stack<int>([pid]);
        while (pending.Count > 0)
        {
            var p = pending.Pop();
            if (stats.TryGetValue(p, out var s)) total += s.Ticks;
            foreach (var (child, c) in stats)
                if (c.Parent == p) pending.Push(child);
        }
        return total / TicksPerSecond;
    }
}
