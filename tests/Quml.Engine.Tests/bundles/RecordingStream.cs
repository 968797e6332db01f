namespace Quml.Engine.Tests.bundles;

/// <summary>A seekable stream over bytes that records every byte range read from it, and whether it was closed.</summary>
internal sealed class RecordingStream(byte[] data, bool seekable = true) : MemoryStream(data, writable: false)
{
    public List<(long Start, int Count)> Reads { get; } = [];
    public bool Closed { get; private set; }

    public override bool CanSeek => seekable && base.CanSeek;

    public override int Read(byte[] buffer, int offset, int count)
    {
        var start = Position;
        var n = base.Read(buffer, offset, count);
        lock (Reads) Reads.Add((start, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        var start = Position;
        var n = base.Read(buffer);
        lock (Reads) Reads.Add((start, n));
        return n;
    }

    /// <summary>Every byte offset read.</summary>
    public HashSet<long> BytesRead()
    {
        lock (Reads) return Reads.SelectMany(r => Enumerable.Range(0, r.Count).Select(i => r.Start + i)).ToHashSet();
    }

    protected override void Dispose(bool disposing)
    {
        Closed = true;
        base.Dispose(disposing);
    }
}
