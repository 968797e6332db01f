namespace Quml.Engine;

/// <summary>
/// The CRC-32 of PNG chunks (polynomial 0xEDB88320, reflected, starting and ending with all bits set): one home for
/// the writer that makes pictures and the importers that check the chunks of authors' images.
/// </summary>
public static class PngCrc
{
    static readonly uint[] s_table = BuildTable();

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Append(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>The CRC of <paramref name="first"/> followed by <paramref name="then"/> (a chunk's type and data).</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> then) => Append(Append(0xFFFFFFFFu, first), then) ^ 0xFFFFFFFFu;

    static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
