using System.Numerics;
using System.Text;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Text;

/// <summary>
/// Measures with the real advances of the game font (font size = em size in design units) and
/// records every codepoint it sees so the atlas can grow before the text is drawn.
/// Without a font file it estimates, so the game still lays out.
/// </summary>
public sealed class FontMeasurer : ITextMeasurer
{
    private readonly HashSet<int> _seen = new();

    public TrueTypeFont? Font { get; }
    /// <summary>Bumped whenever a new codepoint is seen.</summary>
    public int Generation { get; private set; }
    public IReadOnlyCollection<int> Seen => _seen;

    public FontMeasurer(TrueTypeFont? font)
    {
        Font = font;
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
        return Font.Advance(GlyphVariants.Resolve(Font, codepoint)) / (float)Font.UnitsPerEm * fontSize;
    }

    public void Note(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes()) Note(rune.Value);
    }

    private void Note(int codepoint)
    {
        if (Font is not null) codepoint = GlyphVariants.Resolve(Font, codepoint);
        if (codepoint >= 0x20 && _seen.Add(codepoint)) Generation++;
    }

    public static IEnumerable<int> Codepoints(string s)
    {
        foreach (Rune r in s.EnumerateRunes()) yield return r.Value;
    }
}
