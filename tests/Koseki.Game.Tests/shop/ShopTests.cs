/*
 * Plays the shop through the real game scene, with taps on its buttons, while the server's side is
 * scripted. ShopFixture builds the game, points the shop at a ScriptedShop and opens it. A tap
 * lands as a stored call, which the test later answers through Sell, Refuse or the stored
 * callbacks. Tests can therefore look at the state between press and answer as well as after it.
 * Balances and levels live in the static GlobalValue, which the fixture seeds through the
 * preference store. Labels are read after a Host.Step where the scene has to catch up.
 */
using Koseki.Contracts;
using Koseki.Game.Platform;
using Koseki.Game.Shop;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Shop;

/// <summary>The server's shop as the tests play it: calls are kept until the test answers them.</summary>
public sealed class ScriptedShop : IShopBackend
{
    /// <summary>
    /// Ok and Fail are the shop's own callbacks, held unanswered. Until a test invokes one, the
    /// purchase counts as on its way.
    /// </summary>
    public sealed record Call(string RequestId, string Item, int Level, IReadOnlyList<string> Pending,
        Action<PurchaseResult> Ok, Action<ShopFailure> Fail);

    public List<Call> Calls { get; } = [];
    public List<(string RequestId, string Pack, Action<PackResult> Ok, Action<ShopFailure> Fail)> Packs { get; } = [];

    public void Purchase(string requestId, string item, int level, IReadOnlyList<string> pendingCredits,
        Action<PurchaseResult> onSuccess, Action<ShopFailure> onError) =>
        Calls.Add(new Call(requestId, item, level, pendingCredits, onSuccess, onError));

    public void PurchaseEthPack(string requestId, string pack, Action<PackResult> onSuccess, Action<ShopFailure> onError) =>
        Packs.Add((requestId, pack, onSuccess, onError));

    /// <summary>
    /// Answers the call at index i, in order of arrival, and echoes its item. Level and balance are
    /// taken as given, not worked out from the call, so the test must pass the figures the server
    /// would hold after the sale.
    /// </summary>
    public void Sell(int i, int level, int balance, string? month = null, params string[] applied) =>
        Calls[i].Ok(new PurchaseResult(Calls[i].Item, level, 0, balance, month, applied));

    /// <summary>
    /// The code decides how the shop reacts: a shortage of funds returns the price, a network error
    /// leaves a buff purchase saved for another try, and an item already owned is marked as bought.
    /// </summary>
    public void Refuse(int i, string code = ErrorCodes.InsufficientFunds) => Calls[i].Fail(new ShopFailure(code, code + " (409)"));
}

/// <summary>The real game scene with the shop open and a scripted server shop.</summary>
public sealed class ShopFixture : IDisposable
{
    public GameFixture Game { get; }
    public ScriptedShop Server { get; } = new();

    /// <summary>
    /// The seed goes in with the game's construction, so the scene starts from the seeded values.
    /// Values a test changes later go straight to GlobalValue.
    /// </summary>
    public ShopFixture(Action<IPreferenceStore>? seed = null)
    {
        Game = new GameFixture(seed);
        // The server holds what the store says, so the shop tab's credit answers the same balance.
        Game.Backend.Balances["PT"] = Game.Store.GetInt("MyPoint", 0);
        // Must come before onShopButton, because opening the shop can send saved purchases again
        // and those have to reach the script.
        Shop.Backend = Server;
        Game.Controller.onShopButton();
        Host.Step();
    }

    public Koseki.Game.Testing.HeadlessHost Host => Game.Host;
    public ShopController Shop => Game.Controller.shoppanel.GetComponent<ShopController>()!;

    public void Tab(int i) => Press("ShopTab" + i);

    /// <summary>Scrolls the row into view and taps its buy button through the real pointer path.</summary>
    public void Buy(string row)
    {
        var e = Host.Get(row);
        var list = e.GetComponentInParent<ScrollView>()!;
        // A row's anchored Y is negated to get its distance down the list, and half the list's
        // height is taken off to bring the row near the middle. A row at Y -600 in a list 400 high
        // scrolls to 600 - 200 = 400.
        list.ScrollTo(-e.AnchoredPosition.Y - list.Element.ScreenRect.H / 2);
        Host.Tap(e.Find("Buy")!.ScreenRect.Center);
    }

