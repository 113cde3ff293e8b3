/*
 * Runs the title scene without a server and follows the start button through its checks: network,
 * required update, notice, then the game scene. TitleFixture prepares the host, seeds the store
 * and loads the scene, and its Press clicks the button and steps one frame. Loaded supplies a seed
 * in which the title data has already arrived, and tests without it cover the wait for that data.
 * Time moves only through Step and StepSeconds, so delays are checked exactly.
 */
using Koseki.Game.Audio;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Title;

namespace Koseki.Game.Tests.Title;

/// <summary>The title scene in a headless host with the local stand-ins (no server).</summary>
public sealed class TitleFixture : IDisposable
{
    public const string StoreUrl = "https://store.example/koseki";
    public HeadlessHost Host { get; } = new();

    /// <summary>
    /// The order matters. The context must be current before the seed runs, since seeds write
    /// through GlobalValue, and clips, services and seed must be in place before LoadScene, because
    /// the title reads them as it starts.
    /// </summary>
    public TitleFixture(Action<IPreferenceStore>? seed = null)
    {
        Ambient.Use(Host.Context);
        Host.Audio.Clips[SoundNames.SeFolder] = [.. SoundNames.AllEffects];
        Host.Audio.Clips[SoundNames.BgmFolder] = [.. SoundNames.AllMusic];
        Host.Context.Services = new GameServices
        {
            Backend = new LocalBackend(Host.Context), Platform = new LocalAppPlatform(Host.Context), Ads = new Ads.LocalAds(),
            StoreListingUrl = StoreUrl,
        };
        // Set before the seed, so a test can still override it.
        Host.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        seed?.Invoke(Host.Store);
        Host.LoadScene(TitleScene.Name);
        Host.Step();
    }

    public IPreferenceStore Store => Host.Store;
    public Koseki.Game.Title.Title Title => Host.FindComponent<Koseki.Game.Title.Title>()!;
    public string Scene => Host.Game.ActiveScene!.Name;
    /// <summary>Everything drawn, joined (a toast of two lines is two texts).</summary>
    public string Shown => string.Concat(Host.RenderedTexts());

