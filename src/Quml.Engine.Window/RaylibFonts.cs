using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Quml.Engine;

/// <summary>
/// Text for the window: a Latin font for Latin, Greek, Cyrillic and punctuation and a CJK font for everything from
/// the CJK blocks on, chosen per character. raylib cannot read font collections, so the fonts are single TrueType
/// files (DejaVu Sans and Droid Sans Fallback on Debian). Each atlas holds only the characters drawn so far and is
/// rebuilt when a text brings new ones; the frame's texts are taken in together first (<see cref="Prepare"/>), so a
/// new screen full of text rebuilds each atlas once, not once a text.
/// </summary>
sealed unsafe class RaylibFonts : IDisposable
{
    const int BaseSize = 48;
    const int FirstCjk = 0x2E80;

    static readonly string[] s_fontFolders =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts"),
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/droid",
        "/usr/share/fonts/truetype",
    ];

    sealed class Face(string? path)
    {
        public readonly string? Path = path;
        public readonly SortedSet<int> Codepoints = [];
        public RlFont Font;
        public bool Loaded;
    }

    readonly Face _latin = new(Find("DejaVuSans.ttf"));
    readonly Face _cjk = new(Find("DroidSansFallbackFull.ttf"));
    readonly RlFont _builtIn = Rl.GetFontDefault();

    static string? Find(string file) =>
        s_fontFolders.Select(dir => System.IO.Path.Combine(dir, file)).FirstOrDefault(File.Exists);

    Face? FaceFor(int codepoint)
    {
        var preferred = codepoint < FirstCjk ? _latin : _cjk;
        if (preferred.Path is not null) return preferred;
        var other = preferred == _latin ? _cjk : _latin;
        return other.Path is not null ? other : null;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in its font's atlas.</summary>
    void Ensure(string text)
    {
        bool latin = false, cjk = false;
        Add(text, ref latin, ref cjk);
        ReloadGrown(latin, cjk);
    }

    /// <summary>Makes sure every character of all <paramref name="texts"/> is in its font's atlas, rebuilding each atlas at most once.</summary>
    public void Prepare(IReadOnlyList<string> texts)
    {
        bool latin = false, cjk = false;
        for (var i = 0; i < texts.Count; i++) Add(texts[i], ref latin, ref cjk);
        ReloadGrown(latin, cjk);
    }

    void Add(string text, ref bool latin, ref bool cjk)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var face = FaceFor(rune.Value);
            if (face is null || !face.Codepoints.Add(rune.Value)) continue;
            if (face == _latin) latin = true;
            else cjk = true;
        }
    }

    void ReloadGrown(bool latin, bool cjk)
    {
        if (latin) Reload(_latin);
        if (cjk) Reload(_cjk);
    }

    static void Reload(Face face)
    {
        // The batch may still hold quads that sample the old atlas.
        RaylibGraphicsDevice.Flush();
        if (face.Loaded) Rl.UnloadFont(face.Font);
        var codepoints = face.Codepoints.ToArray();
        face.Font = Rl.LoadFontEx(face.Path!, BaseSize, codepoints, codepoints.Length);
        face.Loaded = Rl.IsFontValid(face.Font);
        if (face.Loaded) Rl.SetTextureFilter(face.Font.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    RlFont FontFor(int codepoint)
    {
        var face = FaceFor(codepoint);
        return face is { Loaded: true } ? face.Font : _builtIn;
    }

    float Advance(RlFont font, int codepoint, float size)
    {
        var scale = size / font.BaseSize;
        var index = Rl.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance * scale + (font.Texture.Id == _builtIn.Texture.Id ? size / 10 : 0);
    }

    public float Measure(string text, float size)
    {
        Ensure(text);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(FontFor(rune.Value), rune.Value, size);
        return width;
    }

    /// <summary>Draws a line of text with the upper-left corner of its line box at <paramref name="topLeft"/> (raylib's y-down pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        Ensure(text);
        var c = (Color32)color;
        var tint = new RlColor(c.r, c.g, c.b, c.a);
        var x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var font = FontFor(rune.Value);
            if (rune.Value != ' ') Rl.DrawTextCodepoint(font, rune.Value, new Vector2(x, topLeft.Y), size, tint);
            x += Advance(font, rune.Value, size);
        }
    }

    public void Dispose()
    {
        foreach (var face in new[] { _latin, _cjk })
        {
            if (face.Loaded) Rl.UnloadFont(face.Font);
            face.Loaded = false;
        }
    }
}
