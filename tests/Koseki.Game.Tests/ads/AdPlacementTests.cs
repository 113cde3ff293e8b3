/*
 * Exercises banner, interstitial and rewarded placements through the loaded game scene, from the
 * controller's request to what is visible on screen. Tests change GlobalValue or call the
 * controller, then step the host, because loads, events and visibility changes take effect on
 * frames. An interstitial passes through a notice, a load and a countdown; the day key, the review
 * flag and trance each alter that path. The last tests cover thread hand-over of ad events and the
 * start of the second network and attribution.
 */
using Koseki.Game.Ads;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Advertising;

/// <summary>The house ads and their placements in the real game scene.</summary>
public sealed class AdPlacementTests
{
    /// <summary>
    /// Turns the review flag off before running the caller's seed, so a test can still override it,
    /// as the review test does with "1".
    /// </summary>
    private static GameFixture Fixture(Action<IPreferenceStore>? seed = null) => new(s =>
    {
        s.SetString(GlobalValue.Keys.isInReview, "0");
        seed?.Invoke(s);
    });

    private static bool AdShown(GameFixture f) => f.Host.IsVisible("HouseAd");

    [Fact]
    public void The_banner_shows_a_house_creative_and_steps_aside_for_trance_and_the_bonus()
    {
        using var f = Fixture();
        f.Host.Step();
        Assert.True(f.Controller.bannerView!.IsShown);
        Assert.True(f.Host.IsVisible("HouseAdBanner"));
        // FAST stands for a running trance here; the banner follows the mode on the next step,
        // with no call to the controller.
        GlobalValue.gameSpeedMode = GameSpeedMode.FAST;
        f.Host.Step();
        Assert.False(f.Host.IsVisible("HouseAdBanner"));
        GlobalValue.gameSpeedMode = GameSpeedMode.NORMAL;
        f.Host.Step();
        Assert.True(f.Host.IsVisible("HouseAdBanner"));
        // The running bonus takes the banner's strip.
        GlobalValue.BonusMode = BonusMode.POWER;
        GlobalValue.SetBonusStarttime();
        f.Host.Step();
        Assert.False(f.Host.IsVisible("HouseAdBanner"));
        Assert.True(f.Host.IsVisible("RewardBonusPanel"));
    }

    [Fact]
    public void The_interstitial_waits_behind_its_notice_and_closes_only_after_its_countdown()
    {
        using var f = Fixture();
        f.Controller.displayAdBlock();
        f.Host.Step();
        Assert.True(f.Host.IsVisible("AdNotice"));
        Assert.False(AdShown(f));
        Assert.True(f.Host.Click("AdNotice/Plate/Ok"));
        // The ad is requested only after Ok, so loading and showing need further frames.
        f.Host.Step(2);
        Assert.True(AdShown(f));
        Assert.Contains("HandleAdLoaded event received", f.Controller.logText);
        Assert.False(f.Host.IsVisible("HouseAd/Close"));
        // About 2.5 seconds in, the label still announces 3 seconds and Close is missing; the 3
        // seconds after that carry the ad past its countdown.
        f.Host.StepSeconds(2.5f);
        Assert.Contains("3秒後に閉じられます", f.Host.Label("HouseAd/Countdown").text);
        f.Host.StepSeconds(3f);
        Assert.True(f.Host.Click("HouseAd/Close"));
        f.Host.Step(2);
        Assert.False(AdShown(f));
        Assert.Contains("HandleAdClosed event received", f.Controller.logText);
    }

    [Fact]
    public void The_toggle_silences_the_notice_for_today_only()
    {
        using var f = Fixture();
        f.Controller.displayAdBlock();
        f.Host.Step();
        Assert.True(f.Host.Click("AdNotice/Plate/Toggle"));
        // The mute is a flag stored under a key made from the current day, so it lapses by itself
        // when the date changes.
        Assert.Equal(1, f.Store.GetInt(GlobalValue.AdNoticeDayKey(f.Host.Clock.Now), 0));
        f.Host.Click("AdNotice/Plate/Ok");
        f.Host.StepSeconds(6);
        f.Host.Click("HouseAd/Close");
        f.Host.Step(2);

        // With today's flag set, the same call goes straight to the ad without a notice.
        f.Controller.displayAdBlock();
        f.Host.Step(2);
        Assert.False(f.Host.IsVisible("AdNotice"));
        Assert.True(AdShown(f));
        f.Host.StepSeconds(6);
        f.Host.Click("HouseAd/Close");

        // A new day gives a new key with no value, which brings the notice back.
        f.Host.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Step(2);
        f.Controller.displayAdBlock();
        f.Host.Step();
        Assert.True(f.Host.IsVisible("AdNotice"));
    }

