using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Quml.Packages;

/// <summary>
/// One file of a download run: what it must be (size and SHA-256 from the manifest), where to get it, and the state of
/// its attempts. <see cref="FetchAsync"/> runs one attempt on a worker thread; the run's scheduler owns everything else.
/// </summary>
internal sealed class FileDownload(ManifestBundle bundle, string mainUrl, string fallbackUrl)
{
    long _received;
    long _networkBytes;
    int _verificationFailures;
    bool _deltaFailed;

    public ManifestBundle Bundle { get; } = bundle;
    public string MainUrl { get; } = mainUrl;
    public string FallbackUrl { get; } = fallbackUrl;

    /// <summary>Attempts made so far.</summary>
    public int Attempts { get; set; }

    /// <summary>Timestamp (of the run's clock) before which the next attempt must not start.</summary>
    public long NotBefore { get; set; }

    public Task? Running { get; set; }

    /// <summary>Bytes of this file on disk so far, resumed bytes included; written by the worker, read by the scheduler.</summary>
    public long Received => Volatile.Read(ref _received);

    /// <summary>An older version of the bundle on disk to build this one from (<see cref="DeltaDownload"/>); null downloads it whole.</summary>
    public string? BasePath { get; init; }

    /// <summary>Whether <see cref="BasePath"/> is the cache's own file, which may be removed when it turns out damaged.</summary>
    public bool BaseInCache { get; init; }

    /// <summary>The older file found damaged and no longer used as a base (removed when it was the cache's), for the run to log.</summary>
    public string? DroppedBasePath { get; private set; }

    /// <summary>Set by the run once it has logged the dropped base.</summary>
    public bool DroppedBaseLogged { get; set; }

