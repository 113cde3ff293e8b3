/*
 * Covers what a dig does to its point: the next mode it gets, the finds it hands out, its cooldown
 * and the tutorial shown when it turns special. Each test seeds the store before the game is
 * built, so a point or dig count starts in the wanted state, then taps a point and reads the
 * result from the store, the point and the screen. Random draws come from a scripted source, and
 * time moves when the test advances the clock and steps a frame.
 */
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Mining;

public class DigScriptTests
{
    // The dig count before the dig; the dig itself makes it one more. The draw would say Red every time.
    [Theory]
    [InlineData(17, ButtonMode.Normal)]
    [InlineData(18, ButtonMode.Gold)]
    [InlineData(36, ButtonMode.Red)]
    [InlineData(55, ButtonMode.Normal)]
    [InlineData(56, ButtonMode.TRANCE)]
    public void The_19th_37th_and_57th_digs_are_scripted(int before, ButtonMode next)
    {
        using var f = new GameFixture(s => s.SetInt("ScoreKey", before));
        // A draw this high passes the Red line at 995000, so a Normal or Gold result proves that
        // the script, not the draw, chose the mode. With 17 digs before, the tap is the 18th and
        // gives Normal; with 18 it is the 19th and gives Gold.
        f.Random.Fallback = 999_999;
        f.Tap(7);
        Assert.Equal(before + 1, f.Store.GetInt("ScoreKey"));
        Assert.Equal(next, f.Point(7).PointState.currentMode);
        Assert.Equal(next, GlobalValue.GetButtonMode(7));
        Assert.Equal(next, f.Point(7).ShownLook);
    }

    // e against the lines Y 910000, R 995000, T 905000; DROP lowers Y and T by 32500. Strict comparisons.
    [Theory]
    [InlineData(995_001, false, ButtonMode.Red)]
    [InlineData(995_000, false, ButtonMode.Gold)]
    [InlineData(910_001, false, ButtonMode.Gold)]
    [InlineData(910_000, false, ButtonMode.TRANCE)]
    [InlineData(905_000, false, ButtonMode.Normal)]
    [InlineData(877_501, true, ButtonMode.Gold)]
    [InlineData(877_500, true, ButtonMode.TRANCE)]
    [InlineData(872_500, true, ButtonMode.Normal)]
    public void After_the_script_the_draw_takes_the_first_line_it_passes(int e, bool drop, ButtonMode next)
    {
        using var f = new GameFixture(s =>
        {
            // 100 digs lie past the last scripted one, the 57th, so the draw decides.
            s.SetInt("ScoreKey", 100);
            if (drop)
            {
                s.SetInt("BonusMode", (int)BonusMode.DROP);
                s.SetString("BonusStarttime", GlobalValue.EncodeDate(DateTime.SpecifyKind(new DateTime(2030, 1, 1), DateTimeKind.Local)));
            }
        });
        if (drop) { GlobalValue.BonusMode = BonusMode.DROP; GlobalValue.SetBonusStarttime(); }
        // The lines are tried from Red down through Gold to TRANCE. Under DROP, Gold needs more
        // than 910000 - 32500 = 877500 and TRANCE more than 905000 - 32500 = 872500, so 877501
        // gives Gold there but would give Normal without the bonus.
        f.Random.Push(e);
        f.Tap(3);
        Assert.Equal(next, f.Point(3).PointState.currentMode);
    }

    [Fact]
    public void A_gold_dig_hands_out_its_material_and_pops_up_its_find()
    {
        using var f = new GameFixture(s =>
        {
            s.SetInt("ScoreKey", 100);
            // The point starts out Gold with its material already chosen, so the find is known
            // without scripting a draw.
            s.SetInt("ButtonMode4", (int)ButtonMode.Gold);
            s.SetInt("ButtonCrystal4", (int)CrystalKinds.Silver);
        });
        f.Tap(4);
        Assert.Equal(1, GlobalValue.Crystal(CrystalKinds.Silver));
        Assert.Equal(1, f.Store.GetInt("ZukanSilver"));
        Assert.Contains(("C_Silver", "1"), f.Backend.UserData);
        Assert.Contains("シルバー（素材） GET!!", f.Host.RenderedTexts());
        // The find comes on top of the usual pt: a gold dig at level 1 still earns 1.
        Assert.Equal(1, GlobalValue.MyPoint);
    }

