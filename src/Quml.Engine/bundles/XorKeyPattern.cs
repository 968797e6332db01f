using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quml.Engine;

/// <summary>
/// A repeating XOR key laid out once so that whole vectors of it can be loaded at any phase. The pattern holds the
/// key repeated over a period that is a multiple of the key length, plus room for every starting phase, so XOR-ing
/// data that starts at logical position p is a plain vector XOR of the data with the pattern from p mod key length,
/// one period at a time: no per-byte index arithmetic. Every repeating-key XOR of the system (scrambled asset files,
/// manifests, the game code's XorCrypto, the build tools) goes through this one kernel.
/// </summary>
public sealed class XorKeyPattern
{
    // About 4 KiB of pattern: long runs between restarts, and small enough to stay in the first-level cache.
    const int TargetPeriod = 4096;

    readonly byte[] _pattern;
    readonly int _keyLength;
    readonly int _period;

    /// <param name="longestRun">The most bytes one call of <see cref="Apply"/> is expected to cover; a shorter pattern is built for short data.</param>
    public XorKeyPattern(ReadOnlySpan<byte> key, int longestRun = TargetPeriod)
    {
        if (key.IsEmpty) throw new ArgumentException("Key cannot be null or empty", nameof(key));
        _keyLength = key.Length;
        var run = Math.Clamp(longestRun, 1, TargetPeriod);
        _period = key.Length * Math.Max(1, (run + key.Length - 1) / key.Length);
        _pattern = new byte[_period + key.Length - 1];
        for (var i = 0; i < _pattern.Length; i += key.Length)
            key[..Math.Min(key.Length, _pattern.Length - i)].CopyTo(_pattern.AsSpan(i));
    }

    public int KeyLength => _keyLength;

    /// <summary>destination[i] = source[i] XOR key[(position + i) mod key length], with a pattern made for the call.</summary>
    public static void Apply(ReadOnlySpan<byte> key, ReadOnlySpan<byte> source, Span<byte> destination, long position = 0) =>
        new XorKeyPattern(key, source.Length).Apply(source, destination, position);

    /// <summary>
    /// destination[i] = source[i] XOR key[(position + i) mod key length]. The two spans have the same length and
    /// are either the same memory (in place) or do not overlap.
    /// </summary>
    public void Apply(ReadOnlySpan<byte> source, Span<byte> destination, long position)
    {
        if (destination.Length < source.Length) throw new ArgumentException("the destination is shorter than the source", nameof(destination));
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        var keys = new ReadOnlySpan<byte>(_pattern, (int)(position % _keyLength), _period);
        while (source.Length > _period)
        {
            Xor(source[.._period], keys, destination);
            source = source[_period..];
            destination = destination[_period..];
        }
        Xor(source, keys[..source.Length], destination);
    }

    /// <summary>destination = source XOR keys, over the length of source; keys is at least as long.</summary>
    static void Xor(ReadOnlySpan<byte> source, ReadOnlySpan<byte> keys, Span<byte> destination)
    {
        ref var src = ref MemoryMarshal.GetReference(source);
        ref var key = ref MemoryMarshal.GetReference(keys);
        ref var dst = ref MemoryMarshal.GetReference(destination);
        var length = (nuint)source.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 128 <= length; i += 128)
            {
                var a = Vector256.LoadUnsafe(ref src, i) ^ Vector256.LoadUnsafe(ref key, i);
                var b = Vector256.LoadUnsafe(ref src, i + 32) ^ Vector256.LoadUnsafe(ref key, i + 32);
                var c = Vector256.LoadUnsafe(ref src, i + 64) ^ Vector256.LoadUnsafe(ref key, i + 64);
                var d = Vector256.LoadUnsafe(ref src, i + 96) ^ Vector256.LoadUnsafe(ref key, i + 96);
                a.StoreUnsafe(ref dst, i);
                b.StoreUnsafe(ref dst, i + 32);
                c.StoreUnsafe(ref dst, i + 64);
                d.StoreUnsafe(ref dst, i + 96);
            }
            for (; i + 32 <= length; i += 32)
                (Vector256.LoadUnsafe(ref src, i) ^ Vector256.LoadUnsafe(ref key, i)).StoreUnsafe(ref dst, i);
        }
        if (Vector128.IsHardwareAccelerated)
        {
            for (; i + 16 <= length; i += 16)
                (Vector128.LoadUnsafe(ref src, i) ^ Vector128.LoadUnsafe(ref key, i)).StoreUnsafe(ref dst, i);
        }
        for (; i < length; i++)
            Unsafe.Add(ref dst, i) = (byte)(Unsafe.Add(ref src, i) ^ Unsafe.Add(ref key, i));
    }
}
