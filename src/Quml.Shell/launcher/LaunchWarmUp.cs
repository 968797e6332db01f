using System.Net.Sockets;
using System.Runtime;
using System.Text;

/// <summary>
/// What a launch gets ready on other cores while its window opens, before the launcher needs it.
/// <list type="bullet">
/// <item>The record of the code a launch runs: each launch writes which methods it compiled and prepared into the
/// per-user data folder, and the next launch has the runtime compile and prepare them again on a background core
/// instead of one by one on first call. A missing or stale record only costs that help; a folder that cannot be
/// written only means no record.</item>
/// <item>The HTTP stack: one request answered in memory (nothing connects, nothing leaves the process) and a socket
/// made and closed load and prepare the client's code, so the launcher's first requests (the config request, the
/// first telemetry) cost less of the stack's first use (40-80 ms on a worker thread here).</item>
/// </list>
/// </summary>
public static class LaunchWarmUp
{
    /// <summary>The record's folder below the per-user data folder, and its file name.</summary>
    public const string ProfileFolder = "launch";
    public const string ProfileFileName = "startup.profile";

    /// <summary>Starts both; call it first thing in the app, before the window opens.</summary>
    public static void Start(string persistentDataPath)
    {
        StartProfile(persistentDataPath);
        _ = Task.Run(WarmHttpAsync);
    }

    /// <summary>Starts the runtime's startup profile in the per-user data folder; false when the folder cannot be made.</summary>
    internal static bool StartProfile(string persistentDataPath)
    {
        try
        {
            var folder = Path.Combine(persistentDataPath, ProfileFolder);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(ProfileFileName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the help is lost.
            return false;
        }
    }

    /// <summary>Runs the in-memory request; true when its reply was read whole, false when something refused it.</summary>
    internal static async Task<bool> WarmHttpAsync()
    {
        try
        {
            using (new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)) { }
            using var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new AnsweringStream()),
            };
            using var client = new HttpClient(handler);
            using var response = await client.GetAsync("http://localhost/", HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return (await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false)).Length == 2;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or OperationCanceledException or InvalidOperationException or NotSupportedException)
        {
            // Only the help is lost.
            return false;
        }
    }

    /// <summary>A connection that takes the request and answers it with a small fixed JSON reply.</summary>
    sealed class AnsweringStream : Stream
    {
        static readonly byte[] s_reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{}");
        int _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, s_reply.Length - _read);
            s_reply.AsSpan(_read, n).CopyTo(buffer);
            _read += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.FromResult(Read(buffer.AsSpan(offset, count)));

        public override void Write(byte[] buffer, int offset, int count) { }

        public override void Write(ReadOnlySpan<byte> buffer) { }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush() { }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
