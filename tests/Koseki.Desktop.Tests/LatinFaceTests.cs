/*
 * Checks a FontMeasurer that pairs a Japanese face with a Latin one: which characters go to which
 * face, how wide they come out, and that both stand on the same baseline. The paired measurer is
 * built on first use and shared by the tests, from font files found through TextTests.RepoRoot.
 */
using Koseki.Desktop.Text;

namespace Koseki.Desktop.Tests;

public class LatinFaceTests
{
    private static string Fonts => Path.Combine(TextTests.RepoRoot(), "assets", "Fonts");
    private static readonly Lazy<FontMeasurer> Paired = new(() => new FontMeasurer(
        TrueTypeFont.Load(Path.Combine(Fonts, "MTLmr3m.ttf")), TrueTypeFont.Load(Path.Combine(Fonts, DesktopApp.LatinFontFile))));

    [Fact]
    public void The_latin_face_is_bundled_with_its_licence()
    {
        Assert.True(File.Exists(Path.Combine(Fonts, DesktopApp.LatinFontFile)));
        Assert.Contains("OFL", File.ReadAllText(Path.Combine(Fonts, "LICENSE-Quicksand.txt")));
    }

    [Fact]
    public void Latin_text_is_proportional_and_japanese_text_keeps_its_own_face()
    {
        var m = Paired.Value;
        // In a monospaced face both strings would be equally wide, a ratio of 1.
        Assert.True(m.Measure("iiii", 40).X < m.Measure("mmmm", 40).X * 0.6f);   // not a terminal's letters
        Assert.Equal(80f, m.Measure("鉱石", 40).X, 3);                             // full-width, one em each
        Assert.Equal(40f, m.Measure("０", 40).X, 3);                               // full-width forms stay Japanese
        Assert.True(m.IsLatin('L') && m.IsLatin('0') && m.IsLatin('!') && !m.IsLatin('！') && !m.IsLatin('ト'));
        // The width of a text is the sum of its parts, with nothing added or taken where they
        // meet.
        Assert.Equal(m.Measure("0 ", 40).X + m.Measure("ETH", 40).X, m.Measure("0 ETH", 40).X, 3);
    }

    [Fact]
    public void Both_faces_share_one_baseline()
    {
        var m = Paired.Value;
        var jp = m.Font!;
        var latin = m.Latin!;
        float jpBaseline = jp.Ascender / (float)jp.UnitsPerEm;
        // Both baselines are in ems from the top of the line. The Latin ascender is scaled by
        // LatinScale, so LatinDrop has to make up the rest; changing one without the other moves
        // Latin letters off the line.
        float latinBaseline = m.LatinDrop + latin.Ascender / (float)latin.UnitsPerEm * FontMeasurer.LatinScale;
        Assert.Equal(jpBaseline, latinBaseline, 4);
    }
}
