/*
 * Plays the payout and lottery screens of the headless game against a real server and compares
 * what the screen shows with what the server holds. The payout tests begin with Holding, which
 * logs in, grants a balance, loads the game screen and, unless told not to, verifies a phone
 * number. Payouts then reads the filed requests over the operator route, and ServerEh asks for the
 * balance over the player's own connection. The server counts whole EH while the screen keeps ETH
 * as a float, a thousandth for each EH, so 25 EH appear as 0.025.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Game.GameScreen;
using Koseki.Game.Lottery;
using Koseki.Game.Payout;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>The payout screens and the lottery panels in the headless game against the real server.</summary>
public sealed class PayoutScreenTests
{
    private const string Address = "0x52908400098527886E0F7030069857D2E4169EE7";

    /// <summary>A player holding <paramref name="eh"/> EH (granted by the operator before the game screen reads the inventory).</summary>
    private static async Task<Player> Holding(ServerFixture server, int eh, bool verified = true)
    {
        // The terms are stored as accepted, so a request does not stop at them; the test about the
        // terms sets the key back to 0.
        var p = new Player(server, seed: s => { s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1); s.SetInt(Position.TermsKey, 1); });
        // The grant below is addressed by player id, which the login provides.
        p.Until(() => p.LoggedIn);
        using (var op = server.Operator())
            (await op.PostAsJsonAsync($"{Routes.OperatorAccounts}/{p.Connection.Backend.PlayerId}/adjust", new AdjustRequest("EH", eh, "test"))).EnsureSuccessStatusCode();
        p.LoadGame();
        p.Until(() => p.Logged("Authentication completed") && p.Controller.auth?.CurrentUser != null);
        // Waits for a balance above zero, so a caller must pass a positive eh or this wait is
        // never met.
        p.Until(() => p.Store.GetFloat(Position.EthKey, 0f) > 0);
        if (!verified) return p;
        var c = p.Controller;
        // Adds four digits from 1000 to 9998, since the upper bound of Next is exclusive.
        c.SetPhoneNum("0901234" + Random.Shared.Next(1000, 9999));
        c.onSendsms();
        // A verification id shows that the send was answered; before that there may be no code for
        // LatestCode to find.
        p.Until(() => c.phoneAuthVerificationId.Length > 0);
        c.SetReceived(await server.LatestCode(c.phoneNumber));
        c.OnConfirmPush();
        p.Until(() => c.ShownToasts.Contains(Position.VerifiedToast) && c.IsPhoneVerified && p.Logged("Sign-in completed"));
        return p;
    }

    /// <summary>
    /// Null when no popup is open or it has no title label, so it can be polled inside Until before
    /// the popup appears.
    /// </summary>
    private static string? PopupTitle(Position c) => c.currentPopup?.Find("Title")?.GetComponent<Label>()?.text;

    private static async Task<PayoutPage> Payouts(ServerFixture server, Player p)
    {
        using var op = server.Operator();
        return (await op.GetFromJsonAsync<PayoutPage>($"{Routes.OperatorPayouts}?player={p.Connection.Backend.PlayerId}", Wire.Json))!;
    }

    /// <summary>
    /// Asks the server for the balance, whatever the screen's own store says. The answer arrives
    /// while Until steps frames, and a failed call throws instead of leaving the wait to run out.
    /// </summary>
    private static async Task<int> ServerEh(Player p)
    {
        Dictionary<string, int>? balances = null;
        p.Connection.Backend.GetUserInventory(r => balances = r.VirtualCurrency, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        p.Until(() => balances != null);
        await Task.CompletedTask;
        return balances!["EH"];
    }

    [Fact]
    public async Task A_player_registers_an_address_requests_the_eth_and_the_deduction_replays_it()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = await Holding(server, 25);
        var c = p.Controller;
        var receive = c.assetpanel.GetComponentInChildren<EthButtonManager>(true)!;
        c.onAssetButton();
        p.Host.Step();
        Assert.True(receive.button.Interactable);                    // 0.025 ETH: from 0.01 on

        // A typed address is kept only when it is registered, and only when it can be paid to.
        c.SetEthAddress("0x" + new string('g', 40));
        // The length is right, but g is no hex digit, so the store must stay empty.
        c.OnRegisterEthereumClicked();
        Assert.Equal("", p.Store.GetString(GlobalValue.Keys.ethaddress, ""));
        c.SetEthAddress(Address);
        Assert.Equal("", p.Store.GetString(GlobalValue.Keys.ethaddress, ""));
        c.OnRegisterEthereumClicked();
        Assert.Equal(Address, p.Store.GetString(GlobalValue.Keys.ethaddress, ""));
        Assert.Contains(Position.RegisteredToast, c.ShownToasts);
        // The local store is written at once, but the copy in the server's user data arrives later
        // and has to be polled. Until takes a plain condition, hence the blocking Result.
        p.Until(() => server.Store.GetUserDataAsync(p.Connection.Backend.PlayerId!).Result.TryGetValue("ethaddress", out var v) && v.Value == Address);

        c.OnReceivePressed();
        Assert.Equal(0f, p.Store.GetFloat(Position.EthKey, -1f));    // taken out at once
        // The request and the deduction are two calls with separate answers, so both are awaited.
        // Together they must take the 25 EH once, which the balance of 0 below confirms.
        p.Until(() => c.ShownToasts.Contains(Position.EthRequestOkToast) && p.Logged("仮想通貨の減額に成功"));
        Assert.DoesNotContain(Position.EthUpdateFailToast, c.ShownToasts);
        // The stored request must be gone after success, or the next payout would be sent under
        // the old id.
        Assert.Null(PendingPayout.Load(p.Store));
        var filed = Assert.Single((await Payouts(server, p)).Items);
        Assert.Equal((25L, Address, PayoutStatus.Open), (filed.Amount, filed.Address, filed.Status));
        Assert.Equal(0, await ServerEh(p));

        // Analytics get the player id, never the custom id.
        using var op = server.Operator();
        var events = (await op.GetFromJsonAsync<JsonArray>(Routes.Operator + "/analytics/success_request"))!;
        var parameters = Assert.Single(events)!["parameters"]!.GetValue<string>();
        Assert.Contains(p.Connection.Backend.PlayerId!, parameters);
        Assert.DoesNotContain(p.Store.GetString(GlobalValue.Keys.CUSTOM_ID_SAVE_KEY, "?"), parameters);

        // The operator rejects it: the EH comes back once.
        (await op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{filed.Id}/reject", new RejectRequest("宛先の確認が取れません"))).EnsureSuccessStatusCode();
        // Filing left 0 EH on the account, so exactly 25 means the rejection gave back the whole
        // amount and did so once.
        Assert.Equal(25, await ServerEh(p));
    }

    [Fact]
    public async Task A_request_whose_answer_was_lost_is_sent_again_with_its_id_and_filed_once()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = await Holding(server, 30);
        p.Store.SetString(GlobalValue.Keys.ethaddress, Address);
        var c = p.Controller;
        var function = Routes.Function(FunctionNames.DefaultRegion, FunctionNames.AddEthRequest);

        // The request reaches the server but its answer is held back, so the payout is filed while
        // the game sees a failure.
        p.Faults.Late = r => r.RequestUri!.AbsolutePath == function;
        c.OnReceivePressed();
        p.TimeOutHeldAnswers();
        p.Until(() => c.ShownToasts.Contains(Position.EthRequestFailToast));
        Assert.Equal(0.03f, p.Store.GetFloat(Position.EthKey, 0f));   // the amount comes back on screen
        var pending = PendingPayout.Load(p.Store);
        Assert.NotNull(pending);                                      // no answer: the id stays
        Assert.Equal(30, pending!.Eh);

        p.Faults.Late = _ => false;
        c.OnReceivePressed();
        p.Until(() => c.ShownToasts.Contains(Position.EthRequestOkToast) && p.Logged("仮想通貨の減額に成功"));
        // Two calls reached the server and one payout exists, because the second carried the
        // stored id of the first. With a fresh id the server could not tell the repeat from a new
        // request.
        Assert.Equal(2, p.Faults.Count(function));
        var filed = Assert.Single((await Payouts(server, p)).Items);
        Assert.Equal(pending.RequestId, filed.RequestId);
        Assert.Equal(0, await ServerEh(p));
        Assert.Null(PendingPayout.Load(p.Store));
        Assert.DoesNotContain(Position.EthUpdateFailToast, c.ShownToasts);
    }

    [Fact]
    public async Task Only_the_receive_buttons_terms_go_on_to_a_request_and_a_refusal_forgets_it()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = await Holding(server, 20);
        var c = p.Controller;
        var function = Routes.Function(FunctionNames.DefaultRegion, FunctionNames.AddEthRequest);
        p.Store.SetInt(Position.TermsKey, 0);
        p.Store.SetString(GlobalValue.Keys.ethaddress, Address);

        c.MoveScene();                                 // the chat's way to the terms
        Assert.Equal("利用規約", PopupTitle(c));
        c.OnAgreePush();
        Assert.Equal(1, p.Store.GetInt(Position.TermsKey, 0));
        // Gives a request sent by mistake the time to show up before the count of 0 is checked.
        p.UntilQuiet();
        Assert.Equal(0, p.Faults.Count(function));

        // The screen thinks it holds more than the server does: the server refuses, nothing is kept.
        p.Store.SetInt(Position.TermsKey, 0);
        // 0.05 ETH stands for 50 EH, while the server holds 20.
        p.Store.SetFloat(Position.EthKey, 0.05f);
        c.OnReceivePressed();
        Assert.StartsWith("panel21", c.currentPopup!.Name);
        c.OnAgreePush();                               // these terms lead on to the request
        p.Until(() => c.ShownToasts.Contains(Position.EthRequestFailToast));
        Assert.Equal(1, p.Faults.Count(function));
        // Unlike a lost answer, a refusal settles the request: nothing was filed, so there is no
        // id to keep for a repeat. The displayed amount still returns to 0.05.
        Assert.Null(PendingPayout.Load(p.Store));
        Assert.Equal(0.05f, p.Store.GetFloat(Position.EthKey, 0f));
        Assert.Empty((await Payouts(server, p)).Items);
        Assert.Equal(20, await ServerEh(p));
    }

    [Fact]
    public async Task Rubies_come_from_the_server_and_one_request_takes_them_all()
    {
        await using var server = await ServerFixture.StartAsync();
        // The ruby request goes through without a verified phone number, so that step is left out.
        using var p = await Holding(server, 10, verified: false);
        p.Store.SetString(GlobalValue.Keys.ethaddress, Address);
        p.Store.SetInt(GlobalValue.Keys.rubyCount, 99);               // an old local count is not believed
        using var op = server.Operator();
        (await op.PostAsJsonAsync($"{Routes.OperatorAccounts}/{p.Connection.Backend.PlayerId}/items", new GrantItemRequest("ruby", 4, "賞品"))).EnsureSuccessStatusCode();
        var c = p.Controller;
        c.onRubyReceive();
        p.Until(() => p.Store.GetInt(GlobalValue.Keys.rubyCount, 0) == 4);
        p.Host.Step();
        Assert.Contains("持ってる数：4個", p.Host.RenderedTexts());

        c.OnSendRuby();
        p.Until(() => PopupTitle(c) == "申請を受け付けました");
        Assert.Equal(0.01f, p.Store.GetFloat(Position.EthKey, 0f));   // no local charge
        var filed = Assert.Single((await Payouts(server, p)).Items);
        // For an item payout the amount is the number of items, so one request covers all four
        // rubies.
        Assert.Equal(("item", 4L, "ruby"), (filed.Kind, filed.Amount, filed.ItemKind));

        c.OnSendRuby();                                               // nothing left (and one is open): not sent
        // The popup of the first request has a different title, so it cannot satisfy this wait.
        p.Until(() => PopupTitle(c) == "申請できませんでした");
        Assert.Single((await Payouts(server, p)).Items);
    }

    [Fact]
    public async Task The_lottery_panels_show_the_published_month_and_fetch_title_data_once()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = RankingTests.OnGameScreen(server);
        var now = p.Host.Context.Clock.Now;
        var previous = GlobalValue.PrevMonthLabel(now);
        // Entries are counted under a key that ends in the month label. The results panel shows
        // last month's 105 and the lottery panel this month's 7, so mixing up the months would be
        // noticed.
        p.Store.SetInt(GlobalValue.Keys.GachaCount + previous, 105);
        p.Store.SetInt(GlobalValue.Keys.GachaCount + GlobalValue.MonthLabel(now), 7);
        using var op = server.Operator();
        (await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?>
        {
            ["lot_title"] = "今月のくじ", ["log_1st"] = "0.1 ETH", ["updated_ym"] = "2020年5月",
        })).EnsureSuccessStatusCode();
        var c = p.Controller;

        c.openLotModal();
        var loto = c.lotopanel.GetComponent<LotoPanel>()!;
        p.Until(() => loto.title.text == "今月のくじ");
        Assert.Equal(("0.1 ETH", "申込数: 7口"), (loto.firsttext.text, loto.applycount.text));

        c.openLotResultModal();
        var results = c.lotoresultpanel.GetComponent<LotoResultPanel>()!;
        // The updated_ym set above is not last month's label, so the results count as unpublished
        // and the panel shows its waiting texts with the list hidden.
        p.Until(() => results.title.text == previous + "度\n　プレミアムくじ");
        Assert.Equal("現在抽選まちになります！\n" + now.Month + "月初旬までお待ち下さい。", results.explain.text);
        Assert.False(results.scroll.ActiveSelf);
        Assert.Equal("申込数:　　105口", results.applycount.text);

        // Published meanwhile: the panel keeps the texts of its one fetch until the next game screen.
        (await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?>
        {
            ["updated_ym"] = previous, ["lot_result_title"] = "当選発表", ["lot_result_1"] = "1等　いわお",
        })).EnsureSuccessStatusCode();
        c.closeResultModal();
        c.openLotResultModal();
        c.closeLotModal();
        c.openLotModal();
        // Lets any second fetch happen before the request counts are compared; reopening the
        // panels must leave both at 1.
        p.UntilQuiet();
        Assert.Equal((1, 1), (loto.Requests, results.Requests));
        Assert.NotEqual("当選発表", results.title.text);

        p.LoadGame();
        // Loading the game screen again brings a new controller and new panels, so both variables
        // must be read afresh; the old panel would keep its old texts.
        c = p.Controller;
        c.openLotResultModal();
        results = c.lotoresultpanel.GetComponent<LotoResultPanel>()!;
        // The updated_ym now equals last month's label, so the new panel's fetch shows the
        // published results.
        p.Until(() => results.title.text == "当選発表");
        Assert.True(results.scroll.ActiveSelf);
        Assert.Equal("1等　いわお", results.texts[0].text);
    }
}
