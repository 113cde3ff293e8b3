/*
 * Follows rewarded ads from button to payout: tickets credited through the fake backend, and timed
 * bonuses kept in GlobalValue. WatchTicketAd plays one ticket ad to its end, and tests then look
 * at credits, toasts and labels. With AutoAnswer off, grants stay in Backend.Pending until a test
 * succeeds or fails them, which is how the outbox's resending is reached. Day limits and bonus
 * durations depend on the host's clock, so tests move that clock and step once to let the screen
 * catch up.
 */
using Koseki.Contracts;
using Koseki.Game.Ads;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Advertising;

/// <summary>The trance-ticket ad with its daily limit, the bonus offer, and the day-keyed counters.</summary>
public sealed class RewardTests
{
    private static bool AdShown(GameFixture f) => f.Host.IsVisible("HouseAd");

    /// <summary>Presses the ticket-ad button and watches the ad to its end.</summary>
    private static void WatchTicketAd(GameFixture f)
    {
        // Gives the placement time to load; the button is not interactable until then.
        f.Host.Step(2);
        Assert.True(f.Controller.adbutton.Interactable);
        f.Controller.OnAdButtonPush();
        // Half a second beyond the required time, so closing counts as watched to the end.
        f.Host.StepSeconds(HouseAds.RewardedSeconds + 0.5f);
        f.Host.Click("HouseAd/Close");
        // The reward arrives on a frame after the close, so the grant and its label need these
        // steps.
        f.Host.Step(3);
    }