    public void Press(string name) => Host.Tap(Host.Get(name).ScreenRect.Center);

    public string Title(string row) => Host.Get(row).Find("Title")!.GetComponent<Label>()!.text;
    public string Price(string row) => Host.Get(row).Find("Buy")!.GetComponentInChildren<Label>()!.text;
    /// <summary>
    /// Reads whether the row's Enable child is switched on, which is how a row shows that it can be
    /// bought.
    /// </summary>
    public bool Bright(string row) => Host.Get(row).Find("Enable")!.ActiveSelf;

    public void Dispose() => Game.Dispose();
}

public class ShopTests
{
    [Fact]
    public void Each_tab_opens_its_page_and_the_shop_tab_lists_levels_first()
    {
        using var f = new ShopFixture();
        Assert.True(f.Host.IsVisible("ShopList0"));
        Assert.False(f.Host.IsVisible("ShopList1"));
        f.Tab(2);
        Assert.True(f.Host.IsVisible("ShopList2"));
        Assert.False(f.Host.IsVisible("ShopList0"));
        // Opening the collection page must also close the shop panel, as the two are not shown
        // together.
        f.Game.Controller.onZukanButton();
        f.Host.Step();
        Assert.True(f.Host.IsVisible("ZukanGrid"));
        Assert.False(f.Host.IsVisible("ShopPanel"));
    }

    [Fact]
    public void A_level_bought_raises_the_pt_per_dig_and_a_second_press_in_flight_buys_nothing()
    {
        // A fresh store reads the saved in-flight flag as yes: the shop must not care.
        using var f = new ShopFixture(s => { s.SetInt("MyPoint", 100); s.DeleteKey("isGoingUpdate"); });
        Assert.Equal(("採掘者Lvアップ(Lv2)", "10pt", true), (f.Title("MineLevel"), f.Price("MineLevel"), f.Bright("MineLevel")));

        f.Buy("MineLevel");
        // The price leaves the balance at the press, before any answer: 100 - 10 = 90.
        Assert.Equal(90, GlobalValue.MyPoint);
        // Both presses meet the unanswered first call. The second is for another row, so one
        // purchase on its way blocks the whole shop, and each blocked press shows its own busy
        // toast.
        f.Buy("MineLevel");
        f.Buy("TranceLevel");
        Assert.Single(f.Server.Calls);
        // The level sent is the one held now, 1, while the row's title names the one being bought,
        // Lv2.
        Assert.Equal((ShopItems.MineLevel, 1), (f.Server.Calls[0].Item, f.Server.Calls[0].Level));
        Assert.Equal(2, f.Game.Controller.ShownToasts.Count(t => t == ShopController.BusyToast));

        f.Server.Sell(0, level: 2, balance: 90);
        f.Host.Step();
        Assert.Equal((2, 90, 2), (GlobalValue.Ptlevel, GlobalValue.MyPoint, GlobalValue.getMinePt()));
        Assert.Equal(("採掘者Lvアップ(Lv3)", "40pt"), (f.Title("MineLevel"), f.Price("MineLevel")));
        // The remaining 90 pt cover the new price of 40, so a second call shows that the answer
        // released the shop.
        f.Buy("MineLevel");
        Assert.Equal(2, f.Server.Calls.Count);
    }

