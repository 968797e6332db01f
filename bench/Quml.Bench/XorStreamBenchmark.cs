using System.CommandLine;
using System.Diagnostics;
using Quml.Engine;

namespace Quml.Bench;

/// <summary>
/// Reads a scrambled file through <see cref="XorDecryptStream"/> and the same content stored plain through a plain
/// <see cref="FileStream"/> (same 4096-byte buffer and sequential-scan hint, same read size), both from the page
/// cache, and prints the throughput of each and their ratio.
/// Options: --mib N (256), --rounds N (7), --read-kib N (64).
/// </summary>
public sealed class XorStreamBenchmark : IBenchmark
{
    public string Name => "xor-stream";

    public Command CreateCommand()
    {
        var arguments = new BenchArguments();
        arguments.Add("--mib", "the file size in MiB", 1, 256);
        arguments.Add("--rounds", "rounds; the median is reported", 1, 7);
        arguments.Add("--read-kib", "the size of each read in KiB", 1, 64);
        return arguments.CreateCommand(Name, "reads through XorDecryptStream against a plain FileStream of the same content",
            v => Run(v[0], v[1], v[2] * 1024));
    }

    static int Run(int mib, int rounds, int readSize)
    {
        var folder = Directory.CreateTempSubdirectory("quml-bench-xor-").FullName;
        try
        {
            var plainPath = Path.Combine(folder, "plain.bundle");
            var scrambledPath = Path.Combine(folder, "scrambled.bundle");
            WriteFiles(plainPath, scrambledPath, (long)mib << 20);

            // The first pass of each warms the page cache and checks that both give the same bytes.
            var plainCrc = Checksum(OpenPlain(plainPath), readSize);
            var scrambledCrc = Checksum(new XorDecryptStream(scrambledPath, FileMode.Open), readSize);
            if (plainCrc != scrambledCrc)
            {
                Console.Error.WriteLine("xor-stream: the scrambled stream gave other bytes than the plain file");
                return 1;
            }

            var plain = new List<double>();
            var scrambled = new List<double>();
            var buffer = new byte[readSize];
            for (var round = 0; round < rounds; round++)
            {
                plain.Add(Time(OpenPlain(plainPath), buffer));
                scrambled.Add(Time(new XorDecryptStream(scrambledPath, FileMode.Open), buffer));
            }

            var size = (double)((long)mib << 20);
            Report("plain FileStream", size, plain);
            Report("XorDecryptStream", size, scrambled);
            Console.WriteLine($"xor-stream: {mib} MiB, {readSize / 1024} KiB reads, {rounds} rounds; ratio scrambled/plain: " +
                $"best {plain.Min() / scrambled.Min():F2}, median {Median(plain) / Median(scrambled):F2}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static FileStream OpenPlain(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);

    static double Time(Stream stream, byte[] buffer)
    {
        using (stream)
        {
            var clock = Stopwatch.StartNew();
            long total = 0;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) total += n;
            clock.Stop();
            GC.KeepAlive(total);
            return clock.Elapsed.TotalSeconds;
        }
    }

    static uint Checksum(Stream stream, int readSize)
    {
        using (stream)
        {
            var buffer = new byte[readSize];
            uint crc = 0;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) crc = Crc32C.Append(crc, buffer.AsSpan(0, n));
            return crc;
        }
    }

    /// <summary>The same random content plain and scrambled (a 6-byte per-file key and the build's key secret).</summary>
    static void WriteFiles(string plainPath, string scrambledPath, long size)
    {
        var secret = BuildSettings.Current.BundleKeySecret;
        byte[] key = [0x3A, 0x91, 0x5C, 0x07, 0xE2, 0x6B];
        using var plain = File.Create(plainPath);
        using var scrambled = File.Create(scrambledPath);
        scrambled.Write("QUMLZT"u8);
        scrambled.WriteByte((byte)(30 + key.Length));
        for (var i = 0; i < key.Length; i++) scrambled.WriteByte((byte)(key[i] ^ secret[i]));

        // Chunks are a whole number of key lengths, so each chunk's XOR starts at key byte 0.
        var chunk = new byte[key.Length * 174_763];
        var random = new Random(7);
        for (long written = 0; written < size; written += chunk.Length)
        {
            var part = chunk.AsSpan(0, (int)Math.Min(chunk.Length, size - written));
            random.NextBytes(part);
            plain.Write(part);
            scrambled.Write(XorCrypto.Crypto(part.ToArray(), key));
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    static void Report(string what, double bytes, List<double> seconds) =>
        Console.WriteLine($"  {what,-18} best {bytes / seconds.Min() / (1 << 20),8:F0} MiB/s, median {bytes / Median(seconds) / (1 << 20),8:F0} MiB/s");
}
