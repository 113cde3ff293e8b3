using Koseki.Game.Platform.UI;

namespace Koseki.Game.Tests.Engine;

public class LineBreakTests
{
    // 100 units at size 10 hold ten full-width characters with the headless measurer.
    [Theory]
    [InlineData("ツルハシはここで買えます。", "ツルハシはここで|買えます。")]          // not "買え|ます。"
    [InlineData("金色のポイントを掘ると素材", "金色のポイントを|掘ると素材")]
    [InlineData("あいうえお、かきくけこさし", "あいうえお、|かきくけこさし")]       // after the comma
    [InlineData("あいうえおかきくけこさし", "あいうえおかきくけこ|さし")]           // no phrase end: between characters
    [InlineData("あいうえおかきく漢字さし", "あいうえおかきく|漢字さし")]
    [InlineData("あ漢字漢字漢字漢字漢字漢字", "あ漢字漢字漢字漢字漢|字漢字")]        // a boundary this early would waste the line
    public void Japanese_lines_break_where_a_phrase_ends(string text, string expected)
    {
        var layout = TextLayout.Build(text, 10, 100, new Koseki.Game.Platform.Headless.ApproxTextMeasurer());
        Assert.Equal(expected, string.Join("|", layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)))));
    }
}
