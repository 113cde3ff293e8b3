using System.Numerics;
using System.Text;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Text;

/// <summary>
/// Measures with the real advances of the game font (font size = em size in design units) and
/// records every codepoint it sees so the atlas can grow before the text is drawn. The Japanese
/// face's Latin is half-width and monospaced; a proportional Latin face, when given, draws the
/// Latin letters, digits and punctuation instead, on the same baseline.
/// Without a font file it estimates, so the game still lays out.
/// </summary>
public sealed class FontMeasurer : ITextMeasurer
{
    private readonly HashSet<int> _seen = new();

    public TrueTypeFont? Font { get; }
    /// <summary>The face for Latin text, or null to draw it with <see cref="Font"/>.</summary>
    public TrueTypeFont? Latin { get; }
    /// <summary>The Latin face's em relative to the Japanese face's, so its letters match the kana in size.</summary>
    public const float LatinScale = 1.08f;
    /// <summary>Bumped whenever a new codepoint is seen.</summary>
    public int Generation { get; private set; }
    public IReadOnlyCollection<int> Seen => _seen;

    public FontMeasurer(TrueTypeFont? font, TrueTypeFont? latin = null)
    {
        Font = font;
        Latin = font is null ? null : latin;
        // Pre-seed the common sets so ordinary screens never trigger an atlas rebuild.
        for (int c = 0x20; c < 0x7F; c++) _seen.Add(c);
        for (int c = 0x3000; c < 0x3100; c++) _seen.Add(c);  // punctuation, hiragana, katakana
        for (int c = 0xFF01; c < 0xFF5F; c++) _seen.Add(c);  // full-width forms
        Generation = 1;
    }

    /// <summary>Top of the ascender to the bottom of the descender, per em.</summary>
    public float Height => Font is null ? 1.2f : (Font.Ascender - Font.Descender) / (float)Font.UnitsPerEm;
    public float Ascent => Font is null ? 0.95f : Font.Ascender / (float)Font.UnitsPerEm;

    public float LineHeight(float fontSize) =>
        Font is null ? 1.2f * fontSize : (Font.Ascender - Font.Descender + Font.LineGap) / (float)Font.UnitsPerEm * fontSize;

    public Vector2 Measure(ReadOnlySpan<char> line, float fontSize)
    {
        float width = 0;
        foreach (var rune in line.EnumerateRunes())
            width += Advance(rune.Value, fontSize);
        return new Vector2(width, Height * fontSize);
    }

    /// <summary>Advance of one codepoint in design units at <paramref name="fontSize"/>.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        Note(codepoint);
        if (Font is null) return (codepoint < 0x80 ? 0.55f : 1f) * fontSize;
        if (IsLatin(codepoint)) return Latin!.Advance(codepoint) / (float)Latin.UnitsPerEm * fontSize * LatinScale;
        return Font.Advance(GlyphVariants.Resolve(Font, codepoint)) / (float)Font.UnitsPerEm * fontSize;
    }

    /// <summary>Drawn with the Latin face: Latin letters, digits and punctuation it has (not the full-width forms).</summary>
    public bool IsLatin(int codepoint) => Latin is not null && codepoint is >= 0x20 and < 0x250 && Latin.Has(codepoint);

    /// <summary>
    /// Where the Latin face's glyph box starts below the Japanese face's, per em: the two share
    /// one baseline.
    /// </summary>
    public float LatinDrop => Font is null || Latin is null ? 0
        : Font.Ascender / (float)Font.UnitsPerEm - Latin.Ascender / (float)Latin.UnitsPerEm * LatinScale;

    /// <summary>The Latin face's glyph box (ascender to descender) per em of text.</summary>
    public float LatinHeight => Latin is null ? 0 : (Latin.Ascender - Latin.Descender) / (float)Latin.UnitsPerEm * LatinScale;

    public void Note(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes()) Note(rune.Value);
    }

    private void Note(int codepoint)
    {
        if (Font is not null && !IsLatin(codepoint)) codepoint = GlyphVariants.Resolve(Font, codepoint);
        if (codepoint >= 0x20 && _seen.Add(codepoint)) Generation++;
    }

    public static IEnumerable<int> Codepoints(string s)
    {
        foreach (Rune r in s.EnumerateRunes()) yield return r.Value;
    }
}
