using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quml.Engine;

/// <summary>
/// Telemetry: named events and errors, each sent as one GET to the statistics endpoint with its data in the query.
/// Reporting is fire-and-forget: the request runs as a routine on <see cref="CoroutineManager"/>, the call returns at
/// once, and the outcome shows only in the log. A report that fails is lost; nothing is retried or queued.
/// </summary>
/// <remarks>
/// Every value is percent-encoded before it is joined into the address, so a message or stack holding "&amp;", "#",
/// "=" or a line break reaches the server as exactly that text instead of splitting the report. An error address is
/// kept within <see cref="MaxErrorAddressLength"/>: servers commonly refuse longer request lines, which would lose
/// the whole report, so an over-long stack (then message) is cut and marked instead.
/// </remarks>
public static partial class StatisticUtils
{
    public const string UUID_KEY = "fish_game_uuid";
    public const string REGISTER_KEY = "fish_game_register_device";

    const string EventTemplate = "/app/event?event={0}&plat={1}&appId={2}&uuid={3}&isNew={4}&register={5}&brand={6}&model={7}&sys={8}&appVer={9}&appBuild={10}";
    const string ErrorTemplate = "{0}?appId={1}&plat={2}&appVer={3}&resVer={4}&appBuild=0&message={5}&stack={6}";

    /// <summary>Longest error address sent; 8 KB request lines are a common server limit (the dev server's among them).</summary>
    internal const int MaxErrorAddressLength = 8000;

    /// <summary>Ends a text that was cut to keep its report within <see cref="MaxErrorAddressLength"/>.</summary>
    internal const string TruncatedMark = "\n[truncated]";

    /// <summary>Pause and resume are reported until "EnterLobby" has been; then never again in this process.</summary>
    internal static bool s_enableAppStateTracking = true;

    // Reports still on their way, so that a process about to end can give them a moment to leave.
    static readonly ConcurrentDictionary<HttpGetRequest, byte> s_inFlight = new();

    public static void ReportEvent(string eventName)
    {
        eventName ??= "";
        if (!s_enableAppStateTracking && (eventName == EventNames.OnEnterForeground || eventName == EventNames.OnEnterBackground)) return;
        try
        {
            Send(GetUrl(eventName));
        }
        catch (Exception e)
        {
            Swallow("ReportEvent", e);
        }
        if (eventName == EventNames.EnterLobby) s_enableAppStateTracking = false;
    }

    public static void ReportError(string message, string stack, string resVer)
    {
        try
        {
            Send(GetErrorUrl(message ?? "", stack ?? "", resVer ?? ""));
        }
        catch (Exception e)
        {
            Swallow("ReportError", e);
        }
    }

    /// <summary>
    /// Blocks the calling thread until every report in flight is done or <paramref name="timeout"/> has passed;
    /// true when all are done. Only for a thread whose process is about to end (the unhandled-error handler), never
    /// for the frame loop.
    /// </summary>
    internal static bool WaitForReports(TimeSpan timeout)
    {
        var pending = s_inFlight.Keys.Select(r => r.Completion).ToArray();
        // Blocking is the point here: the runtime ends the process as soon as the handler returns, so nothing could
        // await the reports; the wait is bounded and never runs on the frame loop.
#pragma warning disable RS0030 // a bounded blocking wait in the last handler of a dying process
        return pending.Length == 0 || Task.WaitAll(pending, timeout);
#pragma warning restore RS0030
    }

    static string GetUrl(string eventName)
    {
        var prefs = GameEngine.Prefs;
        var facts = GameEngine.Facts;
        var appId = GetAppId();
        var register = prefs.GetString(REGISTER_KEY);
        var uuid = prefs.GetString(UUID_KEY);
        if (string.IsNullOrEmpty(uuid))
        {
            uuid = NewUuid();
            prefs.SetString(UUID_KEY, uuid); // saved at once
        }
        var isNew = "false";
        if (string.IsNullOrEmpty(register))
        {
            register = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            prefs.SetString(REGISTER_KEY, register);
            isNew = "true";
        }
        var url = BuildSettings.Current.StatisticsEndpoint
            + string.Format(CultureInfo.InvariantCulture, EventTemplate, Q(eventName), Q(Decimal(SDKID)), Q(appId), Q(uuid), Q(isNew), Q(register),
                Q(facts.DeviceKind.ToString()), Q(facts.DeviceModel), Q(facts.OperatingSystem), Q(facts.AppVersion), Q("0"))
            + "&extend={}";
        GameLogger.Log("ReportEvent, " + url);
        return url;
    }

