using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

/// <summary>What a new player sees of the trance banners and the toasts over the field.</summary>
public class BannerAndToastTests
{
    private static GameFixture Fixture(int shopFlg = 1, params int[] diamonds) => new(s =>
    {
        s.SetInt("ScoreKey", 1000);
        s.SetInt("shopFlg", shopFlg);
        s.SetInt("ADMOB_VALVE", 0);
        foreach (var n in diamonds) s.SetInt("ButtonMode" + n, (int)ButtonMode.TRANCE);
    });

    private static int Digs(GameFixture f) => f.Store.GetInt("ScoreKey") - 1000;

    /// <summary>The topmost text command with this text: its index in the frame's draw list.</summary>
    private static int DrawnAt(GameFixture f, string text)
    {
        var items = f.Host.Render().Items;
        for (var i = items.Length - 1; i >= 0; i--)
            if (items[i].Kind == DrawKind.Text && items[i].Text == text) return i;
        return -1;
    }

    [Fact]
    public void Finish_is_drawn_over_the_panels_and_the_result_opens_once_it_has_been_seen()
    {
        using var f = Fixture(1, 0);
        f.Tap(0);
        f.Host.StepSeconds(7.1f);
        Assert.False(f.Controller.IsTrance);
        Assert.False(f.Host.IsVisible("TrancePanel"));
        Assert.True(DrawnAt(f, "Finish!!!") >= 0);

        f.Host.StepSeconds(Position.BannerShowSeconds - 0.2f);
        Assert.False(f.Host.IsVisible("TrancePanel"));
        // Another panel open meanwhile still lies under the banner.
        f.Controller.notconnectionpanel.SetActive(true);
        f.Host.Step();
        Assert.True(DrawnAt(f, "Finish!!!") > DrawnAt(f, "通信エラー"));
        f.Controller.notconnectionpanel.SetActive(false);

        f.Host.StepSeconds(0.3f);
        Assert.True(f.Host.IsVisible("TrancePanel"));
        Assert.Equal(-1, DrawnAt(f, "Finish!!!"));      // the ribbon has faded out
    }

    [Fact]
    public void A_trance_begun_again_before_the_result_opens_keeps_it_closed()
    {
        using var f = Fixture(1, 0, 1);
        f.Tap(0);
        f.Host.StepSeconds(7.1f);
        f.Tap(1);                                        // a second diamond, right after the end
        Assert.True(f.Controller.IsTrance);
        f.Host.StepSeconds(Position.BannerShowSeconds + 0.1f);
        Assert.False(f.Host.IsVisible("TrancePanel"));
    }

    [Theory]
    [InlineData("Let's Trance!!!")]
    [InlineData("OKAWARI!")]
    [InlineData("Finish!!!")]
    public void The_banner_text_stays_on_the_ribbons_middle(string text)
    {
        using var f = Fixture(1, 0, 1);
        f.Tap(0);
        if (text != "Let's Trance!!!") { f.Host.StepSeconds(0.5f); f.Tap(1); }
        if (text == "Finish!!!") f.Host.StepSeconds(14.5f);
        f.Host.Step();
        var cmd = f.Host.Render().Items.ToArray().Last(c => c.Kind == DrawKind.Text && c.Text == text);
        // The ribbon spans the design width; its middle part is 622 of its 828 units, centred.
        float middleLeft = (Design.Width - 622) / 2f, middleRight = Design.Width - middleLeft;
        Assert.True(cmd.Rect.X >= middleLeft && cmd.Rect.Right <= middleRight,
            $"\"{text}\" runs from {cmd.Rect.X:0} to {cmd.Rect.Right:0}, past the middle {middleLeft:0}..{middleRight:0}");
        Assert.True(cmd.OutlineWidth > 0);
    }

    [Fact]
    public void The_bottom_row_under_a_toast_digs()
    {
        using var f = Fixture();
        f.Controller.Toast("テスト用のお知らせ");
        f.Host.Step(40);                                 // the plate stands at its place
        var plate = f.Host.Get("ToastCanbas/Image").ScreenRect;
        var covered = Enumerable.Range(0, 32).Where(n => plate.Contains(f.At(n))).ToList();
        Assert.NotEmpty(covered);                        // it does lie over points
        foreach (var n in covered) f.Tap(n);
        Assert.Equal(covered.Count, Digs(f));
    }

    [Fact]
    public void The_shop_hint_waits_while_trance_runs_and_comes_again_after_it()
    {
        using var f = Fixture(shopFlg: 0, 0);
        f.Store.SetInt("ScoreKey", 1000 - 1000 % 19 + 18);   // the next dig is a multiple of 19
        f.Tap(0);                                            // trance begins (a diamond credits nothing)
        Assert.True(f.Controller.IsTrance);
        for (var n = 1; n <= 19; n++) f.Tap(n);
        Assert.DoesNotContain("Shopタブから生産性をアップしよう！", f.Host.RenderedTexts());
        f.Host.StepSeconds(20);                              // the trance is over, the points ready
        Assert.False(f.Controller.IsTrance);
        f.Controller.trancePanel.SetActive(false);
        for (var n = 1; n <= 19; n++) f.Tap(n);
        Assert.Contains("Shopタブから生産性をアップしよう！", f.Host.RenderedTexts());
    }

    [Fact]
    public void A_dig_text_holds_a_second_before_fading_and_has_an_edge()
    {
        using var f = Fixture();
        f.Tap(3);
        f.Host.StepSeconds(0.9f);
        var cmd = f.Host.Render().Items.ToArray().Last(c => c.Kind == DrawKind.Text && c.Text == "+1");
        Assert.Equal(1f, cmd.Color.A, 2);
        Assert.True(cmd.Outline.A > 0.9f && cmd.OutlineWidth > 0);
        f.Host.StepSeconds(0.6f);
        cmd = f.Host.Render().Items.ToArray().Last(c => c.Kind == DrawKind.Text && c.Text == "+1");
        Assert.InRange(cmd.Color.A, 0.3f, 0.7f);
        Assert.Equal(cmd.Color.A, cmd.Outline.A, 3);      // the edge fades with it
    }
}
