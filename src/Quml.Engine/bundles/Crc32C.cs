using System.Buffers.Binary;
using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// CRC-32C (Castagnoli), the checksum of bundle contents. This polynomial has a processor instruction on x86 and
/// ARM, which <see cref="BitOperations.Crc32C(uint, ulong)"/> uses, so checking every asset read costs little.
/// </summary>
public static class Crc32C
{
    public static uint Compute(ReadOnlySpan<byte> data) => ~Update(~0u, data);

    /// <summary>Continues a checksum: <c>Append(Compute(a), b) == Compute(a + b)</c>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data) => ~Update(~crc, data);

    static uint Update(uint state, ReadOnlySpan<byte> data)
    {
        while (data.Length >= 8)
        {
            state = BitOperations.Crc32C(state, BinaryPrimitives.ReadUInt64LittleEndian(data));
            data = data[8..];
        }
        foreach (var b in data)
            state = BitOperations.Crc32C(state, b);
        return state;
    }
}
