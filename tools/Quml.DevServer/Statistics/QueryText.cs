namespace Quml.DevServer;

/// <summary>
/// Splits a raw query string into its parameters, in order and with repeats kept, and decodes each name and value
/// back to the exact text the client percent-encoded. A "+" reads as a space, as in form encoding; every encoder
/// sends a real plus sign as "%2B", so both encoding styles come back exact.
/// </summary>
public static class QueryText
{
    static readonly System.Collections.Frozen.FrozenSet<string>.AlternateLookup<ReadOnlySpan<char>> s_names =
        System.Collections.Frozen.FrozenSet.Create(StringComparer.Ordinal,
                "event", "plat", "appId", "uuid", "isNew", "register", "brand", "model", "sys", "appVer", "appBuild", "extend",
                "resVer", "message", "stack", "n")
            .GetAlternateLookup<ReadOnlySpan<char>>();

    public static IReadOnlyList<KeyValuePair<string, string>> Parse(string? query) => Parse(query, out _);

    /// <summary>
    /// The parameters, and the value of the first "event" parameter (null when there is none). Works on the query's
    /// characters in place: one string per name and value, none for the parts between them.
    /// </summary>
    public static List<KeyValuePair<string, string>> Parse(string? query, out string? eventName)
    {
        eventName = null;
        var text = query.AsSpan();
        if (!text.IsEmpty && text[0] == '?')
            text = text[1..];
        // One parameter per separator at most: the list is made once at its final size.
        var result = new List<KeyValuePair<string, string>>(text.IsEmpty ? 0 : text.Count('&') + 1);
        while (!text.IsEmpty)
        {
            var end = text.IndexOf('&');
            var part = end < 0 ? text : text[..end];
            text = end < 0 ? default : text[(end + 1)..];
            if (part.IsEmpty)
                continue;
            var eq = part.IndexOf('=');
            var rawName = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : Decode(part[(eq + 1)..]);
            // The names the app sends are a handful of fixed words: those are not made anew for every report.
            var name = s_names.TryGetValue(rawName, out var known) ? known : Decode(rawName);
            if (eventName is null && name == "event")
                eventName = value;
            result.Add(new(name, value));
        }
        return result;
    }

    /// <summary>The decoded value of the first parameter with the name, or null; decodes nothing else.</summary>
    public static string? FirstValue(string? query, string name)
    {
        var text = query.AsSpan();
        if (!text.IsEmpty && text[0] == '?')
            text = text[1..];
        while (!text.IsEmpty)
        {
            var end = text.IndexOf('&');
            var part = end < 0 ? text : text[..end];
            text = end < 0 ? default : text[(end + 1)..];
            var eq = part.IndexOf('=');
            var rawName = eq < 0 ? part : part[..eq];
            if (rawName.SequenceEqual(name) || (rawName.IndexOfAny('%', '+') >= 0 && Decode(rawName) == name))
                return eq < 0 ? "" : Decode(part[(eq + 1)..]);
        }
        return null;
    }

    /// <summary>Percent-decoding as UTF-8; a "%" not followed by two hex digits stays as it is.</summary>
    public static string Decode(string text) => Decode(text.AsSpan());

    /// <inheritdoc cref="Decode(string)"/>
    public static string Decode(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return "";
        if (text.IndexOfAny('%', '+') < 0)
            return text.ToString();
        if (text.IndexOf('+') < 0)
            return Uri.UnescapeDataString(text);
        // A "+" is a space: replaced in a copy first, so that an encoded "%2B" still decodes to a real plus sign.
        char[]? rented = null;
        var copy = text.Length <= 512 ? stackalloc char[text.Length] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(text.Length)).AsSpan(0, text.Length);
        text.Replace(copy, '+', ' ');
        var decoded = copy.IndexOf('%') < 0 ? copy.ToString() : Uri.UnescapeDataString(copy);
        if (rented is not null)
            System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return decoded;
    }
}
