/*
 * Fills the debug overlay with more text than it can hold and checks the drawn rows against the
 * label's box.
 */
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Game;

public class DebugOverlayTests
{
    [Fact]
    public void Long_wrapped_lines_stay_on_the_screen_with_the_newest_at_the_bottom()
    {
        using var f = new GameFixture();
        // The index at the end keeps the entries distinct, since equal lines in a row would fold
        // into one with a count.
        var c = f.Controller;
        // Error reports run long: each of these wraps onto several rows.
        for (var i = 0; i < 40; i++) c.DebugLog("仮想通貨の追加に失敗\n" + new string('エ', 120) + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        c.DebugLog("newest");
        Ambient.Use(f.Host.Context);
        f.Host.Game.Key(KeyCode.F3);
        f.Host.Step();

        var box = f.Host.Get("DebugText").ScreenRect;
        var runs = 0;
        foreach (var cmd in f.Host.Render().Items)
        {
            if (cmd.Kind != DrawKind.Text || cmd.FontSize != 26) continue;
            runs++;
            Assert.True(cmd.Rect.Y >= box.Y - 0.5f && cmd.Rect.Bottom <= box.Bottom + 0.5f,
                $"a row at {cmd.Rect.Y:0}..{cmd.Rect.Bottom:0} leaves {box.Y:0}..{box.Bottom:0}");
        }
        // Guards against an empty pass: without drawn rows the loop would check nothing.
        Assert.True(runs > 10);
        Assert.EndsWith("newest", f.Host.Label("DebugText").text.TrimEnd('\n'));
    }
}