    [Fact]
    public void A_red_dig_opens_the_crystal_found_panel_reading_new_then_get()
    {
        using var f = new GameFixture(s =>
        {
            s.SetInt("ScoreKey", 100);
            s.SetInt("ButtonMode9", (int)ButtonMode.Red);
            // A red point keeps its find under a key of its own, apart from the material key a
            // gold point uses.
            s.SetInt("CryptoButtonCrystal9", (int)CryptoCrystalKinds.Ruby);
        });
        f.Tap(9);
        Assert.True(f.Host.IsVisible("CrystalGetPanel"));
        var texts = f.Host.RenderedTexts();
        Assert.Contains("＼NEW／", texts);
        Assert.Contains("ルビー", texts);
        Assert.Contains(("CC_Ruby", "1"), f.Backend.UserData);
        Assert.Contains(f.Host.Device.Captures, c => c.EndsWith("Captures/tweetimg.png", StringComparison.Ordinal));
        Assert.Contains(f.Platform.Events, e => e.Name == "get_cryptocrystal");
        Assert.True(f.Host.Click("CrystalGetPanel/Plate/Close"));
        Assert.False(f.Host.IsVisible("CrystalGetPanel"));
    }

    [Fact]
    public void A_point_being_cooled_down_ignores_presses_and_returns_after_its_cooldown()
    {
        using var f = new GameFixture();
        f.Tap(2);
        // The second tap lands while the point cools down, so the count stays at 1.
        f.Tap(2);
        Assert.Equal(1, f.Store.GetInt("ScoreKey"));
        // The two waits add up to 15.1 seconds and bracket the end of the cooldown: still closed
        // after 14.5, ready after 0.6 more.
        f.Host.Clock.Advance(14.5);
        f.Host.Step();
        Assert.False(f.Point(2).PointState.IsReady);
        f.Host.Clock.Advance(0.6);
        f.Host.Step();
        Assert.True(f.Point(2).PointState.IsReady);
        Assert.True(f.Point(2).Glowing);
    }

    [Fact]
    public void Without_a_network_a_dig_is_refused_and_the_no_connection_panel_shows()
    {
        using var f = new GameFixture();
        f.Host.Device.IsNetworkReachable = false;
        f.Tap(0);
        // A refused dig costs nothing: the point stays ready, with no cooldown begun, and the
        // count stays at 0.
        Assert.True(f.Point(0).PointState.IsReady);
        Assert.Equal(0, f.Store.GetInt("ScoreKey"));
        Assert.True(f.Host.IsVisible("NotConnectionPanel"));
    }

    [Theory]
    [InlineData(ButtonMode.Gold, "チュートリアル①\n\n金色のポイントを掘ると\n素材をゲットできます！\n素材を使うと生産力を強化可能です", false)]
    [InlineData(ButtonMode.Red, "チュートリアル②\n\n虹色のポイントを掘ると！\nクリスタルをゲットできます！\n図鑑を揃えましょう！", true)]
    [InlineData(ButtonMode.TRANCE, "チュートリアル③\n\n虹色ダイヤを掘ると\nトランスモードに入ります！\nLet's タプラン！", true)]
    public void A_special_point_turning_ready_the_first_time_shows_its_tutorial(ButtonMode mode, string toast, bool pings)
    {
        // The 19th, 37th or 57th dig makes point 0 special; it turns ready after its cooldown.
        var before = mode switch { ButtonMode.Gold => 18, ButtonMode.Red => 36, _ => 56 };
        // With shopFlg at 1 the shop hint stays away; it comes on each 19th dig, and both 19 and
        // 57 are multiples of 19.
        using var f = new GameFixture(s => { s.SetInt("ScoreKey", before); s.SetInt("shopFlg", 1); });
        f.Tap(0);
        // Counted after the tap, so the later difference holds just the sounds of the point
        // turning ready.
        var played = f.Host.Audio.Channels.Sum(c => c.Played.Count(p => p == "ping"));
        f.Host.Clock.Advance(15.1);
        f.Host.Step();
        Assert.Contains(toast, f.Controller.ShownToasts);
        Assert.Equal(pings ? played + 1 : played, f.Host.Audio.Channels.Sum(c => c.Played.Count(p => p == "ping")));
        // Emptied so that the last check sees new toasts only: the tutorial must not come back as
        // time goes on.
        f.Controller.ShownToasts.Clear();
        f.Host.Clock.Advance(20);
        f.Host.Step();
        Assert.DoesNotContain(toast, f.Controller.ShownToasts);
    }
}