    [Fact]
    public void A_refused_purchase_gives_back_only_its_own_price_and_keeps_the_level()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 100));
        f.Buy("MineLevel");
        GlobalValue.MyPoint += 30; // a credit answered while the purchase was on its way
        f.Server.Refuse(0);
        f.Host.Step();
        // 100 - 10 at the press, + 30 credited meanwhile, + 10 given back makes 130. Putting the
        // old balance of 100 back would have lost the 30.
        Assert.Equal((1, 130), (GlobalValue.Ptlevel, GlobalValue.MyPoint));
        Assert.Contains(LevelPanel.FailToast, f.Game.Controller.ShownToasts);
        Assert.False(f.Shop.InFlight);
    }

    [Theory]
    [InlineData("MineLevel", 10, false)]
    [InlineData("TranceLevel", 100, true)]
    [InlineData("WaitLevel", 100, true)]
    public void A_balance_equal_to_the_price_buys_only_where_the_member_allows_it(string row, int balance, bool buys)
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", balance));
        // Moves past the one-second gap between presses, so a missing call can only come from the
        // price rule.
        f.Host.Clock.Advance(2);
        f.Buy(row);
        Assert.Equal(buys ? 1 : 0, f.Server.Calls.Count);
        // Brightness is checked only where the press must not buy; for a buying row the expression
        // is false either way.
        Assert.False(f.Bright(row) && !buys);
    }

    [Fact]
    public void Trance_presses_within_a_second_send_one_request_and_the_server_prices_the_shown_level()
    {
        using var f = new ShopFixture(s => { s.SetInt("MyPoint", 10_000); s.SetInt("TranceLevel", 277); });
        // Level 277 is the last one with a price, as 278 is the cap, and 2,125,393,300 still fits
        // below int.MaxValue, 2,147,483,647.
        Assert.Equal("2125393300pt", f.Price("TranceLevel"));
        GlobalValue.Trancelevel = 2;
        f.Host.Step();
        f.Buy("TranceLevel");
        f.Server.Refuse(0);
        // The refusal has already ended the first purchase, so this press is stopped by the time
        // since the last one and not by a call on its way.
        f.Buy("TranceLevel");
        Assert.Single(f.Server.Calls);
        f.Host.Clock.Advance(1.1f);
        f.Buy("TranceLevel");
        Assert.Equal(2, f.Server.Calls.Count);
        f.Server.Sell(1, level: 3, balance: 9_200);
        f.Host.Step();
        Assert.Equal((3, 7.4f, 9_200), (GlobalValue.Trancelevel, GlobalValue.FastMoedTime, GlobalValue.MyPoint));
    }

    [Theory]
    [InlineData("MineLevel", "PtLevel", 1000, "採掘者LvアップLv Max")]
    [InlineData("TranceLevel", "TranceLevel", 278, "トランスタイムLv Max")]
    [InlineData("WaitLevel", "ShorTimelevel", 69, "待ち時間減Lv Max")]
    public void A_capped_level_shows_the_maximum_and_a_press_does_nothing(string row, string key, int level, string title)
    {
        // The largest possible balance rules out the price as the reason for a dim row. The stored
        // key is passed separately because it is not always the row's name.
        using var f = new ShopFixture(s => { s.SetInt("MyPoint", int.MaxValue); s.SetInt(key, level); });
        f.Host.Clock.Advance(2);
        f.Buy(row);
        Assert.Equal((title, "Lv Max", false), (f.Title(row), f.Price(row), f.Bright(row)));
        Assert.Empty(f.Server.Calls);
    }

    [Fact]
    public void After_a_sale_the_balance_keeps_every_pt_the_server_does_not_hold_yet()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 500));
        f.Game.Backend.AutoAnswer = false;
        f.Game.Controller.AddUserVirtualCurrency(30);   // sent, no answer yet
        GlobalValue.ADD_TEMP_CURRENCY = 7;              // dug, not sent
        f.Buy("MineLevel");
        var pending = f.Server.Calls[0].Pending;
        // The purchase carries the one credit still unanswered, so the server can tell the shop
        // whether its balance includes it. The 7 pt not yet sent are not listed.
        Assert.Single(pending);
        f.Server.Sell(0, level: 2, balance: 460);
        f.Host.Step();
        // Sell names no applied credit, so the 30 pt are still missing from the server's 460 and
        // are added back along with the 7 pt: 497.
        Assert.Equal(460 + 30 + 7, GlobalValue.MyPoint);
    }

    [Fact]
    public void A_buff_spends_its_materials_at_once_and_the_server_is_told_until_it_has_recorded_it()
    {
        using var f = new ShopFixture(s => { s.SetInt("CrystalStone", 4); s.SetInt("CrystalBuffLvStone", 2); });
        f.Tab(1);
        Assert.Equal(("Stoneの恩恵:Lv3\n採掘の生産力 +1pt", "4個"), (f.Title("BuffStone"), f.Price("BuffStone")));
        f.Buy("BuffStone");
        // The first press used all 4 stones and level 3 costs 9, so this one changes nothing.
        f.Buy("BuffStone");
        Assert.Equal((0, 3), (GlobalValue.Crystal(CrystalKinds.Stone), GlobalValue.CrystalBuffLV(CrystalKinds.Stone)));
        Assert.False(GlobalValue.isCanUpdateMine);
        Assert.Equal("0\n<size=40><color=#cccccc>/9個</color></size>", f.Price("BuffStone"));
        // A buff level rises at the press, unlike a mining level, which waits for the answer. The
        // request still names level 2, the one held before the press.
        Assert.Equal((ShopItems.BuffPrefix + "Stone", 2), (f.Server.Calls[0].Item, f.Server.Calls[0].Level));

        // The answer is lost: the purchase stays saved and goes again, under its id, when the shop opens next.
        f.Server.Refuse(0, ErrorCodes.NetworkError);
        // A network error leaves open whether the server took the purchase, so neither the stones
        // nor the level are rolled back and the entry stays in the outbox.
        Assert.Single(f.Shop.Outbox.Entries);
        f.Game.Controller.onMineButton();
        f.Game.Controller.onShopButton();
        f.Host.Step();
        Assert.Equal(2, f.Server.Calls.Count);
        // The repeat must keep its request id; under a new one it would look like a second
        // purchase.
        Assert.Equal(f.Server.Calls[0].RequestId, f.Server.Calls[1].RequestId);
        f.Server.Sell(1, level: 3, balance: 0);
        Assert.Empty(f.Shop.Outbox.Entries);
    }

    [Fact]
    public void A_pickaxe_costs_five_and_grants_no_buff_level()
    {
        using var f = new ShopFixture(s => { s.SetInt("CrystalGold", 5); s.SetInt("CrystalRuby", 4); });
        f.Tab(1);
        Assert.EndsWith("  4個<size=35><color=#cccccc>/5個</color></size>", f.Price("PickaxeRuby"));
        f.Buy("PickaxeGold");
        f.Host.Step();
        // Five of five gold are spent and the pickaxe is owned, while the buff level stays at its
        // starting value of 1.
        Assert.Equal((0, 1, 1), (GlobalValue.Crystal(CrystalKinds.Gold), GlobalValue.CrystalPkxType(CrystalKinds.Gold), GlobalValue.CrystalBuffLV(CrystalKinds.Gold)));
        Assert.Equal(ShopItems.PickaxePrefix + "Gold", f.Server.Calls.Single().Item);
        Assert.DoesNotContain(f.Game.Backend.UserData, d => d.Key.StartsWith("CrystalBuffLv", StringComparison.Ordinal));
        Assert.Equal("獲得済", f.Price("PickaxeGold"));
    }

    [Fact]
    public void A_sound_effect_is_marked_bought_only_when_the_server_took_the_pt_then_selects_and_previews()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 10_000));
        f.Tab(2);
        f.Buy("SpecialSE_2");
        Assert.Equal((0, 5_000), (GlobalValue.GetPanel(PanelKinds.SE_2), GlobalValue.MyPoint));
        f.Server.Refuse(0);
        // The 5,000 pt taken at the press come back, and the effect never counted as owned in
        // between.
        Assert.Equal((0, 10_000), (GlobalValue.GetPanel(PanelKinds.SE_2), GlobalValue.MyPoint));

        f.Host.Clock.Advance(1.5f);
        f.Buy("SpecialSE_2");
        f.Server.Sell(1, level: 1, balance: 5_000);
        f.Host.Step();
        Assert.Equal(("この効果音にする", 1), (f.Price("SpecialSE_2"), GlobalValue.GetPanel(PanelKinds.SE_2)));
        f.Host.Clock.Advance(1.5f);
        // On an owned effect the same button selects it and plays it, where before it bought it.
        f.Buy("SpecialSE_2");
        Assert.Equal(1, GlobalValue.MyAudioClips);
        Assert.Contains(f.Host.Audio.Channels, c => c.Played.Contains("SE_2"));
    }

    [Fact]
    public void A_sound_effect_the_account_owns_already_is_marked_bought_and_the_pt_stay()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 10_000));
        f.Tab(2);
        f.Buy("SpecialSE_1");
        f.Server.Refuse(0, ErrorCodes.AlreadyPurchased);
        // This refusal means the account has the effect, so ownership is recorded locally and the
        // price is still returned.
        Assert.Equal((1, 10_000), (GlobalValue.GetPanel(PanelKinds.SE_1), GlobalValue.MyPoint));
    }

    [Fact]
    public void Tickets_count_for_the_month_the_server_names()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 6_000_000));
        f.Tab(2);
        Assert.StartsWith(GlobalValue.MonthLabel(f.Host.Clock.Now) + "度プレミアムくじ(105口)", f.Title("SpecialGATYA_2"));
        f.Buy("SpecialGATYA_2");
        Assert.Equal(1_000_000, GlobalValue.MyPoint);
        f.Server.Sell(0, level: 105, balance: 1_000_000, month: "2031年2月");
        // The 105 entries go under the month in the answer, even though the row's title is built
        // from the local clock.
        Assert.Equal(105, GlobalValue.GachaCount("2031年2月"));
        // The panel value stays 0, so tickets are not marked as bought the way a sound effect is.
        Assert.Equal(0, GlobalValue.GetPanel(PanelKinds.GATYA_2));
    }

    [Fact]
    public void The_mega_pack_takes_the_second_balance_first_and_is_marked_only_when_the_server_sold_it()
    {
        using var f = new ShopFixture(s => { s.SetInt("MyPoint", 100); s.SetInt("MyPoint2", 50); s.SetString("Eth_Mega_Price", "120"); });
        f.Tab(2);
        f.Buy("SpecialMEGA_ETH");
        // The price of 120 takes all 50 from MyPoint2 first and the other 70 from MyPoint, leaving
        // 30 and 0.
        Assert.Equal((30, 0, 0), (GlobalValue.MyPoint, GlobalValue.MyPoint2, GlobalValue.GetPanel(PanelKinds.MEGA_ETH)));
        f.Server.Packs[0].Fail(new ShopFailure(ErrorCodes.NetworkError, "down"));
        // Each balance gets back its own share, 70 and 50. A failed pack is undone even on a
        // network error, unlike a buff.
        Assert.Equal((100, 50, 0), (GlobalValue.MyPoint, GlobalValue.MyPoint2, GlobalValue.GetPanel(PanelKinds.MEGA_ETH)));

        f.Host.Clock.Advance(1.5f);
        f.Buy("SpecialMEGA_ETH");
        f.Server.Packs[1].Ok(new PackResult(EthPacks.Mega, 70, 50, 30, 0, 1000));
        f.Host.Step();
        Assert.Equal((30, 0, 1f, 1), (GlobalValue.MyPoint, GlobalValue.MyPoint2, GlobalValue.MyEth, GlobalValue.GetPanel(PanelKinds.MEGA_ETH)));
        Assert.Equal("購入済", f.Price("SpecialMEGA_ETH"));
    }

    [Fact]
    public void The_materials_tab_badge_shows_while_a_buff_can_be_bought()
    {
        using var f = new ShopFixture(s => s.SetInt("CrystalOnyx", 1));
        // Called for its effect on the badge; the result is not used. One onyx is enough for the
        // first buff level, and buying it leaves none, which hides the badge.
        GlobalValue.isCanPurchaseMine();
        f.Host.Step();
        Assert.True(f.Host.IsVisible("ShopBadge"));
        f.Tab(1);
        f.Buy("BuffOnyx");
        f.Host.Step();
        Assert.False(f.Host.IsVisible("ShopBadge"));
    }

    [Fact]
    public void No_network_shows_the_notice_and_sends_nothing()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 100));
        // Cut only after the shop has opened, so the press is what meets the missing network.
        f.Host.Device.IsNetworkReachable = false;
        f.Buy("MineLevel");
        Assert.Empty(f.Server.Calls);
        Assert.True(f.Host.IsVisible("NotConnectionPanel"));
    }
}
