using System.Globalization;
using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// Text in a rectangle of UI. Chinese and Latin letters mix freely; the device picks a font for each. One line by
/// default, drawn smaller or cut with an ellipsis where it is wider than the rectangle; with <see cref="Wrap"/> the
/// text is broken into lines that fit the rectangle. Either way it stays on the screen, and its size grows and
/// shrinks with the scale of its canvas.
/// </summary>
public sealed class Text : UIElement
{
    /// <summary>The smallest share of <see cref="FontSize"/> a wrapped text shrinks to before lines are cut off.</summary>
    public const float MinimumShrink = 0.6f;

    public string Value { get; set; } = "";

    /// <summary>
    /// Line height in pixels: the reference pixels of a canvas that scales with the screen (unless
    /// <see cref="ScreenShare"/> is set).
    /// </summary>
    public float FontSize { get; set; } = 24;

    /// <summary>
    /// When above 0, the line height is this share of the screen's height instead of <see cref="FontSize"/>, so the
    /// text keeps its proportion to the window from 800 x 450 to 1920 x 1080; the canvas's scale does not apply to it.
    /// A canvas that scales with the screen does this for a whole screen, portrait ones included.
    /// </summary>
    public float ScreenShare { get; set; }

    /// <summary>The line height the text is drawn with on a screen of <paramref name="screenHeight"/> pixels.</summary>
    public float SizeOn(int screenHeight) => ScreenShare > 0 ? ScreenShare * screenHeight : FontSize;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// Breaks the text into lines inside the rectangle: between any two Chinese characters, at blanks between Latin
    /// words, and inside a word that is wider than a whole line. A text taller than the rectangle is drawn smaller,
    /// down to <see cref="MinimumShrink"/> of its size; what still does not fit ends with an ellipsis.
    /// </summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// A colour for an outline around the letters (null: none), for text over a busy or light picture such as the sky:
    /// the text is drawn four more times in it, a twelfth of the size to each side.
    /// </summary>
    public Color? Outline { get; set; }

