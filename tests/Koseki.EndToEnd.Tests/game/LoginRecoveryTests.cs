using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Server.Storage;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>A login that failed is tried again; a session the server no longer knows is renewed.</summary>
public sealed class LoginRecoveryTests
{
    private static int ServerBalance(Player p, string code)
    {
        InventoryResponse? inv = null;
        p.Connection.Backend.GetUserInventory(r => inv = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        p.Until(() => inv != null);
        return inv!.VirtualCurrency[code];
    }

    [Fact]
    public async Task A_failed_login_is_tried_again_with_one_toast_and_the_credits_made_meanwhile_arrive_once()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server);
        p.Faults.Drop = r => r.RequestUri!.AbsolutePath == Routes.Login;
        p.Until(() => p.Logged("ゲームバックエンドへのログインに失敗しました"));
        Assert.Empty(p.Toasts);

        // Three credits while the server cannot be reached: each asks for a login, none is lost, one toast in all.
        for (var i = 0; i < 3; i++)
        {
            p.Host.Clock.Advance(BackendLogin.RetryNoSooner);
            var failures = p.Host.Log.Lines.Count(l => l.Contains("仮想通貨の追加に失敗"));
            p.Login.AddUserVirtualCurrency(100);
            p.Until(() => p.Host.Log.Lines.Count(l => l.Contains("仮想通貨の追加に失敗")) > failures);
        }
        Assert.Equal(300, p.Login.PendingTotal);
        Assert.Single(p.Toasts, Score.FailToast);
        Assert.True(p.Host.Log.Lines.Count(l => l.Contains("ゲームバックエンドへのログインに失敗しました")) >= 3);

        // The server is back: the next retry logs in and sends what waited, once.
        p.Faults.Drop = _ => false;
        p.Host.Clock.Advance(BackendLogin.RetryMax);
        p.Until(() => p.LoggedIn && p.Login.PendingTotal == 0);
        Assert.Equal(300, ServerBalance(p, "PT"));
        Assert.Single(p.Toasts, Score.FailToast);
    }

    [Fact]
    public async Task A_session_the_server_no_longer_knows_is_renewed_once_and_the_credit_goes_through()
    {
        await using var server = await ServerFixture.StartAsync();
        var logins = new Counting(Routes.Login);
        using var p = new Player(server, through: logins);
        p.Until(() => p.LoggedIn);
        // Counted from before the sessions end: a call the login started (title data, inventory) may
        // still be on its way and be the first to meet the ended session.
        var before = logins.Count;
        // Every session ends, as after a week of play without a restart.
        await server.Store.SweepAsync(SweepKind.Sessions, long.MaxValue, 1000);

        p.Login.AddUserVirtualCurrency(250);
        p.Until(() => p.Login.PendingTotal == 0);
        Assert.Equal(250, ServerBalance(p, "PT"));
        Assert.Empty(p.Toasts);
        // One renewal, however many calls met the ended session.
        Assert.Equal(1, logins.Count - before);
    }

    private sealed class Counting(string path) : DelegatingHandler
    {
        private int _count;
        public int Count => Volatile.Read(ref _count);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.RequestUri!.AbsolutePath == path) Interlocked.Increment(ref _count);
            return base.SendAsync(request, ct);
        }
    }
}
