using System.Net;
using System.Text;

namespace Quml.Engine;

/// <summary>
/// One HTTP GET, sent on the process's shared <see cref="HttpClient"/> as soon as it is made. A step routine waits on
/// it with <c>yield return request</c>; the engine resumes the routine on the main thread in the first frame that sees
/// it done. The body is kept in memory. <c>file://</c> addresses are read from disk, for platforms that read shipped
/// files through requests.
/// </summary>
/// <remarks>
/// The outcome is published once and never changes afterwards: read the flags and the body only after
/// <see cref="EngineOperation.IsDone"/>. Dispose the request when finished with it (a <c>using</c> in the routine does
/// that also when the routine is stopped while waiting); disposing or aborting a request that is still running cancels
/// it and closes its connection.
/// </remarks>
public sealed class HttpGetRequest : EngineOperation, IDisposable
{
    static readonly HttpClient s_client = CreateClient();

    readonly object _gate = new();
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    CancellationTokenSource? _cancel;
    bool _aborted;
    bool _disposed;

    byte[] _bytes = [];
    string? _text;

    HttpGetRequest(string url, int timeoutSeconds)
    {
        Url = url;
        Timeout = Math.Max(0, timeoutSeconds);
    }

    /// <summary>
    /// Sends a GET for <paramref name="url"/> and returns at once; the request belongs to the current engine, which must
    /// exist. <paramref name="timeoutSeconds"/> bounds the whole request (connection, headers and body) on the engine's
    /// clock; 0 means no limit. Safe from any thread. An address that cannot be
    /// requested (malformed, or a scheme other than http, https and file) gives a request that is already done with a
    /// network error; this never throws for a bad address.
    /// </summary>
    public static HttpGetRequest Get(string url, int timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new HttpGetRequest(url, timeoutSeconds);
        request.Begin();
        return request;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>Seconds the request may take in all; 0 for no limit.</summary>
    public int Timeout { get; }

    /// <summary>HTTP status of the response; 200 for a file read; 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>No response arrived: no connection, a failed name lookup, a reset or truncated response, a time-out, an abort, or a missing file.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>A response arrived with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>Done without a network error and without an HTTP error status.</summary>
    public bool IsSuccess => IsDone && !IsNetworkError && !IsHttpError;

    /// <summary>What went wrong, for the log; null when the request succeeded or is not done.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes when the request is done, on any thread; for code outside the frame loop. Routines yield the request itself.</summary>
    public Task Completion => _completion.Task;

    /// <summary>The response body (also for an HTTP error status); empty until done and after a network error.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The response body as UTF-8 text, a leading byte-order mark left out; empty until done.</summary>
    public string Text => IsDone ? _text ??= DecodeText(_bytes) : "";

    /// <summary>
    /// Stops a request that is still running: it becomes done at once with a network error ("Request aborted") and
    /// its connection is closed. Does nothing to a request that is already done.
    /// </summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (IsDone) return;
            _aborted = true;
            _cancel?.Cancel();
        }
        Publish(0, [], network: true, error: "Request aborted");
    }

    /// <summary>Aborts the request if it is still running and lets go of its body.</summary>
    public void Dispose()
    {
        Abort();
        lock (_gate)
        {
            _disposed = true;
            _bytes = [];
            _text = null;
        }
    }

    void Begin()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Publish(0, [], network: true, error: $"Malformed address: {Url}");
            return;
        }
        if (uri.IsFile)
        {
            _cancel = NewCancellation();
            _ = ReadFileAsync(uri, _cancel.Token);
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Publish(0, [], network: true, error: $"Unsupported protocol: {uri.Scheme}");
            return;
        }
        _cancel = NewCancellation();
        _ = SendAsync(uri, _cancel.Token);
    }

    // The time-out runs on the engine's clock, so a test decides when it passes.
    CancellationTokenSource NewCancellation() =>
        new(Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : System.Threading.Timeout.InfiniteTimeSpan, Engine.TimeProvider);

    async Task SendAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // Headers first, then the body under the same token, so the time-out and an abort cover the whole transfer.
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var httpError = status >= 400;
            Publish(status, body, network: false, error: httpError ? $"HTTP/{response.Version} {status} {response.ReasonPhrase ?? ReasonOf(response.StatusCode)}" : null, httpError);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
        {
            Publish(0, [], network: true, error: FailureText(e, token));
        }
        finally
        {
            ReleaseCancellation();
        }
    }

    async Task ReadFileAsync(Uri uri, CancellationToken token)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false);
            Publish(200, bytes, network: false, error: null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Publish(0, [], network: true, error: $"Cannot read file: {uri.LocalPath} was not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            Publish(0, [], network: true, error: token.IsCancellationRequested ? FailureText(e, token) : $"Cannot read file: {e.Message}");
        }
        finally
        {
            ReleaseCancellation();
        }
    }

    string FailureText(Exception e, CancellationToken token)
    {
        // A cancelled transfer can surface as an I/O error from the body stream; the token tells which it was.
        if (token.IsCancellationRequested || e is OperationCanceledException)
            return Volatile.Read(ref _aborted) ? "Request aborted" : "Request timeout";
        var inner = e.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : $"{e.Message} ({inner})";
    }

    /// <summary>Sets the outcome once; the first of completion and abort wins.</summary>
    void Publish(int status, byte[] body, bool network, string? error, bool httpError = false)
    {
        lock (_gate)
        {
            if (IsDone) return;
            ResponseCode = status;
            IsNetworkError = network;
            IsHttpError = httpError;
            Error = error;
            _bytes = _disposed ? [] : body;
            Finish();
        }
        _completion.TrySetResult();
    }

    void ReleaseCancellation()
    {
        lock (_gate)
        {
            _cancel?.Dispose();
            _cancel = null;
        }
    }

    static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    static string ReasonOf(HttpStatusCode code) => code.ToString();

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Pooled connections are renewed now and then so a changed DNS entry is picked up in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };
        // Each request bounds itself with its own time-out; the client adds none.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
