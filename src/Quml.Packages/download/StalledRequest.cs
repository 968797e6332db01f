using System.Net.Http.Headers;

namespace Quml.Packages;

/// <summary>
/// A GET of a bundle file, whole or a byte range, that must answer within the run's stall time-out: the time-out
/// runs on the run's clock and the run's cancellation reaches it, and every way the request can fail becomes a
/// <see cref="DownloadException"/> that says why.
/// </summary>
internal static class StalledRequest
{
    /// <summary>
    /// Sends the request and returns the answer once its headers are in. <paramref name="stall"/> stays the caller's:
    /// it goes on guarding the body while it is read.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, string url, RangeHeaderValue? range, CancellationTokenSource stall,
        DownloadSettings settings, CancellationToken cancel, string what = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range is not null) request.Headers.Range = range;
        try
        {
            return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new DownloadException($"no answer within {settings.StallTimeout.TotalSeconds:0.###} s{what}", DownloadFailure.Slow);
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException($"request failed: {e.Message}");
        }
    }

    /// <summary>The stall timer on the run's clock, cancelled too when the run is.</summary>
    public static (CancellationTokenSource Stall, CancellationTokenRegistration Link) StartStallTimer(DownloadSettings settings, CancellationToken cancel)
    {
        var stall = new CancellationTokenSource(settings.StallTimeout, settings.Time);
        return (stall, cancel.UnsafeRegister(static s => ((CancellationTokenSource)s!).Cancel(), stall));
    }
}
