/*
 * Checks how a player's counters, levels and purchases travel between the local store, GlobalValue
 * and the server, and how the one-time audit of pt judges them. A Player logs in by itself once
 * its host runs frames; the tests seed the preference store before that and then poll the log or
 * the state with Until. LoadGame starts the game scene, whose inventory read overwrites the
 * counters in GlobalValue. Because late answers write to the same counters, the order of waiting
 * and assigning matters throughout.
 */
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

public sealed class PlayerDataTests
{
    [Fact]
    public async Task The_game_scene_inventory_read_replaces_every_local_counter()
    {
        await using var server = await ServerFixture.StartAsync();
        // The 300 pt wait in the store as a pending credit; the login hands them to the server,
        // and MyPoint turns 300 when that is answered.
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.AddTempCurrency, 300));
        p.Until(() => GlobalValue.MyPoint == 300);
        ModifyCurrencyResponse? ticket = null;
        // The ticket is granted on the server alone. An error throws at once with its report
        // instead of surfacing as a timeout.
        p.Connection.Backend.AddUserVirtualCurrency("TR", 1, r => ticket = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        p.Until(() => ticket != null);

        // These values all differ from the server's 300, 0, 0 and 1, so the final comparison can
        // pass only if the read replaced each of them.
        GlobalValue.MyPoint = 999;
        GlobalValue.MyPoint2 = 7;
        GlobalValue.MyEth = 5f;
        GlobalValue.TRANCE_TICEKT = 9;
        p.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        p.LoadGame();
        // Both lines are awaited, so that the ticket count has been read before the counters are
        // compared.
        p.Until(() => p.Logged("インベントリの情報の取得に成功") && p.Logged("仮想通貨 TR : 1"));

        Assert.Equal((300, 0, 0f, 1), (GlobalValue.MyPoint, GlobalValue.MyPoint2, GlobalValue.MyEth, GlobalValue.TRANCE_TICEKT));
        Assert.DoesNotContain("採掘ptの取得に失敗しました", p.Controller.ShownToasts);
    }

    [Fact]
    public async Task An_inventory_read_that_fails_keeps_the_saved_counters_and_tells_the_player()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server);
        // A credit answered later would set MyPoint to the server's balance and wipe out the 999
        // assigned below.
        p.Until(() => p.Logged("変更後の残高 : 0"));   // the login's credit has answered
        // The fault spoils the inventory answer alone, and is set before LoadGame so that the game
        // scene's read meets it.
        p.Faults.NotJson = r => r.RequestUri!.AbsolutePath == Routes.Inventory;
        GlobalValue.MyPoint = 999;
        p.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        p.LoadGame();
        p.Until(() => p.Controller.ShownToasts.Contains("採掘ptの取得に失敗しました"));
        Assert.True(p.Logged("インベントリの情報の取得に失敗\n"));
        Assert.Equal(999, GlobalValue.MyPoint);
    }

    [Fact]
    public async Task Pushed_progress_is_restored_after_a_reinstall_and_the_audit_waits_for_the_game_screen()
    {
        await using var server = await ServerFixture.StartAsync();
        string id, month;
        using (var first = new Player(server))
        {
            // The custom id is the one thing carried over to the second installation, so it must
            // be saved before it is read here.
            first.Until(() => first.Store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, "") != "");
            id = first.Store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, "");
            month = GlobalValue.MonthLabel(first.Host.Clock.Now);
            var backend = first.Login.Backend;
            var pushed = 0;
            backend.UpdateUserData("ethaddress", "0x52908400098527886E0F7030069857D2E4169EE7", () => pushed++, e => throw new InvalidOperationException(e.Report));
            first.Until(() => pushed == 1);
            // What the shop sold: only the server writes these.
            await server.Store.UpsertUserDataAsync(first.Connection.Backend.PlayerId!, new Dictionary<string, string>
            {
                ["MinePtLv"] = "3", ["TRANCE_LV"] = "6", ["ShorTimelevel"] = "11", ["tiket" + month] = "4",
                ["CrystalBuffLvRuby"] = "2", ["CrystalPkxTypRuby"] = "1", ["FLG_MEDIUM_ETH"] = "1",
            }, Koseki.Contracts.DataPermission.Private, 0);
            // Every statistics push the server got has been answered, and none failed.
            int Answered() => first.Host.Log.Lines.Count(l => l.Contains("スコア(統計情報)の更新が成功しました") || l.Contains("スコア(統計情報)更新に失敗しました"));
            // Compares pushes sent with pushes answered: two sent and one answered keeps waiting.
            // The "> 0" is needed because 0 sent and 0 answered would match before the first push
            // has left.
            first.Until(() => first.Faults.Count(Koseki.Contracts.Routes.Statistics) is > 0 and var n && Answered() == n);
            Assert.False(first.Logged("スコア(統計情報)更新に失敗しました"));
        }

        // A reinstall is an empty store that knows only the custom id: the login reaches the same
        // account, and whatever else is found below came from the server.
        var store = new MemoryPreferenceStore();
        store.SetString(BackendLogin.CUSTOM_ID_SAVE_KEY, id);
        using var again = new Player(server, store);
        again.Until(() => again.Logged("ユーザー(プレイヤー)データの取得に成功しました"));

        Assert.Equal(3, GlobalValue.Ptlevel);
        // Restoring a level must also bring its derived time up to date: level 6 gives 8.0 and
        // level 11 gives 2.0.
        Assert.Equal((6, 8.0f), (GlobalValue.Trancelevel, GlobalValue.FastMoedTime));
        Assert.Equal((11, 2.0f), (GlobalValue.ShorTimelevel, GlobalValue.ShortenTime));
        Assert.Equal(4, GlobalValue.GachaCount(month));
        Assert.Equal(2, GlobalValue.CrystalBuffLV(CrystalKinds.Ruby));
        Assert.Equal(1, GlobalValue.CrystalPkxType(CrystalKinds.Ruby));
        Assert.Equal("0x52908400098527886E0F7030069857D2E4169EE7", store.GetString(GlobalValue.Keys.ethaddress, ""));
        Assert.Equal(1, GlobalValue.GetPanel(PanelKinds.MEDIUM_ETH));
        // A fresh installation has not run the game screen: no audit yet.
        Assert.Equal(0, store.GetInt(GlobalValue.Keys.MODIFICATION, 0));
        Assert.False(again.Logged("consume:"));
    }

    /// <summary>
    /// The figure is pt dug minus pt spent: 1,579 tickets cost 15,000,500, which leaves -5,000,500
    /// of 10,000,000 and is flagged. One ticket fewer leaves -4,991,000 and passes, so the limit
    /// lies between the two.
    /// </summary>
    [Theory]
    // Tickets of August 2020 at 9,500 pt each (the login's credit sets MyPoint to the server's 0).
    [InlineData(10_000_000, 1_579, false, -5_000_500L, true)]
    [InlineData(10_000_000, 1_578, false, -4_991_000L, false)]
    // The mega and big packs alone pass the 32-bit range: the figure is exact, not wrapped.
    [InlineData(0, 0, true, -2_200_000_000L, true)]
    public async Task The_one_time_audit_compares_pt_spent_with_pt_dug(int dugInAugust2020, int tickets, bool bigPacks, long figure, bool flagged)
    {
        await using var server = await ServerFixture.StartAsync();
        long? reported = null;
        using var p = new Player(server, seed: s =>
        {
            s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
            s.SetInt(GlobalValue.Keys.TotalCount + UserData.AuditMonth, dugInAugust2020);
            s.SetInt(GlobalValue.Keys.GachaCount + UserData.AuditMonth, tickets);
            if (bigPacks) { s.SetInt(GlobalValue.Keys.ShopPanel + "2", 1); s.SetInt(GlobalValue.Keys.ShopPanel + "18", 1); }
        });
        // Before the first frame: the login starts on it.
        p.Host.FindComponent<UserData>()!.OverUseDetected += f => reported = f;
        // The flag becomes 1 whether or not overuse was found, so it marks the end of the audit
        // for the unflagged row too.
        p.Until(() => p.Store.GetInt(GlobalValue.Keys.MODIFICATION, 0) == 1);
        Assert.Equal(figure, UserData.CreateDeleteNum());
        Assert.Equal(flagged, p.Toasts.Contains(UserData.OverUseToast));
        Assert.Equal(flagged ? figure : null, reported);

        // At most once per installation: the next login does nothing.
        var toasts = p.Toasts.Count;
        p.Login.Login();
        // The line is logged once per login, so the second one shows that the repeated login has
        // read its data before the toasts are counted again.
        p.Until(() => p.Host.Log.Lines.Count(l => l.Contains("ユーザー(プレイヤー)データの取得に成功しました")) == 2);
        Assert.Equal(toasts, p.Toasts.Count);
    }
}