    /// <summary>The error address, every value encoded, cut to <see cref="MaxErrorAddressLength"/> when the texts are too long.</summary>
    internal static string GetErrorUrl(string message, string stack, string resVer)
    {
        var endpoint = BuildSettings.Current.StatisticsEndpoint + "/app/error";
        var appId = GetAppId();
        var appVer = GameEngine.Facts.AppVersion;
        string Build(string m, string s) =>
            string.Format(CultureInfo.InvariantCulture, ErrorTemplate, endpoint, Q(appId), Q(Decimal(SDKID)), Q(appVer), Q(resVer), Q(m), Q(s));

        var url = Build(message, stack);
        if (url.Length <= MaxErrorAddressLength) return url;
        // The head of a stack holds the frames where the error arose, so the tail goes first.
        var room = MaxErrorAddressLength - Build(message, "").Length;
        if (room >= EncodedLength(TruncatedMark)) return Build(message, Cut(stack, room));
        var shortStack = stack.Length == 0 ? "" : TruncatedMark;
        return Build(Cut(message, MaxErrorAddressLength - Build("", shortStack).Length), shortStack);
    }

    /// <summary>The longest head of <paramref name="text"/> that, with the mark, takes at most <paramref name="room"/> encoded characters.</summary>
    static string Cut(string text, int room)
    {
        room -= EncodedLength(TruncatedMark);
        var used = 0;
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var n = EncodedLength(rune);
            if (used + n > room) break;
            used += n;
            end += rune.Utf16SequenceLength;
        }
        return text[..end] + TruncatedMark;
    }

    static int EncodedLength(string text)
    {
        var n = 0;
        foreach (var rune in text.EnumerateRunes()) n += EncodedLength(rune);
        return n;
    }

    /// <summary>Characters percent-encoding leaves alone take one place; every other takes three per UTF-8 byte.</summary>
    static int EncodedLength(Rune rune) =>
        rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || rune.Value is '-' or '_' or '.' or '~') ? 1 : rune.Utf8SequenceLength * 3;

    static string GetAppId() => "quml" + Env;

    /// <summary>One report: send, wait without blocking, log the body of a successful answer, release.</summary>
    static IEnumerator SendRequest(string url)
    {
        using var request = HttpGetRequest.Get(url);
        Track(request);
        yield return request;
        if (!request.IsNetworkError && !request.IsHttpError) GameLogger.Log("resp:" + request.Text);
    }

    /// <summary>
    /// Routines live on the main thread: a report from there goes to the background host. A report from another
    /// thread (an unhandled error on a worker) must not touch the scene or the scheduler, so it sends directly and
    /// logs the answer from the thread that completes it.
    /// </summary>
    static void Send(string url)
    {
        if (GameEngine.HasCurrent && GameEngine.Current.IsMainThread) CoroutineManager.Instance.StartRoutine(SendRequest(url));
        else _ = SendFromWorker(url);
    }

    static async Task SendFromWorker(string url)
    {
        using var request = HttpGetRequest.Get(url);
        Track(request);
        await request.Completion.ConfigureAwait(false);
        try
        {
            if (request.IsSuccess) GameLogger.Log("resp:" + request.Text);
        }
        catch (InvalidOperationException)
        {
            // The engine went away while the report was in flight; there is no log to write to.
        }
    }

    static void Track(HttpGetRequest request)
    {
        s_inFlight[request] = 0;
        request.Completion.ContinueWith(_ => s_inFlight.TryRemove(request, out byte _), TaskScheduler.Default);
    }

    static string Q(string? value) => Uri.EscapeDataString(value ?? "");

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A version 4 UUID from the cryptographic random source, as 36 lower-case characters.</summary>
    internal static string NewUuid()
    {
        Span<byte> b = stackalloc byte[16];
        RandomNumberGenerator.Fill(b);
        b[6] = (byte)((b[6] & 0x0F) | 0x40); // version 4
        b[8] = (byte)((b[8] & 0x3F) | 0x80); // RFC 4122 variant
        var hex = Convert.ToHexStringLower(b);
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..]}";
    }

    /// <summary>Telemetry never fails its caller: a report that cannot even be built is noted and dropped.</summary>
    static void Swallow(string what, Exception e)
    {
        try
        {
            if (GameEngine.HasCurrent) GameEngine.Log.Warning($"{what} dropped: {e.GetType().Name}: {e.Message}");
        }
        catch (Exception)
        {
            // Nothing left to tell.
        }
    }
}
