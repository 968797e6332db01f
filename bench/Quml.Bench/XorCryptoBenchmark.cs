/*
 * Times XorCrypto.Crypto and two kinds of memory copy over the same random bytes. Run first checks
 * a sample of the output, then times the three cases one after another in each round and keeps the
 * seconds in one list per case. Report and Median turn those lists into throughput, and the last
 * line gives the ratios.
 */
using System.CommandLine;
using System.Diagnostics;
using Quml.Engine;

namespace Quml.Bench;

/// <summary>
/// <see cref="XorCrypto.Crypto(byte[], string)"/> over 64 MiB with the manifest key, against a plain memory copy of the
/// same bytes: into a buffer allocated once, and into a new array each time (as Crypto returns one).
/// Options: --mib N (64), --rounds N (15).
/// </summary>
public sealed class XorCryptoBenchmark : IBenchmark
{
    public string Name => "xor-crypto";

    public Command CreateCommand()
    {
        // The values arrive in the order of the Add calls, so v[0] is the size and v[1] the
        // rounds.
        var arguments = new BenchArguments();
        arguments.Add("--mib", "the size in MiB", 1, 64);
        arguments.Add("--rounds", "rounds; the median is reported", 1, 15);
        return arguments.CreateCommand(Name, "XorCrypto.Crypto against a plain memory copy of the same bytes", v => Run(v[0], v[1]));
    }

    static int Run(int mib, int rounds)
    {
        var data = new byte[mib << 20];
        new Random(3).NextBytes(data);
        var key = BuildSettings.Current.ManifestKey;
        var keyBytes = System.Text.Encoding.UTF8.GetBytes(key);
        var destination = new byte[data.Length];

        // Every 4099th byte is compared with the data XORed with the repeating key. The step is
        // 4096 + 3, so samples fall at offsets 0, 3, 6 and so on within successive 4 KiB blocks.
        var check = XorCrypto.Crypto(data, key);
        for (var i = 0; i < data.Length; i += 4099)
            if (check[i] != (byte)(data[i] ^ keyBytes[i % keyBytes.Length]))
            {
                Console.Error.WriteLine($"xor-crypto: byte {i} is wrong");
                return 1;
            }

        var crypto = new List<double>();
        var copyInto = new List<double>();
        var copyNew = new List<double>();
        for (var round = 0; round < rounds + 2; round++)
        {
            var c = Time(() => GC.KeepAlive(XorCrypto.Crypto(data, key)));
            var a = Time(() => data.AsSpan().CopyTo(destination));
            var n = Time(() =>
            {
                // Skips the zeroing of the new array, so only allocation and copy are timed.
                var fresh = GC.AllocateUninitializedArray<byte>(data.Length);
                data.AsSpan().CopyTo(fresh);
                GC.KeepAlive(fresh);
            });
            // The first two rounds warm the code and the allocator.
            if (round < 2) continue;
            crypto.Add(c);
            copyInto.Add(a);
            copyNew.Add(n);
        }

        double size = data.Length;
        Report("XorCrypto.Crypto", size, crypto);
        Report("copy into buffer", size, copyInto);
        Report("copy into new", size, copyNew);
        // Copy time over Crypto time: 0.010 s against 0.020 s gives 0.50, meaning Crypto runs at
        // half the copy's speed.
        Console.WriteLine($"xor-crypto: {mib} MiB, {rounds} rounds; ratio Crypto/copy: " +
            $"into a buffer best {copyInto.Min() / crypto.Min():F2}, median {Median(copyInto) / Median(crypto):F2}; " +
            $"into a new array best {copyNew.Min() / crypto.Min():F2}, median {Median(copyNew) / Median(crypto):F2}");
        return 0;
    }

    static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count takes the upper middle value: the third of four.
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// The shortest time gives the best rate: 64 MiB in 0.005 s is 12.50 GiB/s.
    /// </summary>
    static void Report(string what, double bytes, List<double> seconds) =>
        Console.WriteLine($"  {what,-18} best {bytes / seconds.Min() / (1 << 30),6:F2} GiB/s, median {bytes / Median(seconds) / (1 << 30),6:F2} GiB/s");
}
