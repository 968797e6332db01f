/*
 * Serves byte arrays over HTTP from sockets handled directly, without a web framework. The
 * constructor binds, listens and starts AcceptAsync, which hands each connection to its own
 * ServeAsync loop; that loop finds a request head with HeaderEnd, looks up the path, and lets
 * RangeOf choose between a partial and a full answer. The loops share the file map, which must not
 * change while the server runs, the two counters, updated through Interlocked, and the stop token
 * that Dispose cancels.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quml.Bench;

/// <summary>
/// A minimal HTTP/1.1 file server on loopback for the download benchmarks: GET of files held in memory, single byte
/// ranges ("bytes=a-b" and "bytes=a-", answered 206), keep-alive, one thread-pool loop per connection. Counts the body
/// bytes it sends. Small and fast, so the clients measured are the bottleneck, not the server.
/// </summary>
public sealed class DownloadServer : IDisposable
{
    readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly IReadOnlyDictionary<string, byte[]> _files;
    readonly CancellationTokenSource _stop = new();

    public DownloadServer(IReadOnlyDictionary<string, byte[]> files)
    {
        _files = files;
        // Port 0 lets the system pick a free port, so the real number can be read only after Bind.
        // Listening starts before the constructor returns, so clients may connect at once.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1024);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    long _bytesSent;

    /// <summary>Body bytes sent since the server started or since the last <see cref="ResetCount"/>.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    long _requests;

    /// <summary>Files and ranges answered since the server started or since the last <see cref="ResetCount"/>.</summary>
    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>
    /// The counters are zeroed one after the other, so call this between measurements, when no
    /// response is in progress.
    /// </summary>
    public void ResetCount()
    {
        Interlocked.Exchange(ref _bytesSent, 0);
        Interlocked.Exchange(ref _requests, 0);
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Head and body go out in separate writes; without this, a short body could be held
            // back until the client acknowledges the head.
            client.NoDelay = true;
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(Socket client)
    {
        using var stream = new NetworkStream(client, ownsSocket: true);
        var buffer = new byte[8192];
        var filled = 0;
        try
        {
            while (true)
            {
                int end;
                while ((end = HeaderEnd(buffer, filled)) < 0)
                {
                    // A head that fills all 8192 bytes without its blank line ends the connection.
                    if (filled == buffer.Length) return;
                    var n = await stream.ReadAsync(buffer.AsMemory(filled), _stop.Token);
                    if (n == 0) return;
                    filled += n;
                }
                var head = Encoding.ASCII.GetString(buffer, 0, end);
                // Drops the head and its four-byte terminator and moves the rest to the front,
                // keeping the start of a following request. With end 100 and filled 130, 26 bytes
                // remain.
                Buffer.BlockCopy(buffer, end + 4, buffer, 0, filled - end - 4);
                filled -= end + 4;
                var target = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ')[1];
                // "/1.0/a?x=1" becomes "1.0/a", the form of the map's keys.
                var path = Uri.UnescapeDataString(target.Split('?')[0].TrimStart('/'));
                if (!_files.TryGetValue(path, out var body))
                {
                    // The zero length tells the client the answer is complete, so the connection
                    // stays usable. Neither counter moves.
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), _stop.Token);
                    continue;
                }
                if (RangeOf(head, body.Length) is { } range)
                {
                    var (from, to) = range;
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 206 Partial Content\r\nContent-Length: {to - from + 1}\r\nContent-Range: bytes {from}-{to}/{body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(body.AsMemory(from, to - from + 1), _stop.Token);
                    // Both ends are inclusive: 0-99 is 100 bytes. Counting follows the write, so a
                    // broken-off response is not counted.
                    Interlocked.Add(ref _bytesSent, to - from + 1);
                    Interlocked.Increment(ref _requests);
                    continue;
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n"), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                Interlocked.Add(ref _bytesSent, body.Length);
                Interlocked.Increment(ref _requests);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The single byte range a request asks for, or null for the whole file.</summary>
    static (int From, int To)? RangeOf(string head, int length)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (!line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase)) continue;
            var spec = line["Range: bytes=".Length..].Split('-');
            if (spec.Length != 2 || !int.TryParse(spec[0], out var from) || from >= length) return null;
            // An open end means the last byte, and an end past the file is clamped: "900-2000" of
            // 1000 bytes gives 900-999. An unreadable end becomes -1, which fails the check below
            // and yields the whole file, as do "-500" and a start beyond the end.
            var to = spec[1].Length == 0 ? length - 1 : int.TryParse(spec[1], out var t) ? Math.Min(t, length - 1) : -1;
            return to >= from ? (from, to) : null;
        }
        return null;
    }

    /// <summary>
    /// Returns the index of the first byte of the blank-line sequence, which is also the head's
    /// length, or -1 while more must be read.
    /// </summary>
    static int HeaderEnd(byte[] buffer, int filled)
    {
        for (var i = 3; i < filled; i++)
            if (buffer[i] == '\n' && buffer[i - 1] == '\r' && buffer[i - 2] == '\n' && buffer[i - 3] == '\r') return i - 3;
        return -1;
    }

    public void Dispose()
    {
        // Cancelling first ends pending accepts, reads and writes with an exception the loops
        // catch; Dispose does not wait for them.
        _stop.Cancel();
        _listener.Dispose();
    }
}
