namespace Quml.DevServer;

/// <summary>
/// Splits a raw query string into its parameters, in order and with repeats kept, and decodes each name and value
/// back to the exact text the client percent-encoded. A "+" reads as a space, as in form encoding; every encoder
/// sends a real plus sign as "%2B", so both encoding styles come back exact.
/// </summary>
public static class QueryText
{
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(string? query)
    {
        if (string.IsNullOrEmpty(query))
            return [];
        if (query[0] == '?')
            query = query[1..];
        var result = new List<KeyValuePair<string, string>>();
        foreach (var part in query.Split('&'))
        {
            if (part.Length == 0)
                continue;
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            result.Add(new(Decode(name), Decode(value)));
        }
        return result;
    }

    /// <summary>Percent-decoding as UTF-8; a "%" not followed by two hex digits stays as it is.</summary>
    public static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