    [Fact]
    public void Under_review_the_notice_closes_and_no_interstitial_is_requested()
    {
        using var f = Fixture(s => s.SetString(GlobalValue.Keys.isInReview, "1"));
        f.Controller.displayAdBlock();
        f.Host.Step();
        f.Host.Click("AdNotice/Plate/Ok");
        f.Host.Step(3);
        Assert.False(f.Host.IsVisible("AdNotice"));
        Assert.False(AdShown(f));
        // Not merely hidden: Ok closes the notice without an interstitial ever being created.
        Assert.Null(f.Controller.interstitial);
    }

    [Fact]
    public void An_interstitial_that_loads_during_trance_is_shown_when_the_trance_ends()
    {
        using var f = Fixture(s => s.SetInt(GlobalValue.Keys.SET_REVIEW, 1));
        // Today's notice is muted in advance, so the load starts without a click on Ok.
        f.Store.SetInt(GlobalValue.AdNoticeDayKey(f.Host.Clock.Now), 1);
        GlobalValue.gameSpeedMode = GameSpeedMode.FAST;
        GlobalValue.FastModeCounter = 30;
        f.Controller.displayAdBlock();
        f.Host.Step(3);
        // The ad finished loading during the trance and is only remembered; OnTranceFinish is what
        // releases it.
        Assert.True(f.Controller.isloadOnTrannceAd);
        Assert.False(AdShown(f));
        // Refilling the counter prolongs the trance, and the loaded ad must go on waiting.
        GlobalValue.FastModeCounter = 30;      // extended
        f.Host.Step(3);
        Assert.False(AdShown(f));
        f.Controller.OnTranceFinish();
        f.Host.Step(2);
        Assert.True(AdShown(f));
    }

    [Fact]
    public void With_fill_off_every_load_fails_and_the_buttons_stay_off()
    {
        using var f = Fixture();
        // Switched off after the scene has loaded, so both rewarded placements are requested again
        // below to meet the failure.
        f.Ads.Fill = false;
        f.Controller.refreshAdRewardButton();
        f.Controller.gameOverRewardedAd = f.Controller.CreateAndLoadRewardedAd(GameFixture.TicketUnit);
        f.Host.Step(3);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: " + HouseAds.NoFill, f.Controller.logText);
        Assert.False(f.Controller.adbutton.Interactable);
        Assert.False(f.Host.IsVisible("RewardButton"));
    }

    [Fact]
    public async Task Events_from_a_loading_thread_reach_the_handlers_on_the_main_thread()
    {
        using var f = Fixture();
        Task? work = null;
        int? loadedOn = null;
        // LongRunning on the default scheduler gives the callback a thread of its own, so its id
        // can be told apart from the stepping thread's.
        f.Ads.Worker = a => work = Task.Factory.StartNew(() => { loadedOn = Environment.CurrentManagedThreadId; a(); },
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var ad = f.Ads.CreateRewarded(GameFixture.TicketUnit);
        int? handledOn = null;
        ad.OnAdLoaded += () => handledOn = Environment.CurrentManagedThreadId;
        ad.LoadAd();
        await work!;
        // The load has completed, yet the handler has not run: the event waits for the next Step.
        Assert.Null(handledOn);
        // Read after the await, since the test may resume on another thread; the id must belong to
        // the thread that calls Step.
        var main = Environment.CurrentManagedThreadId;
        f.Host.Step();
        Assert.Equal(main, handledOn);
        Assert.NotEqual(loadedOn, handledOn);
    }

    [Fact]
    public void The_second_network_records_consent_and_attribution_starts_once_without_logging_its_key()
    {
        const string key = "AbCdEfGhIjKlMnOpQrStUv";
        // Loading is put off so that the services below are in the context before the scene starts
        // and reads them.
        using var f = new GameFixture(load: false);
        var events = new List<string>();
        var second = new HouseSecondNetwork(f.Host.Log);
        var attribution = new Attribution(f.Host.Context, (n, _, _) => events.Add(n));
        f.Host.Context.Services = new GameServices
        {
            Backend = f.Backend, Platform = f.Platform, Ads = f.Ads, Random = f.Random, SecondAds = second,
            Attribution = attribution, AttributionDevKey = key, AttributionCallbackObject = "AttributionCallbacks",
        };
        f.Load();
        Assert.True(second.IsInitialized);
        Assert.True(second.UserConsent);
        Assert.True(attribution.IsStarted);
        // A repeated start reports success, but the event list checked next still holds a single
        // entry.
        Assert.True(attribution.Start(key, "AttributionCallbacks"));
        Assert.Equal(["first_open"], events);
        // A malformed key is refused with false rather than an exception.
        Assert.False(new Attribution(f.Host.Context, (_, _, _) => { }).Start("short-key", "x"));
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Contains(key));
    }
}
