namespace Quml.Bench;

/// <summary>Runs the benchmark named on the command line (every <see cref="IBenchmark"/> in this assembly), or all of them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: Quml.Bench <name>|all [options]; names: " + string.Join(", ", all.Select(b => b.Name)));
            return 0;
        }
        if (args[0] == "all")
            return all.Select(b => b.Run(args[1..])).Max();
        var chosen = all.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase));
        if (chosen is null)
        {
            Console.Error.WriteLine($"no benchmark named '{args[0]}'; names: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        return chosen.Run(args[1..]);
    }
}
