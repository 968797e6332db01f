using System.Diagnostics;

namespace Quml.Packages.Tests;

/// <summary>
/// A seeded mutation fuzzer: starts from valid inputs and applies a few random edits to each (bit flips, bytes set to
/// boundary values, 16/32/64-bit fields set to boundary values, inserted, removed, repeated or truncated runs, splices
/// of two inputs). A target passes an input when it returns or throws one of the expected exception types; any other
/// exception, or an input that takes longer than the time limit, is a fault. The same seed gives the same inputs, so
/// a fault found once is found again.
/// </summary>
public sealed class MutationFuzzer(int seed)
{
    static readonly long[] Boundaries = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue];

    readonly Random _random = new(seed);

    public sealed record Fault(byte[] Input, Exception? Error, TimeSpan Took)
    {
        public override string ToString() =>
            $"{(Error is null ? $"took {Took.TotalMilliseconds:0} ms" : $"{Error.GetType().Name}: {Error.Message}")} for input {Convert.ToBase64String(Input.Length > 256 ? Input[..256] : Input)}{(Input.Length > 256 ? "…" : "")}";
    }

    /// <summary>Runs <paramref name="inputs"/> mutated inputs through the target; gives the faults found (at most 10 kept).</summary>
    public List<Fault> Run(IReadOnlyList<byte[]> seeds, int inputs, Action<byte[]> target, Func<Exception, bool> expected, TimeSpan? limit = null)
    {
        var slow = limit ?? TimeSpan.FromSeconds(2);
        var faults = new List<Fault>();
        var watch = new Stopwatch();
        for (var i = 0; i < inputs && faults.Count < 10; i++)
        {
            var input = Mutate(seeds);
            watch.Restart();
            try
            {
                target(input);
            }
            catch (Exception e) when (!expected(e))
            {
                faults.Add(new Fault(input, e, watch.Elapsed));
                continue;
            }
            catch (Exception)
            {
                // An expected refusal of a bad input.
            }
            if (watch.Elapsed > slow) faults.Add(new Fault(input, null, watch.Elapsed));
        }
        return faults;
    }

    public byte[] Mutate(IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(seeds[_random.Next(seeds.Count)]);
        var edits = 1 + _random.Next(_random.Next(2) == 0 ? 2 : 8);
        for (var e = 0; e < edits; e++)
        {
            var at = data.Count == 0 ? 0 : _random.Next(data.Count);
            switch (_random.Next(9))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = (byte)Boundaries[_random.Next(Boundaries.Length)];
                    break;
                case 2 when data.Count >= 4:
                    Write(data, Math.Min(at, data.Count - 4), Boundaries[_random.Next(Boundaries.Length)], 4);
                    break;
                case 3 when data.Count >= 8:
                    Write(data, Math.Min(at, data.Count - 8), Boundaries[_random.Next(Boundaries.Length)], _random.Next(2) == 0 ? 2 : 8);
                    break;
                case 4:
                    var insert = new byte[1 + _random.Next(_random.Next(2) == 0 ? 4 : 64)];
                    _random.NextBytes(insert);
                    data.InsertRange(at, insert);
                    break;
                case 5 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(32)));
                    break;
                case 6 when data.Count > 0:
                    var run = data.GetRange(at, Math.Min(data.Count - at, 1 + _random.Next(64)));
                    data.InsertRange(_random.Next(data.Count), run);
                    break;
                case 7 when data.Count > 0:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 8:
                    var other = seeds[_random.Next(seeds.Count)];
                    if (other.Length == 0) break;
                    var from = _random.Next(other.Length);
                    data.InsertRange(at, other.Skip(from).Take(1 + _random.Next(Math.Min(128, other.Length - from))));
                    break;
            }
        }
        return [.. data];
    }

    static void Write(List<byte> data, int at, long value, int bytes)
    {
        for (var i = 0; i < bytes && at + i < data.Count; i++) data[at + i] = (byte)(value >> (8 * i));
    }
}
