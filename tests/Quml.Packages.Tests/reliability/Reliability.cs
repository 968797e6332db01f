using System.Globalization;

namespace Quml.Packages.Tests;

/// <summary>
/// The sizes of the reliability suite. <c>./test.sh</c> runs the short form (a few thousand inputs per fuzzer, a few
/// kills); <c>scripts/reliability.sh --long</c> sets QUML_RELIABILITY=long for the long one. QUML_RELIABILITY_SEED
/// changes the seed, and QUML_RELIABILITY_REPORT names a file that receives one line of figures per test.
/// </summary>
public static class Reliability
{
    public static bool IsLong => Environment.GetEnvironmentVariable("QUML_RELIABILITY") == "long";

    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("QUML_RELIABILITY_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20261223;

    /// <summary>Inputs per fuzzer.</summary>
    public static int FuzzInputs => IsLong ? 100_000 : 3_000;

    /// <summary>Rounds of the kill matrix per version, each from the same starting cache.</summary>
    public static int KillRounds => IsLong ? 12 : 1;

    /// <summary>Kills tried in one round before the run is let finish.</summary>
    public static int KillsPerRound => 3;

    public static void Report(string line)
    {
        var file = Environment.GetEnvironmentVariable("QUML_RELIABILITY_REPORT");
        if (string.IsNullOrEmpty(file)) return;
        lock (typeof(Reliability)) File.AppendAllText(file, line + Environment.NewLine);
    }
}
