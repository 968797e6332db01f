using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quml.Engine;

/// <summary>
/// The colour markup of log texts, "&lt;color=#rrggbb&gt;text&lt;/color&gt;" or with a colour name, as a terminal
/// shows it: 24-bit colour escapes on a terminal, nothing where the output goes to a file or a pipe.
/// </summary>
public static partial class ColourMarkup
{
    const string Reset = "\u001b[0m";

    [GeneratedRegex("<color=(#?[0-9A-Za-z]+)>|</color>", RegexOptions.CultureInvariant)]
    private static partial Regex Tag();

    static readonly Dictionary<string, (byte R, byte G, byte B)> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = (255, 0, 0), ["green"] = (0, 255, 0), ["blue"] = (0, 0, 255), ["yellow"] = (255, 255, 0),
        ["cyan"] = (0, 255, 255), ["magenta"] = (255, 0, 255), ["white"] = (255, 255, 255), ["black"] = (0, 0, 0),
        ["grey"] = (128, 128, 128), ["gray"] = (128, 128, 128), ["orange"] = (255, 165, 0),
    };

    /// <summary>The text with its markup turned into terminal colours (<paramref name="terminal"/>) or removed.</summary>
    public static string Render(string text, bool terminal)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains("color", StringComparison.Ordinal)) return text;
        var open = 0;
        var result = Tag().Replace(text, m =>
        {
            if (!m.Groups[1].Success)
            {
                if (open == 0) return m.Value;
                open--;
                return terminal ? Reset : "";
            }
            if (Rgb(m.Groups[1].Value) is not { } rgb) return m.Value;
            open++;
            return terminal ? string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{rgb.R};{rgb.G};{rgb.B}m") : "";
        });
        // A tag left open is closed at the end of the line, so the colour does not run into the next one.
        if (terminal && open > 0) result += Reset;
        return result;
    }

    static (byte R, byte G, byte B)? Rgb(string colour)
    {
        if (colour.StartsWith('#'))
        {
            var hex = colour[1..];
            if (hex.Length is 6 or 8 && uint.TryParse(hex.AsSpan(0, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return null;
        }
        return s_names.TryGetValue(colour, out var named) ? named : null;
    }
}
