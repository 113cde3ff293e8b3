/*
 * Drives payout requests through the player's function calls and closes them through the
 * operator's routes, then compares balances, payout lists, ledger and audit log with what should
 * have happened. PayablePlayer prepares a player with EH, and the payload builders make the
 * request bodies that each test bends in one place. The two sealed classes at the end run the same
 * tests over SQLite and Postgres. Each class shares one fixture between its tests, so the tests
 * create their own players and filter payout lists by player.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

/// <summary>ETH and item payouts over HTTP, and the operator closing them; once per store.</summary>
public abstract class PayoutTests(ServerFixture f)
{
    /// <summary>
    /// Forty hex digits after 0x, in both letter cases, so lower and upper case have to be accepted
    /// together.
    /// </summary>
    public static readonly string Address = "0x" + new string('a', 20) + new string('F', 20);

    /// <summary>
    /// Callers pass the player's CustomId as uid. The amount goes out twice, as eh and as eth at a
    /// thousandth of it: 10 EH is 0.01. The requestId decides whether a second call is a replay or
    /// a new request.
    /// </summary>
    public static JsonObject EthPayload(string uid, int eh, string requestId, string? address = null) => new()
    {
        ["name"] = "ほり", ["eth"] = eh / 1000f, ["eh"] = eh, ["uid"] = uid, ["date"] = "2026/1/10 12:00:00",
        ["address"] = address ?? Address, ["flg"] = false, ["requestId"] = requestId,
    };

    /// <summary>
    /// Unlike the ETH body this one has no requestId, so a repeated call cannot be recognised as a
    /// resend by an id.
    /// </summary>
    public static JsonObject ItemPayload(string uid, int count, string? address = null) => new()
    {
        ["name"] = "ほり", ["count"] = count, ["uid"] = uid, ["date"] = "2026/1/10 12:00:00",
        ["address"] = address ?? Address, ["flg"] = false, ["kind"] = "ruby",
    };

    /// <summary>A verified player holding <paramref name="eh"/> EH, granted by the operator.</summary>
    public static async Task<PlatformPlayer> PayablePlayer(ServerFixture f, int eh)
    {
        var pp = await PlatformPlayer.CreateAsync(f);
        await pp.VerifyPhoneAsync(f, PlatformPlayer.NewPhone());
        // The grant must come from the operator, since the ordinary currency route refuses to
        // credit EH.
        using var op = f.OperatorClient();
        (await op.PostAsJsonAsync($"{Routes.OperatorAccounts}/{pp.Game.PlayerId}/adjust", new AdjustRequest("EH", eh, "test grant"))).EnsureSuccessStatusCode();
        return pp;
    }

    /// <summary>
    /// Reads the balance through the game client, so the payout answers are checked against a
    /// separate source.
    /// </summary>
    private async Task<int> Eh(PlatformPlayer pp) => (await pp.Game.Balances())[Currencies.Eth];

    [StoreFact]
    public async Task A_payout_is_refused_below_the_minimum_to_a_bad_address_or_beyond_the_balance()
    {
        // The balance of 100 lets each refusal below have one cause: 9 and 10 sit on either side
        // of the minimum, and 101 is one more than the player holds.
        var pp = await PayablePlayer(f, 100);
        var uid = pp.Game.CustomId;
        await Problems.Is(pp.Call("addEthRequest", EthPayload(uid, 9, "r1")), 400, PayoutErrors.BelowMinimum);
        // The right length with a letter outside hex; the next call has valid digits but one too
        // many. Both must fail on the address alone, as the amount is allowed.
        await Problems.Is(pp.Call("addEthRequest", EthPayload(uid, 10, "r2", "0x" + new string('g', 40))), 400, PayoutErrors.BadAddress);
        await Problems.Is(pp.Call("addEthRequest", EthPayload(uid, 10, "r3", Address + "a")), 400, PayoutErrors.BadAddress);
        await Problems.Is(pp.Call("addEthRequest", EthPayload(uid, 101, "r4")), 409, ErrorCodes.InsufficientFunds);
        // With eh removed the body still says eth 0.01. The refusal shows that eth is not used in
        // its place.
        var noEh = EthPayload(uid, 10, "r5");
        noEh.Remove("eh");
        await Problems.Is(pp.Call("addEthRequest", noEh), 400, ErrorCodes.BadRequest);
        Assert.Equal(100, await Eh(pp));

        // Exactly the minimum passes; its replay and the game's own deduction take nothing more.
        var answer = await pp.Ok<FunctionResponse>(pp.Call("addEthRequest", EthPayload(uid, 10, "r6")));
        Assert.Equal(10, answer.Data!["ehTaken"]!.GetValue<int>());
        await pp.Ok<FunctionResponse>(pp.Call("addEthRequest", EthPayload(uid, 10, "r6")));
        // The game sends its own subtraction under the payout's id. A plain EH subtraction is
        // refused elsewhere, but here it must be answered as a replay, so the balance is 100 - 10
        // = 90 and not 80.
        var deduction = await pp.Game.Ok<ModifyCurrencyResponse>(pp.Game.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("r6", "EH", 10)));
        Assert.True(deduction.Replayed);
        Assert.Equal(90, await Eh(pp));
        // The same id with 11 instead of 10 is a different request, so it must conflict and not
        // pass as a replay.
        await Problems.Is(pp.Call("addEthRequest", EthPayload(uid, 11, "r6")), 409, ErrorCodes.RequestIdConflict);
    }

    [StoreFact]
    public async Task Concurrent_payouts_take_the_eth_at_most_once()
    {
        var pp = await PayablePlayer(f, 100);
        var uid = pp.Game.CustomId;
        // The same request id sent eight times at once: one request, 60 EH taken once.
        var same = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => pp.Call("addEthRequest", EthPayload(uid, 60, "twin"))));
        // All eight callers get a success, as a client that resends must not see an error for a
        // payout that went through. The balance shows one deduction: 100 - 60 = 40.
        Assert.All(same, r => Assert.True(r.IsSuccessStatusCode, r.StatusCode.ToString()));
        Assert.Equal(40, await Eh(pp));
        // Eight different requests for 30 of the 40 left: exactly one is accepted.
        var rivals = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => pp.Call("addEthRequest", EthPayload(uid, 30, "rival" + i))));
        // After one rival 10 EH are left, too little for another 30. A balance check made apart
        // from the deduction could let a second one through.
        Assert.Single(rivals, r => r.IsSuccessStatusCode);
        Assert.Equal(10, await Eh(pp));
        using var op = f.OperatorClient();
        var mine = await op.GetFromJsonAsync<PayoutPage>($"{Routes.OperatorPayouts}?player={pp.Game.PlayerId}", Wire.Json);
        // One row for the twins and one for the winning rival: refused requests leave no payout
        // behind.
        Assert.Equal(2, mine!.Total);
        // Asks the store directly whether each balance equals the sum of its ledger entries, which
        // would catch a deduction written to only one of them.
        var ledger = await f.Server.Services.GetRequiredService<IGameStore>().CheckLedgerAsync(pp.Game.PlayerId);
        Assert.All(ledger, c => Assert.Equal(c.Balance, c.LedgerSum));
    }

    [StoreFact]
    public async Task A_rejected_payout_gives_the_eth_back_once_and_a_closed_one_stays_closed()
    {
        // The two payouts of 20 and 30 use up all 50, so from here on any EH the player holds must
        // come from a refund.
        var pp = await PayablePlayer(f, 50);
        var uid = pp.Game.CustomId;
        await pp.Ok<FunctionResponse>(pp.Call("addEthRequest", EthPayload(uid, 20, "a")));
        await pp.Ok<FunctionResponse>(pp.Call("addEthRequest", EthPayload(uid, 30, "b")));
        Assert.Equal(0, await Eh(pp));
        using var op = f.OperatorClient();
        var page = (await op.GetFromJsonAsync<PayoutPage>($"{Routes.OperatorPayouts}?player={pp.Game.PlayerId}&status=open", Wire.Json))!;
        var a = page.Items.Single(p => p.RequestId == "a");
        var b = page.Items.Single(p => p.RequestId == "b");

        // The closing routes are tried without a key and then with a wrong one. Payout a has to
        // stay open through both, because it is rejected properly further down.
        using (var stranger = f.Client())
        {
            await Problems.Is(stranger.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/reject", new RejectRequest("x")), 403, ErrorCodes.Forbidden);
            stranger.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, "wrong");
            await Problems.Is(stranger.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/paid", new MarkPaidRequest("0x" + new string('1', 64))), 403, ErrorCodes.Forbidden);
        }
        // A hash with too few digits and a blank reason are refused, and neither may close the
        // payout or move the balance from 0.
        await Problems.Is(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/paid", new MarkPaidRequest("0x123")), 400, ErrorCodes.BadRequest);
        await Problems.Is(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/reject", new RejectRequest(" ")), 400, ErrorCodes.BadRequest);
        Assert.Equal(0, await Eh(pp));

        var rejected = await pp.Ok<PayoutView>(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/reject", new RejectRequest("宛先が取引所です")));
        Assert.Equal((PayoutStatus.Rejected, "宛先が取引所です"), (rejected.Status, rejected.Reason));
        Assert.Equal(20, await Eh(pp));
        // Twice at once and once more later: the refund stays single.
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/reject", new RejectRequest("again"))));
        // The payout was closed before these four started, so none may win; a second refund would
        // show as 40 EH.
        Assert.All(again, r => Assert.Equal(409, (int)r.StatusCode));
        await Problems.Is(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{a.Id}/paid", new MarkPaidRequest("0x" + new string('2', 64))), 409, PayoutErrors.Closed);
        Assert.Equal(20, await Eh(pp));

        var hash = "0x" + new string('c', 64);
        // Paying keeps the EH taken. Only the 20 from the rejected payout are back, and the late
        // rejection of b must not add its 30.
        var paid = await pp.Ok<PayoutView>(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{b.Id}/paid", new MarkPaidRequest(hash)));
        Assert.Equal((PayoutStatus.Paid, hash), (paid.Status, paid.TxHash));
        await Problems.Is(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{b.Id}/reject", new RejectRequest("late")), 409, PayoutErrors.Closed);
        Assert.Equal(20, await Eh(pp));
        // An id that matches no payout answers 404, which keeps it apart from the 409 for one
        // already closed.
        await Problems.Is(op.PostAsJsonAsync($"{Routes.OperatorPayouts}/999999/paid", new MarkPaidRequest(hash)), 404, ErrorCodes.NotFound);

        var account = (await op.GetFromJsonAsync<AccountView>($"{Routes.OperatorAccounts}/{pp.Game.PlayerId}", Wire.Json))!;
        // The balance alone could hide a refund that was given and taken again; a single ledger
        // entry of 20 rules that out.
        Assert.Single(account.Ledger, l => l.Reason == "payout-refund" && l.Delta == 20);
        var ledger = await f.Server.Services.GetRequiredService<IGameStore>().CheckLedgerAsync(pp.Game.PlayerId);
        Assert.All(ledger, c => Assert.Equal(c.Balance, c.LedgerSum));
        var closed = (await op.GetFromJsonAsync<PayoutPage>($"{Routes.OperatorPayouts}?player={pp.Game.PlayerId}&status=open", Wire.Json))!;
        Assert.Equal(0, closed.Total);
    }

    [StoreFact]
    public async Task Item_requests_take_from_the_granted_balance_one_open_request_at_a_time()
    {
        // This player has no verified phone, and the item requests below still succeed.
        var pp = await PlatformPlayer.CreateAsync(f);
        var uid = pp.Game.CustomId;
        await Problems.Is(pp.Call("addItemRequest", ItemPayload(uid, 1)), 409, ErrorCodes.InsufficientFunds);
        using var op = f.OperatorClient();
        (await op.PostAsJsonAsync($"{Routes.OperatorAccounts}/{pp.Game.PlayerId}/items", new GrantItemRequest("ruby", 5, "イベント賞品"))).EnsureSuccessStatusCode();
        var items = await pp.Game.Ok<ItemBalancesResponse>(pp.Game.Http.GetAsync(Routes.Items));
        Assert.Equal(5, items.Items["ruby"]);

        // Zero gets the same answer as asking for more than is held, 409 and not 400.
        await Problems.Is(pp.Call("addItemRequest", ItemPayload(uid, 0)), 409, ErrorCodes.InsufficientFunds);
        await Problems.Is(pp.Call("addItemRequest", ItemPayload(uid, 6)), 409, ErrorCodes.InsufficientFunds);
        // The bad address must take nothing: the next request for 2 leaves 3, which only works out
        // if all 5 were still there.
        await Problems.Is(pp.Call("addItemRequest", ItemPayload(uid, 2, "0x12")), 400, PayoutErrors.BadAddress);
        var first = await pp.Ok<FunctionResponse>(pp.Call("addItemRequest", ItemPayload(uid, 2)));
        Assert.Equal(3, first.Data!["balance"]!.GetValue<int>());
        // One ruby would fit into the 3 that are left, so this refusal comes from the open request
        // and not from the balance.
        await Problems.Is(pp.Call("addItemRequest", ItemPayload(uid, 1)), 409, PayoutErrors.RequestOpen);

        // The player's requestNumber is the same id that the operator's route takes.
        var id = first.Data!["requestNumber"]!.GetValue<long>();
        (await op.PostAsJsonAsync($"{Routes.OperatorPayouts}/{id}/reject", new RejectRequest("住所不明"))).EnsureSuccessStatusCode();
        items = await pp.Game.Ok<ItemBalancesResponse>(pp.Game.Http.GetAsync(Routes.Items));
        Assert.Equal(5, items.Items["ruby"]);
        // Asking for all 5 shows both effects of the rejection: the rubies are back, and a new
        // request may be opened.
        await pp.Ok<FunctionResponse>(pp.Call("addItemRequest", ItemPayload(uid, 5)));
    }

    [StoreFact]
    public async Task Every_operator_change_is_audited_and_bad_title_data_is_refused()
    {
        using var op = f.OperatorClient();
        // Five digits are not accepted for updated_ym. The value also serves as the text by which
        // the refused attempt is found in the audit below.
        await Problems.Is(op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { ["updated_ym"] = "20205" }), 400, ErrorCodes.BadRequest);
        (await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { ["log_1st"] = "監査テスト" })).EnsureSuccessStatusCode();
        // The answer is not checked here; what counts is that a call without the key leaves no
        // audit row, as the last assertion shows.
        using (var stranger = f.Client())
            await stranger.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { ["log_1st"] = "no key" });
        // Other tests write to the same server's audit, so the rows are found by their text and
        // not by position, and a large page is asked for so these stay on it.
        var audit = (await op.GetFromJsonAsync<JsonObject>(Routes.OperatorAudit + "?pageSize=200", Wire.Json))!["items"]!.AsArray();
        Assert.Contains(audit, r => r!["detail"]!.GetValue<string>().Contains("log_1st") && r["status"]!.GetValue<int>() == 200);
        // Refused changes are recorded too, with the status that the operator got.
        Assert.Contains(audit, r => r!["detail"]!.GetValue<string>().Contains("20205") && r["status"]!.GetValue<int>() == 400);
        Assert.DoesNotContain(audit, r => r!["detail"]!.GetValue<string>().Contains("no key"));
    }
}

/// <summary>
/// The fixture is created once for this class, while xUnit makes a new instance for each test, so
/// players and audit rows from earlier tests are still in the store.
/// </summary>
public sealed class SqlitePayoutTests(SqliteFixture f) : PayoutTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresPayoutTests(PostgresFixture f) : PayoutTests(f), IClassFixture<PostgresFixture>, IPostgresTests;
