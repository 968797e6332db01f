using System.Globalization;

namespace Quml.DevServer;

/// <summary>One byte range of a file, both ends inclusive, as a Range header asks for it.</summary>
public readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Reads a Range header for a file of <paramref name="length"/> bytes: "bytes=a-b", "bytes=a-" and "bytes=-n".
    /// An end past the file is cut to the file; a start past it cannot be satisfied. A header the server does not
    /// understand, or one with several ranges, is ignored as the HTTP rules allow, and the whole file is sent.
    /// </summary>
    public static RangeOutcome Parse(string? header, long length, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrWhiteSpace(header))
            return RangeOutcome.Whole;
        var text = header.Trim();
        const string unit = "bytes=";
        if (!text.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return RangeOutcome.Whole;
        var set = text[unit.Length..].Trim();
        if (set.Contains(','))
            return RangeOutcome.Whole;
        var dash = set.IndexOf('-');
        if (dash < 0)
            return RangeOutcome.Whole;
        var left = set[..dash].Trim();
        var right = set[(dash + 1)..].Trim();

        if (left.Length == 0)
        {
            // Suffix: the last n bytes.
            if (!TryDigits(right, out var n))
                return RangeOutcome.Whole;
            if (n == 0 || length == 0)
                return RangeOutcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, length - n), length - 1);
            return RangeOutcome.Partial;
        }

        if (!TryDigits(left, out var first))
            return RangeOutcome.Whole;
        long last;
        if (right.Length == 0)
            last = long.MaxValue;
        else if (!TryDigits(right, out last))
            return RangeOutcome.Whole;
        if (last < first)
            return RangeOutcome.Whole;
        if (first >= length)
            return RangeOutcome.Unsatisfiable;
        range = new ByteRange(first, Math.Min(last, length - 1));
        return RangeOutcome.Partial;
    }

    /// <summary>Digits only; a number too big for 64 bits reads as the largest one, which lies past any file.</summary>
    static bool TryDigits(string s, out long value)
    {
        value = 0;
        if (s.Length == 0 || !s.All(char.IsAsciiDigit))
            return false;
        if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            value = long.MaxValue;
        return true;
    }
}
