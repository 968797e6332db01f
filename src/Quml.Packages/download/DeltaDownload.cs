using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Quml.Packages;

/// <summary>
/// Builds a new version of a bundle from an older one on disk and the pieces it lacks. The manifest lists the new file's
/// content-defined chunks; the older file is cut with the same chunker, and every chunk found there (by SHA-256) is
/// copied, every other one fetched from the bundle's own address with a Range request, so the host stays a static file
/// server. The file is assembled in order into its partial name, which therefore always holds a true prefix of the new
/// file: a killed run resumes from the last whole chunk, by delta or whole-file download alike. Each chunk is checked as
/// it is written and the whole file before it may enter the cache.
/// </summary>
internal static class DeltaDownload
{
    /// <summary>Consecutive missing chunks are asked for in one request up to this many bytes.</summary>
    const long MaxRangeBytes = 8 << 20;

    public enum Outcome
    {
        /// <summary>The partial file holds the whole new file, verified.</summary>
        Complete,

        /// <summary>A delta cannot work here (the host ignores ranges, a chunk or the result differs): download the whole file.</summary>
        WholeFile,
    }

    /// <summary>
    /// Assembles <paramref name="partial"/> from <paramref name="basePath"/> and ranges of <paramref name="url"/>. Network
    /// trouble throws <see cref="DownloadException"/> with the partial file kept for the next attempt.
    /// </summary>
    public static async Task<Outcome> RunAsync(FileDownload download, string url, string basePath, string partial, HttpClient http, DownloadSettings settings, CancellationToken cancel)
    {
        var bundle = download.Bundle;
        var chunks = bundle.Chunks;
        Dictionary<ulong, (long Offset, int Length)> local;
        try
        {
            local = IndexOf(basePath, download.ChunkSize, out var baseHash);
            // The older file's name carries the start of its SHA-256: a file damaged on disk since it was verified is
            // no base (its chunks would be refused one by one), and, when it is the cache's, it goes.
            if (!BaseNameMatches(basePath, baseHash))
            {
                download.DropBase(basePath);
                return Outcome.WholeFile;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.WholeFile;
        }

        var offsets = new long[chunks.Count + 1];
        for (var i = 0; i < chunks.Count; i++) offsets[i + 1] = offsets[i] + chunks[i].Length;
        var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        if (have > bundle.Size) have = 0;
        // Resume from the last whole chunk of the kept prefix.
        var next = Array.BinarySearch(offsets, have);
        if (next < 0) next = ~next - 1;
        if (next >= chunks.Count) next = chunks.Count;

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(settings.BufferSize, chunks.Count == 0 ? 0 : chunks.Max(c => c.Length)));
        try
        {
            using var output = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
            output.SetLength(offsets[next]);
            output.Position = offsets[next];
            download.Publish(offsets[next]);
            using var source = new FileStream(basePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            while (next < chunks.Count)
            {
                var chunk = chunks[next];
                if (local.TryGetValue(Key(chunk.Sha256), out var found) && found.Length == chunk.Length)
                {
                    // Hashed when indexed a moment ago; should the older file change in between, the check of the
                    // whole file below catches it and the file comes whole.
                    source.Position = found.Offset;
                    source.ReadExactly(buffer, 0, chunk.Length);
                    output.Write(buffer, 0, chunk.Length);
                    download.Publish(offsets[++next]);
                    continue;
                }
                var last = next;
                while (last + 1 < chunks.Count && !Have(local, chunks[last + 1]) && offsets[last + 2] - offsets[next] <= MaxRangeBytes) last++;
                if (!await FetchRangeAsync(download, url, next, last, offsets, output, buffer, http, settings, cancel).ConfigureAwait(false))
                {
                    output.Dispose();
                    TryDelete(partial);
                    download.Publish(0);
                    return Outcome.WholeFile;
                }
                next = last + 1;
            }
            if (settings.FlushToDisk) output.Flush(flushToDisk: true);
        }
        catch (EndOfStreamException)
        {
            // The older file is shorter than when it was indexed.
            TryDelete(partial);
            download.Publish(0);
            return Outcome.WholeFile;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (!BundleCache.Verify(partial, bundle))
        {
            download.CountVerificationFailure();
            TryDelete(partial);
            download.Publish(0);
            return Outcome.WholeFile;
        }
        return Outcome.Complete;
    }

    /// <summary>Fetches chunks <paramref name="first"/> to <paramref name="last"/> in one Range request; false when the answer cannot be used for a delta.</summary>
    static async Task<bool> FetchRangeAsync(FileDownload download, string url, int first, int last, long[] offsets, FileStream output, byte[] buffer,
        HttpClient http, DownloadSettings settings, CancellationToken cancel)
    {
        var (from, to) = (offsets[first], offsets[last + 1] - 1);
        var (stall, link) = StalledRequest.StartStallTimer(settings, cancel);
        using var stallTimer = stall;
        using var stallLink = link;
        using (var response = await StalledRequest.SendAsync(http, url, new RangeHeaderValue(from, to), stall, settings, cancel, $" to the range {from}-{to}").ConfigureAwait(false))
        {
            if (response.StatusCode is HttpStatusCode.OK or HttpStatusCode.RequestedRangeNotSatisfiable) return false;
            if (response.StatusCode != HttpStatusCode.PartialContent) throw new DownloadException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", DownloadFailure.Server);
            var range = response.Content.Headers.ContentRange;
            if (range is not { HasRange: true } || range.From != from || range.To != to || (range.Length is { } total && total != download.Bundle.Size)) return false;
            if (response.Content.Headers.ContentLength is { } announced && announced != to - from + 1) return false;
            Stream body;
            try
            {
                body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new DownloadException($"stalled: no data for {settings.StallTimeout.TotalSeconds:0.###} s");
            }
            await using (body)
            {
                for (var c = first; c <= last; c++)
                {
                    var chunk = download.Bundle.Chunks[c];
                    var got = 0;
                    while (got < chunk.Length)
                    {
                        stall.CancelAfter(settings.StallTimeout);
                        int n;
                        try
                        {
                            n = await body.ReadAsync(buffer.AsMemory(got, chunk.Length - got), stall.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                        {
                            throw new DownloadException($"stalled: no data for {settings.StallTimeout.TotalSeconds:0.###} s after {offsets[c] + got} of {download.Bundle.Size} bytes", DownloadFailure.Slow);
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException)
                        {
                            throw new DownloadException($"the connection broke after {offsets[c] + got} of {download.Bundle.Size} bytes: {e.Message}");
                        }
                        if (n == 0) throw new DownloadException($"the range ended after {offsets[c] + got - from} of {to - from + 1} bytes");
                        got += n;
                        download.CountNetworkBytes(n);
                        download.Publish(offsets[c] + got);
                    }
                    // A chunk that differs from the manifest means the host serves another file under this name.
                    if (!chunk.Matches(SHA256.HashData(buffer.AsSpan(0, chunk.Length))))
                    {
                        download.CountVerificationFailure();
                        return false;
                    }
                    output.Write(buffer, 0, chunk.Length);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The chunks of the older file by the first 8 bytes of their SHA-256 (all the manifest keeps), cut as the packer
    /// cuts, and the SHA-256 of the whole file. A chunk copied from there is checked with the new file as a whole.
    /// </summary>
    static Dictionary<ulong, (long Offset, int Length)> IndexOf(string path, int chunkSize, out byte[] fileHash)
    {
        var index = new Dictionary<ulong, (long, int)>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (offset, chunk) in new ContentChunker(chunkSize).Split(stream, whole)) index.TryAdd(Key(chunk.Sha256), (offset, chunk.Length));
        fileHash = whole.GetHashAndReset();
        return index;
    }

    /// <summary>Whether a bundle file's content still fits the hash digits of its name.</summary>
    static bool BaseNameMatches(string path, byte[] hash)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var digits = PackageFileNames.BundleHashDigits;
        return name.Length > digits && name.EndsWith(Convert.ToHexStringLower(hash)[..digits], StringComparison.Ordinal);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The first 8 bytes of a SHA-256 as a dictionary key.</summary>
    static ulong Key(byte[] hash) => BitConverter.ToUInt64(hash, 0);

    static bool Have(Dictionary<ulong, (long Offset, int Length)> local, BundleChunk chunk) =>
        local.TryGetValue(Key(chunk.Sha256), out var found) && found.Length == chunk.Length;
}
