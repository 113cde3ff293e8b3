/*
 * Checks the debug log as a file and as an on-screen overlay, both fed by DebugLog on the
 * controller of a headless game scene. One test reads the file back after shutdown, the other
 * reads the overlay label after F3 and a frame.
 */
using System.Text.RegularExpressions;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Game;

public class DebugLogFileTests
{
    [Fact]
    public void Each_line_of_the_file_has_its_time_and_each_start_of_the_screen_a_mark()
    {
        using var f = new GameFixture();
        f.Controller.DebugLog("一つ目");
        f.Controller.DebugLog("二行の\n報告");
        Ambient.Use(f.Host.Context);
        // The fixture's constructor has already loaded the scene once, so this second load brings
        // the expected count of start marks to two.
        f.Load();                                   // the screen starts again
        f.Controller.DebugLog("二回目");
        f.Host.Game.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(f.Host.DataDirectory, Position.LogFileName));
        Assert.Equal(2, lines.Count(l => l.EndsWith("===== game screen started =====", StringComparison.Ordinal)));
        var stamp = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d ");
        // Continuation lines start with four spaces and carry no time, so they are left out of the
        // stamp check.
        Assert.All(lines.Where(l => !l.StartsWith("    ", StringComparison.Ordinal)), l => Assert.Matches(stamp, l));
        Assert.Contains(lines, l => l.EndsWith(" 一つ目", StringComparison.Ordinal));
        Assert.Contains("    報告", lines);       // a continuation line is indented under its entry
        // The last line ending in ===== is the second start mark, so this entry must belong to the
        // second run.
        Assert.True(Array.FindIndex(lines, l => l.EndsWith(" 二回目", StringComparison.Ordinal))
                    > Array.FindLastIndex(lines, l => l.EndsWith("=====", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_overlay_shows_a_run_of_equal_lines_once_with_its_count()
    {
        using var f = new GameFixture();
        for (var i = 0; i < 32; i++) f.Controller.DebugLog("フェッチが正常に完了しました！");
        f.Controller.DebugLog("次の行");
        Ambient.Use(f.Host.Context);
        f.Host.Game.Key(KeyCode.F3);
        f.Host.Step();
        var text = f.Host.Label("DebugText").text;
        Assert.Contains("フェッチが正常に完了しました！ (×32)\n次の行", text);
    }
}