    public void Press()
    {
        // Click returns false when the button cannot be hit, so a covered or missing button fails
        // here and not in a later check.
        Assert.True(Host.Click("StartButton"));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public sealed class TitleSceneTests
{
    /// <summary>Title data has arrived: the version gate has a stored answer.</summary>
    private static Action<IPreferenceStore> Loaded(bool update = false, int level = 1, bool notice = false) => s =>
    {
        // Writing even false creates the key, and it is the key's presence that tells the title
        // its data has arrived.
        GlobalValue.isUpdateVersion = update;
        GlobalValue.Ptlevel = level;
        GlobalValue.isNotificationUpdate = notice;
    };

    [Fact]
    public void Start_up_clears_the_purchase_flag_shows_the_version_and_plays_the_title_music()
    {
        // The seed ignores its store argument because GlobalValue already writes to the same
        // store.
        using var f = new TitleFixture(s => GlobalValue.isGoingUpdate = true);
        Assert.False(GlobalValue.isGoingUpdate);
        Assert.Equal("ver 1.5.2", f.Host.Label("Version").text);
        Assert.Contains(f.Host.Audio.Channels, c => c.IsPlaying && c.Clip == "bgm3" && c.Loop);
        Assert.Equal("ID:", f.Host.Label("MyId").text);   // no login on this host: no player id to show
    }

    [Fact]
    public void Music_off_starts_no_music()
    {
        using var f = new TitleFixture(_ => GlobalValue.isBGM = false);
        Assert.DoesNotContain(f.Host.Audio.Channels, c => c.IsPlaying && c.Clip == "bgm3");
    }

    /// <summary>
    /// isNonAd is inverted in use: false while the ad-free period runs, true once it has ended. The
    /// end time itself counts as ended, so 0 hours announces it and 1 hour does not.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]     // ended an hour ago, while the game was closed
    [InlineData(0, true)]      // ends exactly now
    [InlineData(1, false)]     // still running
    public void An_ended_ad_free_period_is_announced_once_at_the_title(int hoursFromNow, bool announced)
    {
        using var f = new TitleFixture(s => { GlobalValue.isNonAd = false; GlobalValue.SetNonAdTime(hoursFromNow); });
        Assert.Equal(announced, f.Shown.Contains("広告出ない期間終了！"));
        Assert.Equal(announced, GlobalValue.isNonAd);
    }

    [Fact]
    public void Without_a_network_the_network_message_wins_over_a_required_update()
    {
        // A required update is stored as well, so the test shows which of the two checks comes
        // first.
        using var f = new TitleFixture(Loaded(update: true));
        f.Store.SetInt(GlobalValue.Keys.isBot, 1 - 1);           // flagged in the game scene (inverted: 0 = yes)
        Assert.True(GlobalValue.isBot);
        f.Host.Device.IsNetworkReachable = false;
        f.Press();
        Assert.False(GlobalValue.isBot);                          // released before anything else is checked
        Assert.Equal("1", f.Store.GetString(GlobalValue.Keys.BOT_IN, ""));
        Assert.Contains("ネットワークに接続していません", f.Shown);
        Assert.DoesNotContain("アップデートがあります。", f.Shown);
        // Two seconds is longer than the delay before the store page opens, so a pending opening
        // would have shown up by now.
        f.Host.StepSeconds(2);
        Assert.Empty(f.Host.Device.OpenedUrls);
        Assert.Equal(TitleScene.Name, f.Scene);
    }

    [Fact]
    public void A_required_update_opens_the_store_page_after_a_second_and_a_half_on_every_press()
    {
        using var f = new TitleFixture(Loaded(update: true));
        // The second round proves that the update check does not switch itself off after one
        // press.
        for (var press = 1; press <= 2; press++)
        {
            f.Press();
            Assert.Contains("アップデートがあります。", f.Shown);
            // After 1.4 seconds the page of this press is not open yet, so the count is still that
            // of the earlier presses. The next 0.2 seconds cross the limit of 1.5.
            f.Host.StepSeconds(1.4f);
            Assert.Equal(press - 1, f.Host.Device.OpenedUrls.Count);
            f.Host.StepSeconds(0.2f);
            Assert.Equal(Enumerable.Repeat(TitleFixture.StoreUrl, press), f.Host.Device.OpenedUrls);
            f.Host.StepSeconds(0.5f);   // the toast's plate covers the button until it is gone
        }
        Assert.Equal(TitleScene.Name, f.Scene);
    }

    /// <summary>
    /// Both conditions are needed: a level above 1 and a new notice. In the last row the first
    /// press opens the panel and clears the flag, so the second press finds nothing to show and
    /// enters the game.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]    // level 1 never sees a notice
    [InlineData(2, false, false)]   // no new notice
    [InlineData(2, true, true)]     // raised level and a new notice: shown once, then the next press goes on
    public void The_notice_is_shown_once_to_a_player_who_raised_the_mining_level(int level, bool notice, bool shown)
    {
        using var f = new TitleFixture(Loaded(level: level, notice: notice));
        f.Store.SetString(GlobalValue.Keys.ReportText, "メンテナンスのお知らせ");
        f.Press();
        Assert.Equal(shown, f.Host.IsVisible("NotificationPanel"));
        if (shown)
        {
            Assert.Contains("メンテナンスのお知らせ", f.Shown);
            Assert.False(GlobalValue.isNotificationUpdate);
            Assert.Equal(TitleScene.Name, f.Scene);
            // The panel has to be closed before the start button is pressed again.
            Assert.True(f.Host.Click("NotificationPanel/Plate/Close"));
            f.Press();
        }
        f.Host.Step();
        Assert.Equal(GameScene.Name, f.Scene);
        Assert.Contains("click", f.Host.Log.Lines);
    }

    [Fact]
    public void On_a_fresh_installation_the_press_waits_for_the_title_data_then_goes_on()
    {
        using var f = new TitleFixture();
        // isUpdateVersion reads true without a key, which would look like a required update. The
        // title must therefore check for the key first, or every new player would be sent to the
        // store page.
        Assert.False(f.Store.HasKey(GlobalValue.Keys.isUpdateVersion));
        f.Press();
        Assert.Equal(Koseki.Game.Title.Title.Connecting, f.Host.Label("StartButton/Text").text);
        // Locking the button keeps a second press from starting another wait.
        Assert.False(f.Title.startButton.Interactable);
        Assert.DoesNotContain("アップデートがあります。", f.Shown);
        f.Host.StepSeconds(3);
        Assert.Equal(TitleScene.Name, f.Scene);

        // No second press follows: the waiting press goes on by itself once the key exists.
        GlobalValue.isUpdateVersion = false;                       // the title data arrives
        f.Host.Step(2);
        Assert.Equal(GameScene.Name, f.Scene);
    }

    [Fact]
    public void A_wait_for_title_data_that_never_comes_ends_with_a_message_and_the_button_back()
    {
        using var f = new TitleFixture();
        f.Press();
        // Stops a second short of the limit, and the 1.1 seconds below pass it by a tenth. Using
        // the constant keeps the test valid if the wait is changed.
        f.Host.StepSeconds(Koseki.Game.Title.Title.ConnectWaitSeconds - 1);
        Assert.DoesNotContain("サーバーに接続できませんでした。", f.Shown);
        f.Host.StepSeconds(1.1f);
        Assert.Contains("サーバーに接続できませんでした。", f.Shown);
        Assert.Equal(Koseki.Game.Title.Title.StartLabel, f.Host.Label("StartButton/Text").text);
        // The button must work again, or the player could not retry without restarting the game.
        Assert.True(f.Title.startButton.Interactable);
        Assert.Equal(TitleScene.Name, f.Scene);
    }

    [Fact]
    public void The_credit_and_terms_panels_open_and_close_with_the_click_sound()
    {
        using var f = new TitleFixture(Loaded());
        foreach (var (open, panel) in new[] { ("CreditButton", "CreditPanel"), ("TermsButton", "TermsPanel") })
        {
            var before = f.Host.Audio.Channels.Sum(c => c.Played.Count(p => p == "se13"));
            Assert.True(f.Host.Click(open));
            // Checked before a Step, as the panel opens within the click.
            Assert.True(f.Host.IsVisible(panel));
            f.Host.Step();
            Assert.True(f.Host.Click(panel + "/Plate/Close"));
            Assert.False(f.Host.IsVisible(panel));
            // One click sound for opening and one for closing.
            Assert.Equal(before + 2, f.Host.Audio.Channels.Sum(c => c.Played.Count(p => p == "se13")));
        }
    }
}
