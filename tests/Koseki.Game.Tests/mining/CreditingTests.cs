using Koseki.Game.Mining;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Mining;

public class CreditingTests
{
    /// <summary>Past the scripted digs, every draw Normal, the shop hint seen, interstitials off.</summary>
    private static GameFixture Fixture(Action<Koseki.Game.Platform.IPreferenceStore>? more = null) => new(s =>
    {
        s.SetInt("ScoreKey", 1000);
        s.SetInt("shopFlg", 1);
        s.SetInt("ADMOB_VALVE", 0);
        more?.Invoke(s);
    });

    /// <summary>Digs <paramref name="digs"/> times over the field, cooling it down (and letting toasts go) between rounds.</summary>
    private static void Dig(GameFixture f, int digs)
    {
        var target = f.Store.GetInt("ScoreKey") + digs;
        while (f.Store.GetInt("ScoreKey") < target)
        {
            var n = f.FirstReady();
            if (n < 0) { f.Host.Clock.Advance(20); f.Host.Step(); continue; }
            var before = f.Store.GetInt("ScoreKey");
            f.Tap(n);
            if (f.Store.GetInt("ScoreKey") == before) f.Host.Step(30);   // under a toast: let it go
        }
    }

    private static int Digs(GameFixture f) => f.Store.GetInt("ScoreKey") - 1000;

    // m = pt per dig (the mining level); a batch goes out once the pending pt exceed 100 × m.
    [Theory]
    [InlineData(1, 101)]
    [InlineData(45, 4545)]
    public void A_batch_goes_out_on_the_101st_dig(int level, int batch)
    {
        using var f = Fixture(s => s.SetInt("PtLevel", level));
        Dig(f, 100);
        Assert.Empty(f.Backend.All);
        Assert.Equal(100 * level, GlobalValue.ADD_TEMP_CURRENCY);
        Dig(f, 1);
        var call = Assert.Single(f.Backend.All);
        Assert.Equal(("PT", batch), (call.Code, call.Amount));
        Assert.True(Guid.TryParse(call.RequestId, out _));
        Assert.Equal(0, GlobalValue.ADD_TEMP_CURRENCY);
        Assert.Equal(batch, f.Backend.Credited("PT"));
    }

    [Fact]
    public void A_failed_batch_goes_again_with_its_own_id_and_is_applied_once()
    {
        using var f = Fixture();
        f.Backend.AutoAnswer = false;
        Dig(f, 101);
        var first = Assert.Single(f.Backend.Pending);
        f.Backend.LoseAnswer(first);                // applied by the server, answer lost
        Assert.Contains(Score.FailToast, f.Controller.ShownToasts);
        Assert.Single(f.Controller.Score.Outbox.Entries);
        Dig(f, 101);                                // the next batch takes the failed one along
        Assert.Equal(2, f.Backend.Pending.Count);
        Assert.Equal(first.RequestId, f.Backend.Pending[0].RequestId);
        Assert.Equal(101, f.Backend.Pending[0].Amount);
        foreach (var c in f.Backend.Pending.ToArray()) f.Backend.Succeed(c);
        Assert.Equal(202, f.Backend.Credited("PT"));
        Assert.Empty(f.Controller.Score.Outbox.Entries);
    }

    // Every batch and every second-path credit meets a scripted fate; at the end all pt dug are on the server once.
    [Theory]
    [InlineData("FFSLSFLLSS")]
    [InlineData("LLLLLLLLLL")]
    [InlineData("FSFSFSFSFS")]
    public void Every_pt_dug_reaches_the_server_exactly_once(string fates)
    {
        using var f = Fixture();
        f.Backend.AutoAnswer = false;
        var fate = 0;
        for (var round = 0; round < fates.Length; round++)
        {
            Dig(f, 40 + 23 * round);
            if (round % 3 == 1) { f.Controller.onProfileButton(); f.Controller.onProfileClose(); }   // the second path
            if (round % 4 == 2) { f.Host.Game.Pause(); f.Host.Game.Resume(); }
            foreach (var c in f.Backend.Pending.ToArray())
            {
                switch (fates[fate++ % fates.Length])
                {
                    case 'F': f.Backend.Fail(c); break;
                    case 'L': f.Backend.LoseAnswer(c); break;
                    default: f.Backend.Succeed(c); break;
                }
            }
        }
        // The network comes back: the pending pt and every unconfirmed credit go out and succeed.
        f.Backend.AutoAnswer = true;
        f.Controller.onProfileButton();
        Assert.Empty(f.Controller.Score.Outbox.Entries);
        Assert.Equal(0, GlobalValue.ADD_TEMP_CURRENCY);
        Assert.Equal(Digs(f), f.Backend.Credited("PT"));
    }

    [Fact]
    public void A_failed_second_path_credit_stays_pending_and_goes_with_the_next_credit()
    {
        using var f = Fixture();
        f.Backend.AutoAnswer = false;
        Dig(f, 30);
        f.Controller.onProfileButton();
        f.Backend.Fail(Assert.Single(f.Backend.Pending));
        Assert.Equal(30, f.Controller.Score.Outbox.PendingTotal);
        f.Backend.AutoAnswer = true;
        f.Host.Game.Pause();
        Assert.Equal(30, f.Backend.Credited("PT"));
        Assert.Equal(30, GlobalValue.MyPoint);
        Assert.Empty(f.Controller.Score.Outbox.Entries);
    }

    [Fact]
    public void Pausing_with_nothing_pending_still_asks_for_0_pt()
    {
        using var f = Fixture();
        f.Host.Game.Pause();
        var c = Assert.Single(f.Backend.All);
        Assert.Equal(("PT", 0), (c.Code, c.Amount));
    }

    [Fact]
    public void Unconfirmed_credits_of_the_last_run_go_again_when_the_screen_starts()
    {
        using var f = Fixture();
        f.Backend.AutoAnswer = false;
        Dig(f, 101);
        var lost = Assert.Single(f.Backend.Pending);
        // The app is closed before the answer: a new run on the same store.
        var saved = f.Store.GetString(PtOutbox.StoreKey);
        using var g = new GameFixture(s => s.SetString(PtOutbox.StoreKey, saved));
        var again = Assert.Single(g.Backend.All);
        Assert.Equal((lost.RequestId, 101), (again.RequestId, again.Amount));
        Assert.Empty(g.Controller.Score.Outbox.Entries);
    }

    [Fact]
    public void The_hint_shows_every_19th_dig_until_the_shop_tab_is_opened()
    {
        using var f = Fixture(s => s.SetInt("shopFlg", 0));
        Dig(f, 19);
        Assert.Contains("Shopタブから生産性をアップしよう！", f.Controller.ShownToasts);
        f.Controller.ShownToasts.Clear();
        f.Controller.onShopButton();
        f.Controller.onMineButton();
        Dig(f, 19);
        Assert.DoesNotContain("Shopタブから生産性をアップしよう！", f.Controller.ShownToasts);
    }

    [Fact]
    public void The_interstitial_is_paced_by_the_dig_count()
    {
        using var f = Fixture(s => s.SetInt("ADMOB_VALVE", 5));
        Dig(f, 4);
        Assert.Equal(0, f.Controller.InterstitialRequests);
        Dig(f, 1);
        Assert.Equal(1, f.Controller.InterstitialRequests);
    }
}
