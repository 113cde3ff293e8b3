/*
 * Presses the tabs, the outside links and the popup buttons by calling the controller's handlers,
 * then checks visible pages, toasts, stored counters and logged events. Most tests call the
 * handlers directly; the last one goes through the name table of buttonScript.
 */
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class NavigationTests
{
    [Fact]
    public void In_trance_the_shop_tab_is_refused_credits_nothing_and_counts_no_press()
    {
        using var f = new GameFixture(s => s.SetInt("Add_TEMP_currency", 50));
        GlobalValue.gameSpeedMode = GameSpeedMode.FAST;
        // Loading may already have called the backend, so the count is taken here and compared
        // after the press.
        var calls = f.Backend.All.Count;
        f.Controller.onShopButton();
        Assert.Equal(Position.TranceRefusal, f.Controller.ShownToasts.Last());
        Assert.Equal((calls, 50, 0), (f.Backend.All.Count, GlobalValue.ADD_TEMP_CURRENCY, f.Store.GetInt("shopFlg", 0)));
        Assert.False(f.Host.IsVisible("ShopPanel"));
    }

    /// <summary>
    /// Each row gives the counter key, the tab index, the count before the press and the expected
    /// hint. The count before the press picks the hint: for mineFlg, 0 and 20 each have one, while
    /// 1 shows nothing; the press then stores the count plus one.
    /// </summary>
    [Theory]
    [InlineData("mineFlg", 0, 0, "実は、スワイプで採掘できます！")]
    [InlineData("mineFlg", 0, 1, null)]
    [InlineData("mineFlg", 0, 20, "トランス中は4本指でやるのがすごく良いらしい")]
    [InlineData("zukanFlg", 2, 0, "あつめた鉱石の図鑑だよ！\n\n全部で115種類あるから頑張ってコンプリートしよう！")]
    [InlineData("shopFlg", 1, 9, "効果音は下のほうにあるぞ！\n\nたくさんあるので飽きたら変えてみよう！")]
    public void A_tab_press_shows_the_hint_of_its_counter_and_opens_exactly_its_page(string key, int tab, int before, string? hint)
    {
        using var f = new GameFixture(s => s.SetInt(key, before));
        // Toasts shown while the scene loaded are skipped, so only those of this press are
        // compared.
        var shown = f.Controller.ShownToasts.Count;
        Action press = tab switch { 0 => f.Controller.onMineButton, 1 => f.Controller.onShopButton, _ => f.Controller.onZukanButton };
        press();
        f.Host.Step();
        var toasts = f.Controller.ShownToasts.Skip(shown).ToList();
        if (hint is null) Assert.Empty(toasts); else Assert.Contains(hint, toasts);
        Assert.Equal(before + 1, f.Store.GetInt(key, 0));
        // Tab 0 is the field itself, so both page panels must be hidden for it.
        Assert.Equal((tab == 1, tab == 2), (f.Host.IsVisible("ShopPanel"), f.Host.IsVisible("ZukanPanel")));
        Assert.True(f.Controller.buttons[tab].isSelected);
        Assert.Single(f.Controller.buttons, b => b.isSelected);
    }

    [Fact]
    public void Outside_pages_log_their_event_and_open_through_the_link_policy()
    {
        using var f = new GameFixture();
        f.Platform.RemoteConfig.SetDefaults([new("iPhone_update", "https://example.invalid/update")]);
        f.Controller.onUpdate();
        f.Controller.onHelpReceive();
        f.Controller.onTermsAndPolicy();
        // Other events may be logged as well, so only names starting with Open are compared, in
        // order.
        Assert.Equal(["OpenUpdate", "OpenContactUSReceive", "OpenTerms"], f.Platform.Events.Select(e => e.Name).Where(n => n.StartsWith("Open", StringComparison.Ordinal)));
        // All three handlers log an event, but only the update page has an address configured
        // here, and it is the only one opened.
        Assert.Equal(["https://example.invalid/update"], f.Host.Device.OpenedUrls);
    }

    [Fact]
    public void The_close_button_removes_any_popup_and_marks_the_first_launch_done()
    {
        // The seed runs after the fixture's own defaults, so this 0 replaces the 1 that marks a
        // returning player.
        using var f = new GameFixture(s => s.SetInt("FIRSTLAUNCH", 0));
        f.Controller.onHelpPush();
        Assert.NotNull(f.Controller.currentPopup);
        var popup = f.Controller.currentPopup!;
        Assert.Contains(f.Platform.Events, e => e.Name == "helpButtonPush");
        f.Controller.OnCloseButtonPush();
        // The popup is checked for destruction only after a frame has run.
        f.Host.Step();
        Assert.True(popup.IsDestroyed);
        Assert.Null(f.Controller.currentPopup);
        Assert.Equal(1, f.Store.GetInt("FIRSTLAUNCH", 0));
    }

    [Fact]
    public void Bound_presses_reach_the_controller_by_the_routing_table()
    {
        using var f = new GameFixture();
        var glue = f.Host.Get("GameController").AddComponent(new buttonScript());
        f.Controller.onHelpPush();
        Assert.True(glue.Press("OnClose"));
        Assert.Null(f.Controller.currentPopup);
        Assert.False(glue.Press("NoSuchHandler"));
        // Pins the size of the routing table, so adding or removing a handler name means changing
        // this number too.
        Assert.Equal(26, buttonScript.Table.Count);
    }
}
