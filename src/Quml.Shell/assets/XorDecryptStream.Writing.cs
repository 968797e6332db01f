// The stream is read-only: every way of writing fails the same way.
public partial class XorDecryptStream
{
    const string ReadOnlyMessage = "XorDecryptStream 只支持读取";

    /// <summary>
    /// Arguments are not checked first, so even a null buffer or a count of zero ends in
    /// NotSupportedException.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException(ReadOnlyMessage);

    public override void Write(ReadOnlySpan<byte> buffer) => throw new NotSupportedException(ReadOnlyMessage);

    public override void WriteByte(byte value) => throw new NotSupportedException(ReadOnlyMessage);

    /// <summary>
    /// Throws at the call itself instead of returning a faulted task, so a caller that never awaits
    /// still meets the failure.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        throw new NotSupportedException(ReadOnlyMessage);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        throw new NotSupportedException(ReadOnlyMessage);

    /// <summary>
    /// Fails before any IAsyncResult exists, so the callback is never run and there is no result to
    /// hand to EndWrite.
    /// </summary>
    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        throw new NotSupportedException(ReadOnlyMessage);

    public override void EndWrite(IAsyncResult asyncResult) => throw new NotSupportedException(ReadOnlyMessage);
}
