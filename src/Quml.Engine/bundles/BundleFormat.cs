using System.Buffers.Binary;
using System.Text;

namespace Quml.Engine;

/// <summary>
/// The layout of a bundle's plain content:
/// <code>
/// offset 0   4 bytes  "QMBD"
///        4   2        format version (1)
///        6   2        flags (0)
///        8   4        table length T
///       12   4        CRC-32C of the table: the bundle's CRC
///       16   T        table: name, asset count, then per asset its location, kind, offset, length and payload CRC-32C
///  16 + T             data: the payloads, at the offsets the table gives
/// </code>
/// Integers are little-endian; the table uses 7-bit encoded counts and length-prefixed UTF-8 texts. Because the table
/// holds the CRC of every payload, the table's CRC vouches for the whole content, while a load reads only the table
/// and the payloads asked for, each checked against its own CRC.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "QMBD"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    /// <summary>A table larger than this is taken for damage rather than read into memory.</summary>
    public const int MaxTableLength = 64 << 20;

    public static void WriteHeader(Span<byte> header, int tableLength, uint tableCrc)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], tableCrc);
    }

    /// <summary>Checks a header; gives the table length and the CRC it records.</summary>
    public static (int TableLength, uint Crc) ReadHeader(ReadOnlySpan<byte> header, long contentLength)
    {
        if (!header[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a bundle: the signature is missing");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new InvalidDataException($"bundle format version {version} is not supported (this engine reads {Version})");
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0) throw new InvalidDataException("the bundle header has unknown flags");
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (tableLength < 0 || tableLength > MaxTableLength || tableLength > contentLength - HeaderSize)
            throw new InvalidDataException($"the bundle's table length {tableLength} does not fit its {contentLength} bytes");
        return (tableLength, BinaryPrimitives.ReadUInt32LittleEndian(header[12..]));
    }

    public static byte[] WriteTable(string name, IReadOnlyList<BundleAssetInfo> assets)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(name);
            w.Write7BitEncodedInt(assets.Count);
            foreach (var a in assets)
            {
                w.Write(a.Location);
                w.Write((byte)a.Kind);
                w.Write7BitEncodedInt64(a.Offset);
                w.Write7BitEncodedInt64(a.Length);
                w.Write(a.Crc);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Parses and checks a table against the size of the data section that follows it.</summary>
    public static (string Name, BundleAssetInfo[] Assets) ReadTable(byte[] table, long dataLength)
    {
        using var r = new BinaryReader(new MemoryStream(table, writable: false), Encoding.UTF8);
        try
        {
            var name = r.ReadString();
            var count = r.Read7BitEncodedInt();
            // Each entry takes at least 8 bytes, which bounds a damaged count before anything is allocated for it.
            if (count < 0 || (long)count * 8 > table.Length) throw new InvalidDataException($"the bundle's table claims {count} assets");
            var assets = new BundleAssetInfo[count];
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            for (var i = 0; i < count; i++)
            {
                var location = r.ReadString();
                var kind = (AssetKind)r.ReadByte();
                var offset = r.Read7BitEncodedInt64();
                var length = r.Read7BitEncodedInt64();
                var crc = r.ReadUInt32();
                if (location.Length == 0) throw new InvalidDataException($"asset {i} of the bundle has no location");
                if (!seen.Add(location)) throw new InvalidDataException($"the bundle holds '{location}' twice");
                if (!Enum.IsDefined(kind)) throw new InvalidDataException($"asset '{location}' has the unknown kind {(byte)kind}");
                if (offset < 0 || length < 0 || length > Array.MaxLength || offset > dataLength - length)
                    throw new InvalidDataException($"asset '{location}' ({length} bytes at {offset}) lies outside the bundle's {dataLength} data bytes");
                assets[i] = new BundleAssetInfo(location, kind, length, crc) { Offset = offset };
            }
            if (r.BaseStream.Position != table.Length) throw new InvalidDataException("the bundle's table has bytes after its last entry");
            return (name, assets);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"the bundle's table is malformed: {e.Message}", e);
        }
    }
}
