using System.CommandLine;

namespace Quml.Bench;

/// <summary>One benchmark: measures a case and its baseline in the same run and prints both and their ratio.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>The benchmark's command: its options, and an action that runs it and gives the process exit code.</summary>
    Command CreateCommand();
}