    /// <summary>The distance between the baselines of two lines, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    internal override void Draw(GraphicsDevice device, (float X, float Y, float Width, float Height) rect)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var fontSize = ScreenShare > 0 ? SizeOn(device.ScreenHeight) : FontSize * Canvas.ScaleAt(Transform, device.ScreenWidth, device.ScreenHeight);
        if (fontSize <= 0) return;
        // Only the part of the rectangle on the screen counts: a box wider than the window still keeps its text inside it.
        // An outline is part of the letters: room for it is kept inside the box.
        var inset = Outline is null ? 0 : MathF.Max(1, fontSize / 12);
        var left = Math.Max(rect.X, 0) + inset;
        var right = Math.Min(rect.X + rect.Width, device.ScreenWidth) - inset;
        var bottom = Math.Max(rect.Y, 0) + inset;
        var upper = Math.Min(rect.Y + rect.Height, device.ScreenHeight) - inset;
        var width = right - left;
        var boxHeight = upper - bottom;
        if (width <= 0 || boxHeight <= 0) return;
        var (lines, size) = LaidOut(device, width, boxHeight, fontSize);
        var step = size * LineSpacing;
        var height = size + step * (lines.Length - 1);
        // Centred from bottom to top; the first line is the top one.
        var top = bottom + (boxHeight + height) / 2;
        for (var i = 0; i < lines.Length; i++)
        {
            var (line, measured) = lines[i];
            var at = Alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + width - measured,
                _ => left + (width - measured) / 2,
            };
            var origin = new Vector2(at, top - size - i * step);
            if (Outline is { } outline) device.DrawOutlinedText(line, origin, size, Color, outline, MathF.Min(inset, MathF.Max(1, size / 12)));
            else device.DrawText(line, origin, size, Color);
        }
    }

    /// <summary>
    /// The lines with their widths and the size they are drawn at. The last layout is kept while the text, its box
    /// and its size stay the same, since wrapping measures every piece of the text and most frames change none of them.
    /// </summary>
    ((string Line, float Width)[] Lines, float Size) LaidOut(GraphicsDevice device, float width, float height, float fontSize)
    {
        var key = (Value, width, height, fontSize, LineSpacing, Wrap, device);
        if (_layout is { } kept && kept.Key == key) return (kept.Lines, kept.Size);
        IReadOnlyList<string> lines;
        float size;
        if (Wrap) (lines, size) = Layout(Value, width, height, fontSize, LineSpacing, device.MeasureText);
        else
        {
            var (line, lineSize) = FitLine(Value, width, height, fontSize, device.MeasureText);
            (lines, size) = ([line], lineSize);
        }
        var measured = lines.Select(l => (l, device.MeasureText(l, size))).ToArray();
        _layout = (key, measured, size);
        return (measured, size);
    }

    ((string, float, float, float, float, bool, GraphicsDevice) Key, (string Line, float Width)[] Lines, float Size)? _layout;

    /// <summary>
    /// The size a single line is drawn at in a box of <paramref name="width"/> by <paramref name="height"/> pixels, and
    /// what of it is drawn: no taller than the box, narrowed down to <see cref="MinimumShrink"/> of
    /// <paramref name="fontSize"/> when too wide, and cut with an ellipsis when even that does not fit.
    /// </summary>
    public static (string Line, float Size) FitLine(string text, float width, float height, float fontSize, Func<string, float, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var size = Math.Min(fontSize, height);
        var minimum = Math.Min(size, fontSize * MinimumShrink);
        var measured = measure(text, size);
        // Glyph widths do not grow exactly in proportion with the size, so the first guess is checked and refined.
        while (measured > width && size > minimum)
        {
            size = Math.Max(minimum, Math.Min(size * 0.97f, size * width / measured));
            measured = measure(text, size);
        }
        return (measured > width ? Ellipsize(text, width, size, measure) : text, size);
    }

    /// <summary>
    /// The lines a wrapped text is drawn in, and the size it is drawn at, for a box of <paramref name="width"/> by
    /// <paramref name="height"/> pixels.
    /// </summary>
    public static (IReadOnlyList<string> Lines, float Size) Layout(string text, float width, float height, float fontSize, float lineSpacing, Func<string, float, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var size = Math.Min(fontSize, height);
        var minimum = Math.Min(size, fontSize * MinimumShrink);
        while (true)
        {
            var lines = WrapLines(text, width, size, measure);
            var fits = (int)Math.Max(1, Math.Floor((height - size) / (size * lineSpacing)) + 1);
            if (lines.Count <= fits) return (lines, size);
            var smaller = Math.Max(minimum, size * 0.9f);
            if (smaller >= size)
            {
                var kept = lines.Take(fits).ToList();
                kept[^1] = Ellipsize(kept[^1], width, size, measure);
                return (kept, size);
            }
            size = smaller;
        }
    }

    /// <summary>Breaks a text into lines no wider than <paramref name="width"/> (a line break in the text always breaks).</summary>
    public static IReadOnlyList<string> WrapLines(string text, float width, float size, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            WrapParagraph(paragraph, width, size, measure, lines);
        return lines;
    }

    static void WrapParagraph(string paragraph, float width, float size, Func<string, float, float> measure, List<string> lines)
    {
        var line = "";
        foreach (var unit in Units(paragraph))
        {
            var candidate = line + unit;
            var fresh = line.Length == 0;
            if (fresh || measure(candidate.TrimEnd(), size) <= width || StaysWithPrevious(unit))
            {
                line = candidate;
            }
            else
            {
                lines.Add(line.TrimEnd());
                line = unit.TrimStart();
                fresh = true;
            }
            // A single unit wider than the line (a long file name or address) is broken between its characters.
            while (fresh && measure(line.TrimEnd(), size) > width && StringInfo.ParseCombiningCharacters(line).Length > 1)
            {
                var cut = Fit(line, width, size, measure);
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line.TrimEnd());
    }

    /// <summary>
    /// The pieces a line may break between: each Chinese, Japanese or Korean character on its own, a Latin word with
    /// the blanks after it.
    /// </summary>
    static IEnumerable<string> Units(string paragraph)
    {
        var start = 0;
        var i = 0;
        while (i < paragraph.Length)
        {
            var length = char.IsSurrogatePair(paragraph, i) ? 2 : 1;
            if (IsWide(paragraph, i))
            {
                if (i > start) yield return paragraph[start..i];
                yield return paragraph.Substring(i, length);
                i += length;
                start = i;
                continue;
            }
            i += length;
            if (paragraph[i - 1] == ' ' && (i == paragraph.Length || paragraph[i] != ' '))
            {
                yield return paragraph[start..i];
                start = i;
            }
        }
        if (start < paragraph.Length) yield return paragraph[start..];
    }

    static bool IsWide(string s, int i)
    {
        var c = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
        return c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000;
    }

    /// <summary>Closing punctuation never starts a line: it stays with the character before it.</summary>
    static bool StaysWithPrevious(string unit) => unit.Length > 0 && "，。！？：；、）》」』】,.!?:;)".Contains(unit[0], StringComparison.Ordinal);

    /// <summary>How many characters of <paramref name="line"/> fit (at least one, never splitting a pair).</summary>
    static int Fit(string line, float width, float size, Func<string, float, float> measure)
    {
        var starts = StringInfo.ParseCombiningCharacters(line);
        var fit = starts.Length > 1 ? starts[1] : line.Length;
        for (var k = 2; k <= starts.Length; k++)
        {
            var end = k < starts.Length ? starts[k] : line.Length;
            if (measure(line[..end], size) > width) break;
            fit = end;
        }
        return fit;
    }

    static string Ellipsize(string line, float width, float size, Func<string, float, float> measure)
    {
        const string ellipsis = "…";
        var kept = line;
        while (kept.Length > 0 && measure(kept + ellipsis, size) > width) kept = kept[..^1];
        return kept + ellipsis;
    }
}
