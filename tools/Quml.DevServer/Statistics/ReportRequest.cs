using System.Text;

namespace Quml.DevServer;

/// <summary>What <see cref="ReportRequest.TryParse"/> found at the start of the bytes it was given.</summary>
enum ReportRequestKind
{
    /// <summary>A plain report request, whole: the connection's fast path answers it.</summary>
    Report,

    /// <summary>The request head is not complete yet (or nothing arrived).</summary>
    Incomplete,

    /// <summary>Anything else: another endpoint, another method or version, a header that asks for more than a report
    /// needs, or a request the full HTTP server must judge (and may refuse).</summary>
    Other,
}

/// <summary>
/// Recognises the one request shape that telemetry floods are made of: "GET /app/event?..." or "GET /app/error?..."
/// over HTTP/1.1, a host, no body, no range, the connection kept alive. Only a request that the full HTTP server
/// would read the same way is taken (printable ASCII throughout, one host, at most as many headers as it allows), so
/// every other request, well formed or not, keeps the answer it has always had.
/// </summary>
static class ReportRequest
{
    /// <summary>Headers the full server accepts at most; a request with more goes there to be refused.</summary>
    public const int MaxHeaderCount = 100;

    static ReadOnlySpan<byte> EventPrefix => "GET /app/event"u8;
    static ReadOnlySpan<byte> ErrorPrefix => "GET /app/error"u8;
    static ReadOnlySpan<byte> Version => " HTTP/1.1\r\n"u8;
    static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    /// <summary>
    /// Reads the request at the start of <paramref name="data"/>. A report gives its kind, the bytes of its query
    /// (with the leading "?", empty when there is none) and the length of its head, which is the whole request.
    /// </summary>
    /// <param name="maxRequestLine">Longest request line taken; a longer one is <see cref="ReportRequestKind.Other"/>.</param>
    /// <param name="maxHead">Longest head (request line and headers) taken.</param>
    public static ReportRequestKind TryParse(ReadOnlySpan<byte> data, int maxRequestLine, int maxHead,
        out string kind, out Range query, out int length)
    {
        kind = "";
        query = default;
        length = 0;
        if (data.IsEmpty)
            return ReportRequestKind.Incomplete;

        // The method and path first: most other requests are told apart by their first bytes.
        var prefix = data.Length >= EventPrefix.Length ? data[..EventPrefix.Length] : data;
        var isEvent = EventPrefix.StartsWith(prefix);
        if (!isEvent && !ErrorPrefix.StartsWith(prefix))
            return ReportRequestKind.Other;
        if (data.Length <= EventPrefix.Length)
            return ReportRequestKind.Incomplete;
        var after = data[EventPrefix.Length];
        if (after != (byte)'?' && after != (byte)' ')
            return ReportRequestKind.Other;

        var end = data[..Math.Min(data.Length, maxHead + HeadEnd.Length)].IndexOf(HeadEnd);
        if (end < 0)
            return data.Length >= maxHead + HeadEnd.Length ? ReportRequestKind.Other : ReportRequestKind.Incomplete;
        var head = data[..(end + 2)];

        var lineEnd = head.IndexOf("\r\n"u8);
        if (lineEnd + 2 > maxRequestLine)
            return ReportRequestKind.Other;
        var line = head[..(lineEnd + 2)];
        if (!line.EndsWith(Version))
            return ReportRequestKind.Other;
        var target = line[4..^Version.Length];
        // A path of its own bytes (no escapes, dot segments or spaces) and a query of printable ASCII: what the full
        // server would read as exactly this path and this query.
        foreach (var b in target)
            if (b is < 0x21 or > 0x7E)
                return ReportRequestKind.Other;

        var hosts = 0;
        var count = 0;
        var rest = head[line.Length..];
        while (!rest.IsEmpty)
        {
            var eol = rest.IndexOf("\r\n"u8);
            var header = rest[..eol];
            rest = rest[(eol + 2)..];
            if (++count > MaxHeaderCount)
                return ReportRequestKind.Other;
            var colon = header.IndexOf((byte)':');
            if (colon <= 0)
                return ReportRequestKind.Other;
            var name = header[..colon];
            var value = header[(colon + 1)..].Trim(" \t"u8);
            if (!IsToken(name) || !IsFieldValue(value))
                return ReportRequestKind.Other;
            if (Is(name, "host"u8))
            {
                if (++hosts > 1 || !IsHost(value))
                    return ReportRequestKind.Other;
            }
            else if (Is(name, "connection"u8))
            {
                if (!Is(value, "keep-alive"u8))
                    return ReportRequestKind.Other;
            }
            else if (Is(name, "content-length"u8) || Is(name, "transfer-encoding"u8) || Is(name, "expect"u8) || Is(name, "upgrade"u8)
                     || Is(name, "range"u8))
            {
                return ReportRequestKind.Other;
            }
        }
        if (hosts != 1)
            return ReportRequestKind.Other;

        kind = isEvent ? StatisticsStore.EventKind : StatisticsStore.ErrorKind;
        // The target starts after "GET "; its query after the path, which the prefix holds.
        query = new Range(EventPrefix.Length, 4 + target.Length);
        length = end + HeadEnd.Length;
        return ReportRequestKind.Report;
    }

    static bool Is(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lowerCase) => Ascii.EqualsIgnoreCase(text, lowerCase);

    /// <summary>A header name: the token characters of HTTP.</summary>
    static bool IsToken(ReadOnlySpan<byte> name)
    {
        foreach (var b in name)
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9'))
                continue;
            if ("!#$%&'*+-.^_`|~"u8.IndexOf(b) < 0)
                return false;
        }
        return true;
    }

    /// <summary>Visible ASCII, spaces and tabs: no control character, nothing the full server would decode otherwise.</summary>
    static bool IsFieldValue(ReadOnlySpan<byte> value)
    {
        foreach (var b in value)
            if (b is not ((>= 0x20 and <= 0x7E) or (byte)'\t'))
                return false;
        return true;
    }

    /// <summary>A host name or address with an optional port: letters, digits, ".", "-", ":" and the brackets of IPv6.</summary>
    static bool IsHost(ReadOnlySpan<byte> value)
    {
        if (value.IsEmpty)
            return false;
        foreach (var b in value)
            if (b is not ((>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                    or (byte)'.' or (byte)'-' or (byte)':' or (byte)'[' or (byte)']'))
                return false;
        return true;
    }
}
