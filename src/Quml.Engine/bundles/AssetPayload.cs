using System.Text;

namespace Quml.Engine;

/// <summary>Reading and writing the binary payloads of the built-in asset kinds (little-endian, length-prefixed UTF-8 texts).</summary>
internal static class AssetPayload
{
    public static byte[] Write(Action<BinaryWriter> write)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
            write(writer);
        return memory.ToArray();
    }

    /// <summary>Decodes a payload; a payload that is cut short, malformed or longer than its content is invalid data.</summary>
    public static T Read<T>(BundleAssetInfo info, byte[] payload, Func<BinaryReader, T> read)
    {
        using var reader = new BinaryReader(new MemoryStream(payload, writable: false), Encoding.UTF8);
        T value;
        try
        {
            value = read(reader);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or FormatException or IOException)
        {
            throw new InvalidDataException($"asset '{info.Location}': malformed {info.Kind} payload: {e.Message}", e);
        }
        if (reader.BaseStream.Position != payload.Length)
            throw new InvalidDataException($"asset '{info.Location}': {payload.Length - reader.BaseStream.Position} bytes after the end of its {info.Kind} payload");
        return value;
    }

    /// <summary>Reads a count that must be non-negative and no larger than what is left of the payload.</summary>
    public static int ReadCount(BinaryReader reader, int minBytesEach)
    {
        var count = reader.Read7BitEncodedInt();
        var left = reader.BaseStream.Length - reader.BaseStream.Position;
        if (count < 0 || (long)count * minBytesEach > left) throw new FormatException($"count {count} exceeds the payload");
        return count;
    }

    public static byte[] ReadRest(BinaryReader reader) =>
        reader.ReadBytes((int)(reader.BaseStream.Length - reader.BaseStream.Position));
}