    internal void DropBase(string path)
    {
        DroppedBasePath = path;
        if (!BaseInCache) return;
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The average chunk size the manifest's chunk lists were cut with.</summary>
    public int ChunkSize { get; init; }

    /// <summary>Bytes received from the network for this file, over every attempt.</summary>
    public long NetworkBytes => Interlocked.Read(ref _networkBytes);

    /// <summary>
    /// Times what the server sent did not verify against the manifest (a chunk of a delta, an assembled or a whole file,
    /// a size): the server's file is wrong, and fetching it again and again only costs the player's data plan.
    /// </summary>
    public int VerificationFailures => Volatile.Read(ref _verificationFailures);

    internal void CountVerificationFailure() => Interlocked.Increment(ref _verificationFailures);

    /// <summary>Attempts alternate: main, fallback, main, ...</summary>
    public string UrlFor(int attempt) => attempt % 2 == 0 ? MainUrl : FallbackUrl;

    /// <summary>
    /// Downloads the file into its partial name in the cache's temp folder, resuming a kept partial file with a Range
    /// request, verifies size and SHA-256 and moves it into the cache. A server that answers a Range request with 200,
    /// with a 206 that starts elsewhere, or with 416, gets the file asked for from the start. Throws
    /// <see cref="DownloadException"/> with the cause; a partial file that is a true prefix is kept for the next attempt.
    /// </summary>
    public async Task FetchAsync(string url, HttpClient http, BundleCache cache, DownloadSettings settings, CancellationToken cancel)
    {
        var size = Bundle.Size;
        var partial = cache.PartialPath(Bundle);
        if (BasePath is not null && Bundle.Chunks.Count > 0 && ChunkSize > 0 && !_deltaFailed)
        {
            if (await DeltaDownload.RunAsync(this, url, BasePath, partial, http, settings, cancel).ConfigureAwait(false) == DeltaDownload.Outcome.Complete)
            {
                cache.CommitVerified(Bundle, partial);
                return;
            }
            // Once a delta has failed for a file, its later attempts take the whole file.
            _deltaFailed = true;
            if (VerificationFailures >= 2) throw new DownloadException("the server's file does not match the manifest", DownloadFailure.WrongFile);
        }
        for (var restarts = 0; ; restarts++)
        {
            if (restarts > 2) throw new DownloadException("the server's answers to a resumed request do not fit the file");
            var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            if (have > size)
            {
                File.Delete(partial);
                have = 0;
            }
            if (have == size && size > 0)
            {
                // A run that was stopped between the last byte and the move into the cache.
                Publish(have);
                if (BundleCache.Verify(partial, Bundle))
                {
                    cache.CommitVerified(Bundle, partial);
                    return;
                }
                File.Delete(partial);
                have = 0;
            }
            Publish(have);

            var (stall, link) = StalledRequest.StartStallTimer(settings, cancel);
            using var stallTimer = stall;
            using var stallLink = link;
            using (var response = await StalledRequest.SendAsync(http, url, have > 0 ? new RangeHeaderValue(have, null) : null, stall, settings, cancel).ConfigureAwait(false))
            {
                long offset;
                if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
                {
                    var range = response.Content.Headers.ContentRange;
                    if (range is not { HasRange: true } || range.From != have || (range.Length is { } total && total != size))
                    {
                        File.Delete(partial);
                        continue;
                    }
                    offset = have;
                }
                else if (response.StatusCode == HttpStatusCode.OK)
                {
                    offset = 0;
                }
                else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
                {
                    File.Delete(partial);
                    continue;
                }
                else
                {
                    throw new DownloadException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", DownloadFailure.Server);
                }

                if (response.Content.Headers.ContentLength is { } announced && offset + announced != size)
                {
                    // A resumed answer that does not fit the rest of the file: the kept part goes and the file is asked
                    // for from its first byte, which a host that mishandles ranges still serves right.
                    if (offset > 0)
                    {
                        File.Delete(partial);
                        continue;
                    }
                    TryDelete(partial);
                    CountVerificationFailure();
                    throw new DownloadException($"the server announces {announced} bytes, the manifest {size}", DownloadFailure.WrongFile);
                }
                await ReceiveAsync(response, offset, partial, stall, settings, cancel).ConfigureAwait(false);
                cache.CommitVerified(Bundle, partial);
                return;
            }
        }
    }

    async Task ReceiveAsync(HttpResponseMessage response, long offset, string partial, CancellationTokenSource stall, DownloadSettings settings, CancellationToken cancel)
    {
        var size = Bundle.Size;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(settings.BufferSize);
        try
        {
            var got = offset;
            using (var file = new FileStream(partial, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 0))
            {
                if (offset > 0)
                {
                    // The kept bytes count towards the hash: read them back once.
                    int n;
                    long left = offset;
                    while (left > 0 && (n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
                    {
                        hash.AppendData(buffer, 0, n);
                        left -= n;
                    }
                    file.SetLength(offset);
                    file.Position = offset;
                }
                else
                {
                    file.SetLength(0);
                }

                Stream body;
                try
                {
                    body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new DownloadException($"stalled: no data for {settings.StallTimeout.TotalSeconds:0.###} s", DownloadFailure.Slow);
                }
                await using (body)
                {
                    while (true)
                    {
                        stall.CancelAfter(settings.StallTimeout);
                        int n;
                        try
                        {
                            n = await body.ReadAsync(buffer.AsMemory(0, settings.BufferSize), stall.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                        {
                            throw new DownloadException($"stalled: no data for {settings.StallTimeout.TotalSeconds:0.###} s after {got} of {size} bytes", DownloadFailure.Slow);
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException)
                        {
                            throw new DownloadException($"the connection broke after {got} of {size} bytes: {e.Message}");
                        }
                        if (n == 0) break;
                        if (got + n > size)
                        {
                            file.Dispose();
                            TryDelete(partial);
                            CountVerificationFailure();
                            throw new DownloadException($"the server sent more than the {size} bytes of the manifest", DownloadFailure.WrongFile);
                        }
                        try
                        {
                            file.Write(buffer, 0, n);
                        }
                        catch (IOException e)
                        {
                            throw DownloadException.FromWrite(e, partial);
                        }
                        hash.AppendData(buffer, 0, n);
                        got += n;
                        CountNetworkBytes(n);
                        Publish(got);
                    }
                }
                if (got < size) throw new DownloadException($"the body ended after {got} of {size} bytes");
                if (settings.FlushToDisk) file.Flush(flushToDisk: true);
            }
            var digest = hash.GetHashAndReset();
            if (!digest.AsSpan().SequenceEqual(Bundle.Sha256))
            {
                TryDelete(partial);
                Publish(0);
                CountVerificationFailure();
                throw new DownloadException($"SHA-256 {Convert.ToHexStringLower(digest)[..16]}… differs from the manifest's {Bundle.Sha256Hex[..16]}…; the file was refused", DownloadFailure.WrongFile);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal void Publish(long bytes) => Volatile.Write(ref _received, bytes);

    internal void CountNetworkBytes(int n) => Interlocked.Add(ref _networkBytes, n);

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
