using Microsoft.AspNetCore.Http;

namespace Quml.DevServer;

/// <summary>Writes a <see cref="Reply"/> to the response, applying the body faults (truncate, short body, corrupt, stall).</summary>
static class ReplyWriter
{
    const int ChunkSize = 64 * 1024;

    /// <param name="hold">Ends a stall: cancelled when the client goes away or the server stops.</param>
    public static async Task WriteAsync(HttpContext ctx, Reply reply, FaultRule? fault, CancellationToken hold)
    {
        var response = ctx.Response;
        var abort = ctx.RequestAborted;
        response.StatusCode = reply.Status;
        if (reply.ContentType is not null)
            response.ContentType = reply.ContentType;
        foreach (var (name, value) in reply.Headers)
            response.Headers[name] = value;

        var kind = fault?.Kind;
        var length = reply.Length;
        // What is actually sent of the body: the real length, or fewer bytes for the faults that cut it.
        var sent = kind is FaultKind.Truncate or FaultKind.ShortBody or FaultKind.Stall ? CutLength(fault!, length) : length;
        response.ContentLength = kind == FaultKind.ShortBody ? sent : length;

        if (HttpMethods.IsHead(ctx.Request.Method))
            return;

        if (kind is not (FaultKind.Truncate or FaultKind.ShortBody or FaultKind.Stall or FaultKind.Corrupt))
        {
            if (reply.FilePath is not null)
                await response.SendFileAsync(reply.FilePath, reply.FileOffset, reply.Length, abort);
            else if (reply.Bytes!.Length > 0)
                await response.Body.WriteAsync(reply.Bytes, abort);
            return;
        }

        await response.StartAsync(abort);
        await using (var body = reply.OpenBody())
        {
            var flipFrom = kind == FaultKind.Corrupt ? fault!.Offset ?? length / 2 : -1;
            var flipTo = kind == FaultKind.Corrupt ? flipFrom + fault!.Count : -1;
            await CopyAsync(body, response.Body, sent, flipFrom, flipTo, abort);
        }
        await response.Body.FlushAsync(abort);

        // Truncate simply ends here, short of the announced length: the server then sends what was written and
        // closes the connection, so the client sees the body end early. Aborting instead could throw away the
        // written bytes before they leave. (The server logs a "Content-Length mismatch" error for it; that is expected.)
        if (kind == FaultKind.Stall)
        {
            await HoldAsync(hold);
            ctx.Abort();
        }
    }

    /// <summary>Bytes a cutting fault sends: its "bytes" or half, and always fewer than the whole so the cut is real.</summary>
    static long CutLength(FaultRule fault, long length)
    {
        if (length == 0)
            return 0;
        return Math.Clamp(fault.Bytes ?? length / 2, 0, length - 1);
    }

    static async Task CopyAsync(Stream from, Stream to, long count, long flipFrom, long flipTo, CancellationToken ct)
    {
        var buffer = new byte[ChunkSize];
        long position = 0;
        while (position < count)
        {
            var n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - position)), ct);
            if (n == 0)
                throw new IOException("the body ended before its announced length");
            // Flip the bytes of [flipFrom, flipTo) that fall into this chunk.
            var a = Math.Max(flipFrom, position);
            var b = Math.Min(flipTo, position + n);
            for (var i = a; i < b; i++)
                buffer[i - position] ^= 0xFF;
            await to.WriteAsync(buffer.AsMemory(0, n), ct);
            position += n;
        }
    }

    /// <summary>Waits until the token ends it: the client gave up or the server is stopping.</summary>
    public static async Task HoldAsync(CancellationToken hold)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, hold);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
