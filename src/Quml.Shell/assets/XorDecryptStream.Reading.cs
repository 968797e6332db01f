using System.Buffers;
using System.Runtime.InteropServices;

// Every way of reading ends in ReadPlain or ReadPlainInto, which read the file through the base class's array read
// (the one base member that goes straight to the file) and unscramble by logical position. The base class's other
// read paths route back into the overridable array read or bypass it depending on how they are called, so none of
// them is used and each is overridden here.
public partial class XorDecryptStream
{
    // A span read goes through a pooled array; larger spans are filled in pieces of this size.
    const int SpanChunk = 1 << 20;

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return ReadPlain(buffer, offset, count);
    }

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        var chunk = Math.Min(buffer.Length, SpanChunk);
        var raw = ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            var total = 0;
            while (total < buffer.Length)
            {
                var want = Math.Min(chunk, buffer.Length - total);
                var n = ReadPlainInto(raw, want, buffer[total..]);
                total += n;
                if (n < want) break;
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    public override int ReadByte()
    {
        var one = _oneByte ??= new byte[1];
        return ReadPlain(one, 0, 1) == 0 ? -1 : one[0];
    }

    // The file is opened for synchronous use, so asynchronous reads complete on the caller's thread.
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled<int>(cancellationToken);
        try
        {
            return new ValueTask<int>(MemoryMarshal.TryGetArray<byte>(buffer, out var segment)
                ? ReadPlain(segment.Array!, segment.Offset, segment.Count)
                : Read(buffer.Span));
        }
        catch (Exception e)
        {
            return ValueTask.FromException<int>(e);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        return ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = ReadPlain(buffer, 0, bufferSize)) > 0)
                destination.Write(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ValidateCopyToArguments(destination, bufferSize);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = ReadPlain(buffer, 0, bufferSize)) > 0)
            {
                cancellationToken.ThrowIfCancellationRequested();
                await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>One file read into the caller's array, then one pass of XOR over the bytes read, in place.</summary>
    int ReadPlain(byte[] buffer, int offset, int count)
    {
        var n = base.Read(buffer, offset, count);
        if (n <= 0) return 0;
        if (_isEncrypted)
        {
            var span = buffer.AsSpan(offset, n);
            _pattern!.Apply(span, span, _virtualPosition);
        }
        _virtualPosition += n;
        return n;
    }

    /// <summary>One file read into <paramref name="raw"/>, then one pass of XOR from it into <paramref name="destination"/>.</summary>
    int ReadPlainInto(byte[] raw, int count, Span<byte> destination)
    {
        var n = base.Read(raw, 0, count);
        if (n <= 0) return 0;
        if (_isEncrypted) _pattern!.Apply(raw.AsSpan(0, n), destination, _virtualPosition);
        else raw.AsSpan(0, n).CopyTo(destination);
        _virtualPosition += n;
        return n;
    }
}
