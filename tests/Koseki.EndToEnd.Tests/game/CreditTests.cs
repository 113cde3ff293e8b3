/*
 * Follows pending points from the stored preferences to the server's balance, when the credit
 * succeeds and when its answer is lost. Each test seeds 400 points before the player logs in, then
 * compares the client's pending total with the balance the server reports.
 */
using Koseki.Contracts;
using Koseki.Game.Mining;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

public sealed class CreditTests
{
    private const string FailToast = "採掘ポイントの更新に失敗。 \n\n ネットワークを確認して下さい。";

    /// <summary>
    /// Asks the server for the balance instead of reading GlobalValue.MyPoint, so a wrong value on
    /// the client cannot hide a wrong credit. Waiting steps the game, so other posted work runs
    /// too.
    /// </summary>
    private static int ServerBalance(Player p, string code)
    {
        InventoryResponse? inv = null;
        p.Connection.Backend.GetUserInventory(r => inv = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        p.Until(() => inv != null);
        return inv!.VirtualCurrency[code];
    }

    [Fact]
    public async Task The_login_credits_the_pending_pt_and_stores_the_new_balance()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.AddTempCurrency, 400));
        p.Until(() => GlobalValue.MyPoint == 400);
        Assert.Equal(0, GlobalValue.ADD_TEMP_CURRENCY);
        Assert.Equal(0, p.Login.PendingTotal);
        Assert.Equal(400, ServerBalance(p, "PT"));
        Assert.True(p.Logged("変更後の残高 : 400"));
    }

    /// <summary>
    /// With Dropped the request never reaches the server; with LateAnswer the server applies it and
    /// only the answer is lost.
    /// </summary>
    public enum Fault { Dropped, LateAnswer }

    [Theory]
    [InlineData(Fault.Dropped)]
    [InlineData(Fault.LateAnswer)]
    public async Task A_failed_credit_stays_pending_and_its_resend_is_applied_once(Fault fault)
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.AddTempCurrency, 400));
        bool IsCredit(HttpRequestMessage r) => r.RequestUri!.AbsolutePath == Routes.CurrencyAdd;
        if (fault == Fault.Dropped) p.Faults.Drop = IsCredit;
        else
        {
            p.Faults.Late = IsCredit;
            p.TimeOutHeldAnswers();                            // the server applied it; the client gave up
        }

        p.Until(() => p.Toasts.Contains(FailToast));
        Assert.True(p.Logged("仮想通貨の追加に失敗\n"));
        Assert.Equal(0, GlobalValue.ADD_TEMP_CURRENCY);
        Assert.Equal(400, p.Login.PendingTotal);              // kept, not dropped
        Assert.Single(new PtOutbox(p.Login.Backend, p.Store).Entries);  // recorded in the store under its request id
        // The client sees the same failure in both cases, with 400 pending, while the server holds
        // 400 or 0.
        Assert.Equal(fault == Fault.LateAnswer ? 400 : 0, ServerBalance(p, "PT"));

        p.Faults.Drop = _ => false;
        p.Faults.Late = _ => false;
        // Adding 0 means that only the pending 400 can change the balance. After a late answer, a
        // second application would show as 800.
        p.Login.AddUserVirtualCurrency(0);                     // the next credit sends the pending one again
        p.Until(() => p.Login.PendingTotal == 0);
        Assert.Equal(400, ServerBalance(p, "PT"));
        Assert.Equal(400, GlobalValue.MyPoint);
    }
}
