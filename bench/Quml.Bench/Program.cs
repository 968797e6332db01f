using System.CommandLine;
using System.CommandLine.Help;
using Quml.Cli;

namespace Quml.Bench;

/// <summary>Runs the benchmark named on the command line (every <see cref="IBenchmark"/> in this assembly), or all of them.</summary>
public static class Program
{
    public static int Main(string[] args) => ToolCommandLine.Invoke(CreateCommand(), args, "Quml.Bench");

    public static RootCommand CreateCommand()
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var root = ToolCommandLine.CreateRoot("Benchmarks: each measures its case and a baseline in the same run and prints both and their ratio. " +
            "A benchmark given --help lists its options.");
        foreach (var benchmark in all) root.Subcommands.Add(benchmark.CreateCommand());
        var everything = new Command("all", "runs every benchmark with its default options; the exit code is the worst of theirs");
        everything.SetAction(_ => all.Select(b => b.CreateCommand().Parse([]).Invoke()).Max());
        root.Subcommands.Add(everything);
        // Without a name the benchmark lists the names, as --help does.
        root.SetAction(r => new HelpAction().Invoke(r));
        return root;
    }
}
