namespace Koseki.Desktop.Text;

/// <summary>
/// Japanese fonts built on the JIS X 0208 mapping carry one of two Unicode codepoints for the
/// same character (the em dash as U+2015, the minus as U+FF0D...). When the font lacks the
/// codepoint a text uses, the look-alike it has is drawn instead, so nothing goes missing.
/// </summary>
public static class GlyphVariants
{
    private static readonly Dictionary<int, int> Alternates = new()
    {
        [0x2014] = 0x2015, // em dash → horizontal bar
        [0x2015] = 0x2014,
        [0x2016] = 0x2225, // double vertical line → parallel to
        [0x2225] = 0x2016,
        [0x2212] = 0xFF0D, // minus sign → full-width hyphen-minus
        [0x301C] = 0xFF5E, // wave dash ↔ full-width tilde
        [0xFF5E] = 0x301C,
        [0x00A2] = 0xFFE0, // cent, pound, not, broken bar, macron → full-width forms
        [0x00A3] = 0xFFE1,
        [0x00AC] = 0xFFE2,
        [0x00A6] = 0xFFE4,
        [0x203E] = 0xFFE3,
        [0x00A5] = 0xFFE5,
        [0x00B7] = 0x30FB, // middle dot → katakana middle dot
        [0x2013] = 0x2010, // en dash, non-breaking hyphen → hyphen
        [0x2011] = 0x2010,
        [0x2264] = 0x2266, // ≤ ≥ → ≦ ≧
        [0x2265] = 0x2267,
        [0x22EF] = 0x2026, // midline ellipsis → ellipsis
    };

    /// <summary>The codepoint to draw for <paramref name="codepoint"/> with <paramref name="font"/>: itself, its look-alike, or itself when neither exists.</summary>
    public static int Resolve(TrueTypeFont font, int codepoint)
    {
        if (font.Has(codepoint)) return codepoint;
        return Alternates.TryGetValue(codepoint, out var alt) && font.Has(alt) ? alt : codepoint;
    }
}
