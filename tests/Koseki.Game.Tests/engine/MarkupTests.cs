/*
 * Checks how label text becomes styled runs and how those runs are measured and wrapped. The
 * parsing test flattens each run to text|size|colour, with a dash for an unset value, so one
 * string states the whole result. The measuring and wrapping tests depend on the headless text
 * measurer, so their numbers hold only for its character widths.
 */
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Engine;

public class MarkupTests
{
    /// <summary>
    /// A known but unstyled tag such as &lt;b&gt; is dropped and its text joins the run before it,
    /// giving "12". A bad size or a closing tag without an opening one stays as plain text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|-")]
    [InlineData("a<size=50>b</size>c", "a|-|-;b|50|-;c|-|-")]
    [InlineData("<color=#ff0000>赤</color>", "赤|-|#ff0000ff")]
    [InlineData("<size=20><color=#00ff0080>x</color>y</size>", "x|20|#00ff0080;y|20|-")]
    [InlineData("1<b>2</b>", "12|-|-")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>|-|-")]
    [InlineData("a < b > c", "a < b > c|-|-")]
    [InlineData("x</color>", "x</color>|-|-")]
    public void Parses_size_and_colour_tags(string text, string expected)
    {
        var runs = TextMarkup.Parse(text).Select(r =>
            $"{r.Text}|{(r.Size is { } s ? s.ToString() : "-")}|{(r.Color is { } c ? Hex(c) : "-")}");
        Assert.Equal(expected, string.Join(";", runs));
    }

    [Fact]
    public void Line_breaks_become_break_runs()
    {
        var runs = TextMarkup.Parse("上\n<size=10>下</size>");
        // A line break is a run of its own with empty text and its flag set; Strip turns it back
        // into a newline.
        Assert.Equal(["上", "", "下"], runs.Select(r => r.Text));
        Assert.True(runs[1].LineBreak);
        Assert.Equal("上\n下", TextMarkup.Strip("上\n<size=10>下</size>"));
    }

    [Fact]
    public void Label_measures_markup_lines_and_wraps()
    {
        Label? label = null;
        using var host = TestScene.Host(s =>
        {
            var e = s.Canvas("c").Child("L");
            e.Size = new(100, 100);
            label = e.AddComponent(new Label("ab\n<size=20>あい</size>", 10));
        });
        // "ab" = 2 × 5.5; "あい" at 20 = 40 wide; lines 12 + 24 high
        Assert.Equal(40f, label!.PreferredWidth, 3);
        Assert.Equal(36f, label.PreferredHeight, 3);
        label.text = "ああああ";
        label.FontSize = 30;
        label.Wrap = true;             // 100 wide fits three
        // Four characters at 30 need 120, so they take two lines of 36 each.
        Assert.Equal(72f, label.PreferredHeight, 3);
    }

    [Theory]
    [InlineData("あいうえおかきくけこ。さし", "あいうえおかきくけ|こ。さし")]   // no line starts with 。
    [InlineData("あいうえおかきくけ「こさし」", "あいうえおかきくけ|「こさし」")] // no line ends with 「
    [InlineData("あいうえおかきくけこさし", "あいうえおかきくけこ|さし")]
    public void Wrapping_keeps_japanese_punctuation_with_its_word(string text, string expected)
    {
        var layout = TextLayout.Build(text, 10, 100, new Koseki.Game.Platform.Headless.ApproxTextMeasurer());
        Assert.Equal(expected, string.Join("|", layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)))));
    }

    private static string Hex(Rgba c) =>
        $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}{(int)MathF.Round(c.A * 255):x2}";
}
