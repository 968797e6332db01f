namespace Quml.Bench;

/// <summary>Runs the benchmark named on the command line; each reports a ratio against a baseline measured in the same run.</summary>
public static class Program
{
    static readonly Dictionary<string, Func<string[], int>> s_benchmarks = new(StringComparer.OrdinalIgnoreCase);

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_benchmarks.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: Quml.Bench <name> [options]; names: " + string.Join(", ", s_benchmarks.Keys.Order()));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