    [Fact]
    public void A_watched_ticket_ad_grants_one_ticket_on_the_next_frame_and_five_a_day_is_the_limit()
    {
        using var f = new GameFixture();
        WatchTicketAd(f);
        Assert.Equal(1, f.Backend.Credited(Currencies.Trance));
        Assert.Equal(1, GlobalValue.TRANCE_TICEKT);
        Assert.Contains("広告視聴が完了しました！", f.Controller.ShownToasts);
        // One of five views is used: 5 - 1 = 4 left.
        Assert.Equal("広告視聴(本日残4回", f.Host.Label("AdButton/Text").text);
        for (var i = 0; i < 4; i++) WatchTicketAd(f);
        Assert.Equal(5, f.Backend.Credited(Currencies.Trance));
        Assert.Equal("本日分終了", f.Host.Label("AdButton/Text").text);

        // Cleared so that the exact list comparison below sees only the toast of the sixth press.
        f.Controller.ShownToasts.Clear();
        f.Controller.OnAdButtonPush();
        f.Host.Step(2);
        Assert.Equal(["本日分は終了\n "], f.Controller.ShownToasts);
        Assert.False(AdShown(f));

        // The count is kept per day, so the next date starts again at five without a reset.
        f.Host.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Step(2);
        Assert.Equal("広告視聴(本日残5回", f.Host.Label("AdButton/Text").text);
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_gives_nothing_but_counts_the_view()
    {
        using var f = new GameFixture();
        f.Host.Step(2);
        f.Controller.OnAdButtonPush();
        f.Host.StepSeconds(5);
        Assert.Contains("報酬まで 残り", f.Host.Label("HouseAd/Countdown").text);
        f.Host.Click("HouseAd/Close");
        f.Host.Step(3);
        Assert.Equal(0, f.Backend.Credited(Currencies.Trance));
        // The view is counted although nothing was credited, so closing early still uses up one of
        // the day's five.
        Assert.Equal(1, Position.TranceAdsToday(f.Host.Clock.Now));
        // A fresh trance-ticket placement replaces the spent one.
        Assert.True(f.Controller.gameOverRewardedAd!.IsLoaded);
    }

    [Fact]
    public void A_ticket_whose_grant_fails_is_kept_and_sent_again_under_its_id()
    {
        using var f = new GameFixture();
        // Holds the grant in Pending, so the test decides how it is answered.
        f.Backend.AutoAnswer = false;
        WatchTicketAd(f);
        var first = f.Backend.Pending.Single(c => c.Code == Currencies.Trance);
        f.Backend.Fail(first);
        Assert.Contains(Position.TicketFailToast, f.Controller.ShownToasts);
        // An ordinary failure leaves the ticket in the outbox, to be sent again with the next
        // grant.
        Assert.Single(f.Controller.TicketOutbox.Entries);

        f.Controller.AddRewardUserVirtualCurrency(RewardType.TR);    // the next grant resends the kept one
        // The retry carries the RequestId of the failed call, so both attempts can be recognised
        // as one grant.
        Assert.Contains(f.Backend.Pending, c => c.RequestId == first.RequestId);
        // Iterates over a copy, so Succeed may take calls out of Pending during the loop.
        foreach (var c in f.Backend.Pending.ToList()) f.Backend.Succeed(c);
        // Two tickets: the one kept from the ad and the one granted directly.
        Assert.Equal(2, f.Backend.Credited(Currencies.Trance));
        Assert.Empty(f.Controller.TicketOutbox.Entries);
    }

    [Fact]
    public void At_the_servers_daily_limit_the_player_reads_the_limit_and_the_grant_is_dropped()
    {
        using var f = new GameFixture();
        f.Backend.AutoAnswer = false;
        WatchTicketAd(f);
        var call = f.Backend.Pending.Single();
        // Taken out and failed by hand to deliver a chosen error. The daily-limit code makes the
        // refusal final: its own toast, and no entry kept for a retry.
        f.Backend.Pending.Remove(call);
        call.Fail(new BackendError(ErrorCodes.DailyLimitReached + " (409): Five trance tickets have been granted today already."));
        Assert.Contains(Position.DailyLimitToast, f.Controller.ShownToasts);
        Assert.DoesNotContain(Position.TicketFailToast, f.Controller.ShownToasts);
        Assert.Empty(f.Controller.TicketOutbox.Entries);
    }

    [Theory]
    [InlineData(0, BonusMode.POWER, "生産力UP中\n残り")]
    [InlineData(1, BonusMode.SHORT, "待機時間短縮中\n残り")]
    [InlineData(2, BonusMode.DROP, "ドロップ率UP中\n残り")]
    public void The_bonus_offer_grants_its_kind_for_300_seconds_after_a_watched_ad(int roll, BonusMode mode, string prefix)
    {
        using var f = new GameFixture();
        // Fixes the next random draw, which picks the kind of bonus offered: 0, 1 or 2 maps to the
        // AdRewardType of that value.
        f.Random.Push(roll);
        f.Controller.refreshAdRewardButton();
        f.Host.Step(2);
        Assert.True(f.Host.IsVisible("RewardButton"));
        Assert.Equal(BonusOffer.ButtonLabel((AdRewardType)roll), f.Host.Label("RewardButton/Text").text);
        Assert.True(f.Host.Click("RewardButton"));
        f.Host.Step();
        Assert.Equal(BonusOffer.Panel((AdRewardType)roll)!.Value.Explain, f.Host.Label("RewardAdPanel/Plate/Explain").text);
        Assert.True(f.Host.Click("RewardAdPanel/Plate/Watch"));
        f.Host.StepSeconds(HouseAds.RewardedSeconds + 0.5f);
        f.Host.Click("HouseAd/Close");
        f.Host.Step(2);
        Assert.Equal(mode, GlobalValue.BonusMode);
        Assert.StartsWith(prefix, f.Host.Label("RewardBonusPanel/Text").text);
        Assert.False(f.Host.IsVisible("RewardButton"));
        // The bonus placement stays spent until the next refresh.
        Assert.False(f.Controller.extraRewardedAd!.IsLoaded);

        // 299 seconds plus a few frames is still below 300; the 2 seconds added below carry it
        // past the end.
        f.Host.Clock.Advance(299);
        f.Host.Step();
        Assert.Equal(mode, GlobalValue.BonusMode);
        f.Host.Clock.Advance(2);
        f.Host.Step();
        Assert.Equal(BonusMode.NONE, GlobalValue.BonusMode);
        Assert.False(f.Host.IsVisible("RewardBonusPanel"));
    }

    [Fact]
    public void No_bonus_without_its_own_watched_ad_and_a_TR_reward_never_grants_one()
    {
        using var f = new GameFixture();
        // A bonus kind is already chosen, so a ticket reward wrongly treated as a bonus would show
        // up as POWER.
        f.Controller.bunustype = AdRewardType.POWER_UP;
        f.Host.Step(2);
        // The trance-ticket ad reports "TR": a ticket, no bonus.
        WatchTicketAd(f);
        Assert.Equal(BonusMode.NONE, GlobalValue.BonusMode);
        // A reward reported by anything but the shown bonus placement grants nothing.
        f.Controller.HandleUserEarnedReward(f.Ads.CreateRewarded(GameFixture.BonusUnit), new AdReward("BONUS", 1));
        Assert.Equal(BonusMode.NONE, GlobalValue.BonusMode);
        // Declining the offer closes only the dialog.
        f.Controller.refreshAdRewardButton();
        f.Host.Step(2);
        f.Host.Click("RewardButton");
        f.Host.Step();
        f.Host.Click("RewardAdPanel/Plate/Decline");
        f.Host.Step();
        Assert.False(f.Host.IsVisible("RewardAdPanel"));
        Assert.True(f.Host.IsVisible("RewardButton"));
    }

    [Fact]
    public void A_clock_set_back_ends_a_running_bonus_instead_of_lengthening_it()
    {
        using var f = new GameFixture();
        GlobalValue.BonusMode = BonusMode.POWER;
        GlobalValue.SetBonusStarttime();
        f.Host.Step();
        Assert.Equal(BonusMode.POWER, GlobalValue.BonusMode);
        // The start now lies 3600 seconds in the future. Checking only for 300 elapsed seconds
        // would let the bonus run 3900 more, so a negative elapsed time has to end it.
        f.Host.Clock.Advance(-3600);
        f.Host.Step();
        Assert.Equal(BonusMode.NONE, GlobalValue.BonusMode);
    }

    /// <summary>
    /// Without padding, 11 January and 1 November 2020 would both read 2020111, whereas 2020815
    /// fits only 15 August. The padded keys differ for all three.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, 11, "20200111_TRANCE", true)]
    [InlineData(2020, 11, 1, "20201101_TRANCE", true)]
    [InlineData(2020, 8, 15, "20200815_TRANCE", false)]
    public void Day_counters_use_the_padded_label_and_read_the_old_one_only_when_unambiguous(int y, int m, int d, string key, bool ambiguous)
    {
        using var f = new GameFixture(load: false);
        var day = new DateTime(y, m, d, 10, 0, 0, DateTimeKind.Local);
        Assert.Equal(key, GlobalValue.TranceAdDayKey(day));
        Assert.Equal(ambiguous, GlobalValue.IsAmbiguousDayLabel(day));
        f.Store.SetInt(GlobalValue.DayLabel(day) + "_TRANCE", 3);   // written by an older version today
        // An ambiguous old label might belong to the other date, so its 3 is ignored and the count
        // starts at 0; for 15 August the 3 is taken over.
        Assert.Equal(ambiguous ? 0 : 3, GlobalValue.GetDayCounter(day, "_TRANCE"));
        GlobalValue.SetDayCounter(day, "_TRANCE", 4);
        Assert.Equal(4, f.Store.GetInt(key, 0));
        // Once the padded key exists it takes precedence: the result is 4, although the old key
        // still holds 3.
        Assert.Equal(4, GlobalValue.GetDayCounter(day, "_TRANCE"));
    }
}
