/*
 * Checks text drawing from font file to atlas size: that the game's font has the glyphs its
 * Japanese texts need, that widths match the font's advances, and that missing characters are
 * replaced by look-alikes. The repository's sources and assets are scanned for texts, so a new
 * string with a missing glyph fails here. FontMeasurer, GlyphVariants and FontAtlas are tried on
 * the real font, which is loaded once and shared.
 */
using System.Text.RegularExpressions;
using Koseki.Desktop.Text;

namespace Koseki.Desktop.Tests;

public class TextTests
{
    /// <summary>
    /// Climbs from the folder of the test build until one holds Koseki.sln, so the tests work at
    /// any output depth but only inside a checkout.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Koseki.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Loaded by the first test that asks for it, so a missing font fails the tests that use it and
    /// not the whole class.
    /// </summary>
    private static readonly Lazy<TrueTypeFont> GameFont = new(() =>
        TrueTypeFont.Load(Path.Combine(RepoRoot(), "assets", "Fonts", "MTLmr3m.ttf")));

    /// <summary>
    /// Each pair of bounds is one range, since "and" binds tighter than "or". One hit selects a
    /// text, and then all its characters are checked, Latin ones included.
    /// </summary>
    private static bool IsJapanese(int c) =>
        c is >= 0x3000 and <= 0x30FF or >= 0x4E00 and <= 0x9FFF or >= 0xFF00 and <= 0xFFEF or >= 0x3400 and <= 0x4DBF;

    /// <summary>Every string literal of the game and desktop sources, and every text asset, that holds Japanese.</summary>
    private static IEnumerable<(string File, string Text)> JapaneseTexts()
    {
        var root = RepoRoot();
        // A quote, then ordinary characters or a backslash with the character after it, then a
        // quote. The pair keeps an escaped quote from ending the literal early.
        var literal = new Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"", RegexOptions.Compiled);
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.Exists(Path.Combine(root, "assets"))
                ? Directory.EnumerateFiles(Path.Combine(root, "assets"), "*.json", SearchOption.AllDirectories) : [])
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        foreach (var file in files)
            foreach (var line in File.ReadLines(file))
            {
                var code = line.TrimStart();
                // Skips lines that are wholly a comment, as their text is not drawn. A quoted text
                // in a comment behind code is still checked.
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in literal.Matches(line))
                    if (FontMeasurer.Codepoints(m.Value).Any(IsJapanese))
                        yield return (Path.GetRelativePath(root, file), m.Value);
            }
    }

    [Fact]
    public void Game_font_has_every_glyph_of_every_japanese_text_in_the_repo()
    {
        var font = GameFont.Value;
        var texts = JapaneseTexts().ToList();
        // An empty scan would find nothing missing and pass, so it has to fail here.
        Assert.NotEmpty(texts);
        // Blanks need no glyph: everything up to U+0020 and the full-width space U+3000. Other
        // characters are looked up after Resolve, so one with a look-alike in the font counts as
        // present.
        var missing = texts
            .SelectMany(t => FontMeasurer.Codepoints(t.Text)
                .Where(c => c > 0x20 && c != 0x3000 && !font.Has(GlyphVariants.Resolve(font, c)))
                .Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}' in {t.File}"))
            .Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Measures_with_the_real_advances_of_the_font()
    {
        var m = new FontMeasurer(GameFont.Value);
        // A monospaced Japanese face: full-width glyphs one em, half-width half an em.
        Assert.Equal(80f, m.Measure("鉱石", 40).X, 3);
        Assert.Equal(40f, m.Measure("pt", 40).X, 3);
        Assert.Equal(m.Measure("鉱石", 40).X + m.Measure("pt", 40).X, m.Measure("鉱石pt", 40).X, 3);
        Assert.Equal(0f, m.Measure("", 40).X);
        Assert.True(m.LineHeight(40) >= m.Measure("あ", 40).Y && m.Measure("あ", 40).Y > 40 * 0.9f);
    }

    [Theory]
    [InlineData("鉱石 — 起動中", "鉱石 ― 起動中")] // em dash drawn as the font's horizontal bar
    [InlineData("−5", "－5")]
    [InlineData("≤≥", "≦≧")]
    [InlineData("あ〜ア", "あ〜ア")]           // present glyphs are never swapped
    public void Missing_jis_variants_are_drawn_with_their_look_alike(string text, string drawn)
    {
        var font = GameFont.Value;
        var resolved = string.Concat(FontMeasurer.Codepoints(text).Select(c => char.ConvertFromUtf32(GlyphVariants.Resolve(font, c))));
        Assert.Equal(drawn, resolved);
        Assert.All(FontMeasurer.Codepoints(resolved), c => Assert.True(c == ' ' || font.Has(c)));
        var m = new FontMeasurer(font);
        // Measuring applies the same replacement as drawing, or the text would not fit the space
        // reserved for it.
        Assert.Equal(m.Measure(drawn, 40).X, m.Measure(text, 40).X, 3);
    }

    [Fact]
    public void New_codepoints_are_collected_for_the_atlas()
    {
        var m = new FontMeasurer(GameFont.Value);
        int before = m.Generation;
        m.Measure("abc", 40);
        // Generation only moves when a character not seen before turns up. These letters are known
        // from the start, so it stays the same.
        Assert.Equal(before, m.Generation); // pre-seeded
        m.Measure("鑑定士𠮷", 40);
        Assert.True(m.Generation > before);
        // 0x9451 is the first character of the text, 鑑, and 0x20BB7 the last, which takes two
        // chars in a string.
        Assert.Contains(0x9451, m.Seen);
        Assert.Contains(0x20BB7, m.Seen); // a surrogate pair is one codepoint
    }

    [Fact]
    public void Without_a_font_file_text_is_still_measured()
    {
        // Without a font the sizes must still be above zero, so that layout can go on.
        var m = new FontMeasurer(null);
        Assert.True(m.Measure("ポイント", 40).X > 0);
        Assert.True(m.LineHeight(40) > 0);
    }

    [Fact]
    public void Pixel_sizes_fall_into_few_buckets_at_or_above_the_size()
    {
        var buckets = new HashSet<int>();
        // A quarter is exact in binary, so the loop meets 1 and 256 exactly and tries 1021 sizes,
        // which must share at most 32 buckets.
        for (float px = 1; px <= 256; px += 0.25f)
        {
            int b = FontAtlas.Bucket(px);
            // A bucket is never smaller than the size, so glyphs are not enlarged, and is at most
            // about 13 percent above it: 100 may give 100 to 114. Sizes up to 8 may share one
            // bucket.
            Assert.True(b >= px && b <= Math.Max(8, px * 1.13f) + 1, $"{px} -> {b}");
            buckets.Add(b);
        }
        Assert.InRange(buckets.Count, 1, 32);
    }

    [Fact]
    public void A_damaged_font_file_is_reported_not_crashed_on()
    {
        // 64 zero bytes hold no usable font tables; the reader must say so with this exception and
        // not fail on an index.
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Parse(new byte[64]));
    }
}
