/*
 * Follows trance mode from its start, by a dug diamond or a ticket, through extensions to its end
 * and the result panel. WithDiamonds saves the chosen points as diamonds before the game loads,
 * and the tests then tap them and step the clock. The remaining time, the granted total and the
 * score are read from GlobalValue, whose static members the controller shares with the tests.
 * Settings changed there after the load must be set before the tap that starts the trance.
 */
using Koseki.Game.Audio;
using Koseki.Game.GameScreen;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class TranceTests
{
    /// <summary>
    /// With no points given, nothing is saved as a diamond, which the ticket test needs so that
    /// only a ticket can start a trance. shopFlg is 1 as if the shop had been opened before.
    /// </summary>
    private static GameFixture WithDiamonds(params int[] points) => new(s =>
    {
        s.SetInt("ScoreKey", 1000);
        s.SetInt("shopFlg", 1);
        foreach (var n in points) s.SetInt("ButtonMode" + n, (int)ButtonMode.TRANCE);
    });

    /// <summary>
    /// The music is found as the looping channel; First throws when there is none.
    /// </summary>
    private static string? Music(GameFixture f) => f.Host.Audio.Channels.First(c => c.Loop).Clip;

    [Fact]
    public void A_diamond_starts_trance_a_second_one_extends_it_and_the_end_shows_the_result()
    {
        using var f = WithDiamonds(0, 1);
        f.Store.SetInt("ButtonMode5", (int)ButtonMode.Gold);
        f.Tap(0);
        Assert.True(f.Controller.IsTrance);
        Assert.Equal(1000, f.Store.GetInt("ScoreKey"));                  // a diamond dig credits nothing
        Assert.Equal(Position.TranceTint, f.Controller.bgImage.Color);
        Assert.Equal("bgm2", Music(f));
        Assert.Contains("Let's Trance!!!", f.Host.RenderedTexts());
        Assert.Equal(ButtonMode.Normal, f.Point(5).PointState.currentMode);   // gold turns normal in trance

        // Each diamond grants 7 s. After 2 s about 5 are left, the second adds 7, and the frames
        // of the taps bring the counter just under 12, while TranceTime adds up the grants to 14.
        f.Host.StepSeconds(2);
        f.Tap(1);
        Assert.Contains("OKAWARI!", f.Host.RenderedTexts());
        Assert.Equal(14f, GlobalValue.TranceTime);
        Assert.InRange(GlobalValue.FastModeCounter, 11.9f, 12.0f);
        Assert.StartsWith("残り11.9", f.Host.Label("RemainTime").text);

        f.Tap(2);                                                          // every dig counts into the score
        Assert.Equal(1, GlobalValue.TranceResults);
        f.Host.StepSeconds(1.1f);
        Assert.True(f.Point(2).PointState.IsReady);                              // 1 s cooldown in trance

        // Less than 11 s remain after the step above, so 12 s carry the trance past its end.
        f.Host.StepSeconds(12);
        Assert.False(f.Controller.IsTrance);
        Assert.Equal(Platform.Rgba.White, f.Controller.bgImage.Color);
        Assert.Equal("bgm3", Music(f));
        f.Host.StepSeconds(Position.BannerShowSeconds);                    // the result follows the banner
        Assert.True(f.Host.IsVisible("TrancePanel"));
        var texts = f.Host.RenderedTexts();
        Assert.Contains("1 pt", texts);
        Assert.Contains("( 14 秒 )", texts);
    }

    [Fact]
    public void Three_grants_of_a_level_two_trance_show_as_a_plain_decimal()
    {
        using var f = WithDiamonds(0, 1, 2);
        // Level two must be set before the first tap. Three grants total 21.6 s, 7.2 each, so 22 s
        // are enough to end it. Adding floats can leave a rounding tail, which the shown text must
        // not have.
        GlobalValue.FastMoedTime = GlobalValue.FastMoedTimeForLevel(2);
        f.Tap(0);
        f.Tap(1);
        f.Tap(2);
        f.Host.StepSeconds(22);
        Assert.False(f.Controller.IsTrance);
        f.Host.StepSeconds(Position.BannerShowSeconds);
        Assert.Contains("( 21.6 秒 )", f.Host.RenderedTexts());
    }

    [Fact]
    public void The_countdown_ends_on_the_first_frame_below_zero()
    {
        using var f = WithDiamonds(0);
        f.Tap(0);
        // One frame's worth of time is left, so the first step brings the counter to 0 and the
        // second below it; only a value under zero ends the trance.
        GlobalValue.FastModeCounter = 1f / 60f;
        f.Host.Step();                      // exactly 0 left: still running
        Assert.True(f.Controller.IsTrance);
        f.Host.Step();
        Assert.False(f.Controller.IsTrance);
    }

    [Fact]
    public void Without_the_result_setting_or_music_the_end_shows_only_the_banner()
    {
        using var f = WithDiamonds(0);
        GlobalValue.isTrancePanelOn = false;
        GlobalValue.isBGM = false;
        f.Tap(0);
        Assert.False(f.Host.Audio.Channels.First(c => c.Loop).IsPlaying);   // the running music stops, none starts
        // One grant lasts 7 s, so 8 s pass its end and still catch the banner on screen.
        f.Host.StepSeconds(8);
        Assert.False(f.Controller.IsTrance);
        Assert.False(f.Host.IsVisible("TrancePanel"));
        Assert.Contains("Finish!!!", f.Host.RenderedTexts());
        Assert.False(f.Host.Audio.Channels.First(c => c.Loop).IsPlaying);
    }

    [Fact]
    public void Tabs_are_refused_during_trance()
    {
        using var f = WithDiamonds(0);
        f.Tap(0);
        f.Controller.onShopButton();
        Assert.Contains(Position.TranceRefusal, f.Controller.ShownToasts);
        Assert.False(f.Host.IsVisible("ShopPanel"));
        Assert.Equal(1, f.Store.GetInt("shopFlg"));
        // An empty record shows that neither the diamond dig nor the refused tab sent a credit.
        Assert.Empty(f.Backend.All);
    }

    [Fact]
    public void A_ticket_starts_trance_a_second_later_and_during_trance_extends_it()
    {
        using var f = WithDiamonds();
        Assert.False(f.Host.Click("TranceTicketButton"));          // no ticket, no trance
        f.Store.SetInt("TRANCE_TICEKT", 2);
        // The store and the server are given the same ticket count, so both hold 2 before the
        // click takes one.
        f.Backend.Balances["TR"] = 2;
        f.Host.Step();
        Assert.True(f.Host.Click("TranceTicketButton"));
        Assert.False(f.Controller.IsTrance);
        Assert.Contains("Let'sトランス \n", f.Controller.ShownToasts);
        // The ticket is taken from the server at the click, ahead of the trance, which starts only
        // after the delay.
        Assert.Equal(("TR", -1), (f.Backend.All[0].Code, f.Backend.All[0].Amount));
        f.Host.StepSeconds(1.0f);
        Assert.True(f.Controller.IsTrance);
        Assert.Equal(1, GlobalValue.TRANCE_TICEKT);
        // This dig makes the score 1. The second ticket must leave it there and add its 7 s to the
        // first 7; a fresh start would lose both.
        f.Tap(3);
        f.Controller.ConsumeTrance();
        f.Host.StepSeconds(1.05f);
        Assert.Equal(1, GlobalValue.TranceResults);                        // extended, not reset
        Assert.Equal(14f, GlobalValue.TranceTime);
    }

    [Fact]
    public void Restarting_during_trance_returns_to_normal_without_a_result()
    {
        using var f = WithDiamonds(0);
        f.Tap(0);
        f.Host.LoadScene(GameScene.Name);
        f.Host.Step();
        Assert.False(f.Controller.IsTrance);
        // The counter is back at a full grant, ready for the next trance.
        Assert.Equal(GlobalValue.FastMoedTime, GlobalValue.FastModeCounter);
        Assert.False(f.Host.IsVisible("TrancePanel"));
    }

    /// <summary>
    /// A row's limit is exclusive: 999 is below 1000 and gets the first class, 1000 already gets
    /// the next. A score that is below no row, such as 3000000, gets Beyond.
    /// </summary>
    [Theory]
    [InlineData(999, "クラス：凡人\n4本指を使ってみよう！")]
    [InlineData(1000, "クラス：ブロンズ\nまだまだ頑張るんじゃ！")]
    [InlineData(530000, "クラス：宇宙人\nもしかして、戦闘力53万?!")]
    [InlineData(3000000, TranceClasses.Beyond)]
    public void The_result_class_is_the_first_row_the_score_is_below(int score, string text) =>
        Assert.Equal(text, TranceClasses.For(score));
}
