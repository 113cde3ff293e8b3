/*
 * Checks what a start of the game does to the store, the backend and the visible panels. The seed
 * passed to the fixture prepares the saved state that the load then reads; with load: false a test
 * can also fill the backend before it calls Load itself. Calling Load a second time stands for the
 * next start on the same store. The later tests go on from a loaded game to the chat, the debug
 * log and the shop tab.
 */
using Koseki.Game.Chat;
using Koseki.Game.GameScreen;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class StartupTests
{
    [Fact]
    public void A_first_launch_shows_the_welcome_panel_and_writes_the_first_player_data()
    {
        // Without these two keys the store looks like that of a new installation, and the start
        // itself has to write FIRSTLAUNCH back as 1.
        using var f = new GameFixture(s => { s.DeleteKey("FIRSTLAUNCH"); s.DeleteKey("isBot"); });
        Assert.True(f.Host.IsVisible("FirstPanel"));
        Assert.False(f.Host.IsVisible("NonAdPanel"));
        Assert.False(f.Host.IsVisible("LotoResultPanel"));
        Assert.False(f.Host.IsVisible("BotPanel"));
        Assert.Equal(1, f.Store.GetInt("FIRSTLAUNCH"));
        // Levels and ticket counts are the server's to write; the first start pushes none of them.
        Assert.DoesNotContain(f.Backend.UserData, d => Koseki.Contracts.ShopItems.IsPurchaseOnlyKey(d.Key));
        Assert.Contains(f.Platform.Events, e => e.Name == "create_account");
    }

    /// <summary>
    /// The stored count holds the earlier starts and the load adds one: 7 becomes 8 and shows the
    /// prompt, 8 becomes 9 and does not.
    /// </summary>
    [Theory]
    [InlineData(7, 0, true)]
    [InlineData(8, 0, false)]
    [InlineData(22, 1, false)]
    public void The_review_prompt_shows_on_the_8th_start_only(int launches, int setReview, bool shown)
    {
        using var f = new GameFixture(s => { s.SetInt("LAUNCH_COUNT", launches); s.SetInt("SET_REVIEW", setReview); });
        Assert.Equal(shown, f.Host.IsVisible("ReviewPanel"));
        Assert.Equal(launches + 1, GlobalValue.LAUNCH_COUNT);
    }

    /// <summary>
    /// NON_AD_NUM is the number of the next promotion: 2 shows kind 2 and stores 3, while 8 shows
    /// nothing and stays 8.
    /// </summary>
    [Theory]
    [InlineData(15, 2, true)]
    [InlineData(15, 8, false)]
    public void The_ad_free_promotion_is_offered_in_order(int launches, int num, bool shown)
    {
        using var f = new GameFixture(s => { s.SetInt("LAUNCH_COUNT", launches); s.SetInt("NON_AD_NUM", num); });
        Assert.Equal(shown, f.Host.IsVisible("NonAdPanel"));
        Assert.Equal(shown ? num + 1 : num, GlobalValue.NON_AD_NUM);
        if (shown) Assert.Equal((NONAD_PROMO)num, f.Controller.nonAdPromoKind);
    }

    [Fact]
    public void Every_count_is_pushed_once_per_installation()
    {
        using var f = new GameFixture(s => s.SetInt("CryptoCrystalRuby", 3));
        // Both prefixes are tested because a key such as "CC_Ruby" does not start with "C_".
        Assert.Equal(117, f.Backend.UserData.Count(d => d.Key.StartsWith("C_", StringComparison.Ordinal) || d.Key.StartsWith("CC_", StringComparison.Ordinal)));
        Assert.Contains(("CC_Ruby", "3"), f.Backend.UserData);
        // Clearing the record leaves only what the second load sends, so a repeated push would
        // show up.
        f.Backend.UserData.Clear();
        f.Load();
        Assert.DoesNotContain(f.Backend.UserData, d => d.Key.StartsWith("CC_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_inventory_read_replaces_the_local_balances()
    {
        // The balances must be in the backend before the load, because the load reads the
        // inventory. EH arrives in thousandths: 1500 becomes 1.5.
        using var f = new GameFixture(load: false);
        f.Backend.Balances["PT"] = 500; f.Backend.Balances["EH"] = 1500; f.Backend.Balances["TR"] = 3; f.Backend.Balances["XX"] = 9;
        f.Load();
        Assert.Equal(500, GlobalValue.MyPoint);
        Assert.Equal(1.5f, GlobalValue.MyEth);
        Assert.Equal(3, GlobalValue.TRANCE_TICEKT);
        Assert.Contains("×3", f.Host.RenderedTexts());
    }

    [Fact]
    public void The_remote_defaults_are_registered_and_the_lower_panel_follows_is_ad_on()
    {
        using var f = new GameFixture();
        Assert.Equal("1", f.Platform.RemoteConfig.GetValue("is_ad_on"));
        Assert.Equal("999000", f.Platform.RemoteConfig.GetValue("yellow_valve"));
        Assert.True(f.Host.IsVisible("lowpanel_"));
        f.Platform.RemoteConfig.SetDefaults([new("is_ad_on", "0")]);
        f.Load();
        // With is_ad_on at "0" the controller has no lower panel after the load, so the check is
        // for null and not for visibility.
        Assert.Null(f.Controller.lowpanel_);
        f.Host.Step();
        Assert.Contains("フェッチが正常に完了しました！", f.Controller.logText);
    }

    [Fact]
    public void The_chat_entry_asks_for_the_terms_first_then_opens_the_chat_with_a_way_back()
    {
        using var f = new GameFixture();
        // The first call only opens the terms popup and stores "1" under MOVE. Agreeing saves the
        // terms key, and it takes a second MoveScene to reach the chat.
        f.Controller.MoveScene();
        f.Host.Step();
        Assert.True(f.Host.IsVisible(Position.PopupName));
        Assert.Contains("同意する", f.Host.RenderedTexts());
        Assert.Equal("1", f.Store.GetString("MOVE"));
        Assert.True(f.Host.Click("Popup/Plate/Agree"));
        Assert.Equal(1, f.Store.GetInt(Position.TermsKey));
        f.Controller.MoveScene();
        f.Host.Step();
        Assert.Equal(ChatScene.Name, f.Host.Game.ActiveScene!.Name);
        Assert.True(f.Host.Click("Back"));
        f.Host.Step();
        Assert.Equal(GameScene.Name, f.Host.Game.ActiveScene!.Name);
        Assert.Equal(32, f.Controller.Points.Count);
    }

    [Fact]
    public void The_debug_log_keeps_the_latest_whole_lines_and_goes_to_its_file_and_overlay()
    {
        using var f = new GameFixture();
        var c = f.Controller;
        // The padded number gives each line the same length. The text must still begin with "line
        // " after trimming, which a cut in the middle of a line would break.
        for (var i = 0; i < 2000; i++) c.DebugLog("line " + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(c.logText.Length <= Position.kMaxLogSize);
        Assert.StartsWith("line ", c.logText);
        Assert.EndsWith("line 01999\n", c.logText);
        // A line longer than the whole limit cannot be kept in full, so the text in memory ends up
        // empty; the file still has the earlier lines.
        c.DebugLog(new string('x', Position.kMaxLogSize + 1));
        Assert.Equal("", c.logText);
        var file = File.ReadAllText(Path.Combine(f.Host.DataDirectory, Position.LogFileName));
        Assert.Contains("line 01999", file);

        Platform.Ambient.Use(f.Host.Context);
        f.Host.Game.Key(Platform.KeyCode.F3);
        c.DebugLog("shown in the overlay");
        f.Host.Step();
        Assert.True(f.Host.IsVisible("DebugOverlay"));
        Assert.Contains("shown in the overlay", f.Host.Get("DebugText").GetComponent<Platform.UI.Label>()!.text);
    }

    [Fact]
    public void Shop_tab_credits_the_pending_pt_counts_and_hints()
    {
        using var f = new GameFixture(s => s.SetInt("ScoreKey", 1000));
        // The dig leaves 1 pt pending, and opening the shop sends it, hence the credited total of
        // 1.
        f.Tap(0);
        f.Controller.onShopButton();
        Assert.True(f.Host.IsVisible("ShopPanel"));
        Assert.Equal(1, f.Backend.Credited("PT"));
        Assert.Equal(1, f.Store.GetInt("shopFlg"));
        Assert.Contains("ptで採掘LV、効果音を買ったり\n\n鉱石で新しいツルハシや恩恵を手に入れよう", f.Controller.ShownToasts);
        Assert.True(f.Controller.buttons[1].isSelected);
        f.Controller.onMineButton();
        Assert.False(f.Host.IsVisible("ShopPanel"));
        Assert.Contains("実は、スワイプで採掘できます！", f.Controller.ShownToasts);
    }
}
