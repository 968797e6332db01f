namespace Quml.Bench;

/// <summary>One benchmark: measures a case and its baseline in the same run and prints both and their ratio.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the benchmark; returns the process exit code.</summary>
    int Run(string[] args);
}
