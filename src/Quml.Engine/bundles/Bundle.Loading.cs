using System.Diagnostics.CodeAnalysis;

namespace Quml.Engine;

public sealed partial class Bundle
{
    /// <summary>The size of the reads a load makes on its stream when the caller names none.</summary>
    public const int DefaultReadBufferSize = 64 * 1024;

    /// <summary>
    /// Loads a bundle from a readable, seekable stream whose position 0 is the start of the bundle, reading only the
    /// header and the table. The bundle then owns the stream and closes it when it is unloaded. Gives null when
    /// the content is no valid bundle or its CRC differs from <paramref name="crc"/> (0 skips that check); the stream
    /// is then left open for the caller.
    /// </summary>
    /// <param name="managedReadBufferSize">The size of each read made on the stream; 0 for <see cref="DefaultReadBufferSize"/>.</param>
    public static Bundle? LoadFromStream(Stream stream, uint crc = 0, uint managedReadBufferSize = 0) =>
        TryLoadFromStream(stream, crc, managedReadBufferSize, out var bundle, out _) ? bundle : null;

    /// <summary>As <see cref="LoadFromStream"/>, telling why a load gave no bundle.</summary>
    public static bool TryLoadFromStream(Stream stream, uint crc, uint managedReadBufferSize,
        [NotNullWhen(true)] out Bundle? bundle, [NotNullWhen(false)] out string? error)
    {
        CheckStream(stream);
        try
        {
            bundle = Open(stream, crc, ReadBufferSize(managedReadBufferSize));
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Starts loading a bundle from a stream on a worker thread; see <see cref="LoadFromStream"/>.</summary>
    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, uint crc = 0, uint managedReadBufferSize = 0)
    {
        CheckStream(stream);
        var request = new BundleLoadRequest();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                TryLoadFromStream(stream, crc, managedReadBufferSize, out var bundle, out var error);
                request.Complete(bundle, error);
            }
            catch (Exception e)
            {
                // Nothing may leave the worker thread (that would end the process): the request fails instead.
                request.Complete(null, e.Message);
            }
        }, null);
        return request;
    }

    /// <summary>Loads a bundle from its whole content in memory; null when it is no valid bundle or its CRC differs (0 skips that check).</summary>
    public static Bundle? LoadFromMemory(byte[] data, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LoadFromStream(new MemoryStream(data, writable: false), crc);
    }

    /// <summary>Starts loading a bundle from memory on a worker thread.</summary>
    public static BundleLoadRequest LoadFromMemoryAsync(byte[] data, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LoadFromStreamAsync(new MemoryStream(data, writable: false), crc);
    }

    static void CheckStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead || !stream.CanSeek)
            throw new ArgumentException("a bundle loads from a readable, seekable stream", nameof(stream));
    }

    static int ReadBufferSize(uint requested) =>
        requested == 0 ? DefaultReadBufferSize : (int)Math.Min(requested, (uint)Array.MaxLength);

    static Bundle Open(Stream stream, uint expectedCrc, int readBufferSize)
    {
        var length = stream.Length;
        if (length < BundleFormat.HeaderSize) throw new InvalidDataException($"not a bundle: {length} bytes are too few for its header");
        stream.Seek(0, SeekOrigin.Begin);
        var header = new byte[BundleFormat.HeaderSize];
        ReadFully(stream, header, readBufferSize);
        var (tableLength, recordedCrc) = BundleFormat.ReadHeader(header, length);
        var table = new byte[tableLength];
        ReadFully(stream, table, readBufferSize);
        var crc = Crc32C.Compute(table);
        if (crc != recordedCrc) throw new InvalidDataException($"the bundle's table is damaged (CRC {crc:x8}, header records {recordedCrc:x8})");
        if (expectedCrc != 0 && crc != expectedCrc) throw new InvalidDataException($"the bundle's CRC is {crc:x8}, not the expected {expectedCrc:x8}");
        var dataStart = BundleFormat.HeaderSize + (long)tableLength;
        var (name, assets) = BundleFormat.ReadTable(table, length - dataStart);
        return new Bundle(stream, name, crc, assets, dataStart, readBufferSize);
    }
}
