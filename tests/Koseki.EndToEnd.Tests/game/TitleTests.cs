/*
 * Runs the title scene against the embedded server: the id it displays, a first start with and
 * without a connection, and the report that takes overspent pt back. OnTitle supplies a logged-in
 * player whose traffic has settled; the tests about the first answers build their own Player, so
 * that faults or seeds are in place before the login starts. Clicks go through the headless host,
 * and the results are read from rendered texts, the preference store and the server's balances.
 */
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.State;
using Koseki.Game.Title;
using Koseki.Server.Storage;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>The title scene of a real game in a headless host against the embedded server.</summary>
public sealed class TitleTests
{
    private static Player OnTitle(ServerFixture server)
    {
        var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1));
        p.Host.LoadScene(TitleScene.Name);
        p.Until(() => p.LoggedIn && p.Logged("インベントリの情報の取得に成功"));
        // Answers still under way could overwrite the balances that a test sets next, so the
        // traffic has to settle first.
        p.UntilQuiet();
        return p;
    }

    /// <summary>
    /// The pt are added to the balance, so the result equals pt only for an account that holds 0. A
    /// fresh id per call makes each grant a change of its own.
    /// </summary>
    private static async Task SetBalance(ServerFixture server, string playerId, int pt) =>
        await server.Store.ApplyChangeAsync(playerId, Guid.NewGuid().ToString("N"), "test-grant", async ctx =>
        {
            await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, pt, "test"));
            return "{}";
        }, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    [Fact]
    public async Task The_title_shows_the_player_id_never_the_custom_id()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = OnTitle(server);
        p.Host.Step();
        var id = p.Host.Label("MyId").text;
        Assert.Equal("ID:" + p.Connection.Backend.PlayerId, id);
        var custom = p.Store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, "");
        // The length shows that a custom id really exists, which gives its absence from the screen
        // a meaning.
        Assert.Equal(32, custom.Length);
        Assert.DoesNotContain(custom, string.Concat(p.Host.RenderedTexts()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_first_press_on_a_fresh_installation_waits_for_the_server_instead_of_asking_for_an_update(bool reachable)
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server);
        // The server's word (or the failure to reach it) comes once the test has seen the wait:
        // otherwise a quick answer could end the wait before the frame that shows it.
        var answer = new ManualResetEventSlim(false);
        // Every request blocks here until the test sets the event, for a minute at the longest,
        // and is then let through or dropped. The handler must be in place before the scene loads,
        // as the login may send at once.
        p.Faults.Drop = _ => { answer.Wait(TimeSpan.FromMinutes(1)); return !reachable; };
        p.Host.LoadScene(TitleScene.Name);
        // With no stored answer about the version, the press cannot yet tell whether an update is
        // due and has to wait.
        Assert.False(p.Store.HasKey(GlobalValue.Keys.isUpdateVersion));
        Assert.True(p.Host.Click("StartButton"));
        p.Host.Step();
        Assert.Equal(Koseki.Game.Title.Title.Connecting, p.Host.Label("StartButton/Text").text);
        answer.Set();
        if (reachable)
        {
            // The press made during the wait still counts: the game scene opens without a second
            // click.
            p.Until(() => p.Host.Game.ActiveScene!.Name == Koseki.Game.GameScreen.GameScene.Name);
        }
        else
        {
            // After a failure the start label returns, so the player can try again from the title.
            p.Until(() => p.Host.Label("StartButton/Text").text == Koseki.Game.Title.Title.StartLabel);
            Assert.Contains("サーバーに接続できませんでした。", string.Concat(p.Host.RenderedTexts()));
            Assert.Equal(TitleScene.Name, p.Host.Game.ActiveScene!.Name);
        }
        Assert.DoesNotContain("アップデートがあります。", string.Concat(p.Host.RenderedTexts()));
        Assert.Empty(p.Host.Device.OpenedUrls);
    }

    [Fact]
    public async Task The_login_audit_opens_the_report_on_the_title_once()
    {
        await using var server = await ServerFixture.StartAsync();
        // With no purchases and no pt held, the month's total is the figure itself, and -6,000,000
        // is low enough to be flagged.
        using var p = new Player(server, seed: s => { s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1); s.SetInt(GlobalValue.Keys.TotalCount + UserData.AuditMonth, -6_000_000); });
        p.Host.LoadScene(TitleScene.Name);
        p.Until(() => p.Host.IsVisible("ReportPanel"));
        Assert.Contains(UserData.OverUseToast, p.Toasts);
        Assert.Equal(1, p.Store.GetInt(GlobalValue.Keys.MODIFICATION));
    }

    [Theory]
    [InlineData(600, 400, false)]     // below the balance: all of it
    [InlineData(1000, 0, false)]      // exactly the balance
    [InlineData(1500, 0, true)]       // beyond: what the balance allows, the rest logged
    public async Task Closing_the_report_takes_the_overuse_back_as_far_as_the_balance_reaches(int overuse, int balanceAfter, bool remainderLogged)
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = OnTitle(server);
        // The 1,000 pt exist on the server only. The total set below makes the figure independent
        // of MyPoint: for 600 it is (MyPoint - 600) - MyPoint = -600.
        await SetBalance(server, p.Connection.Backend.PlayerId!, 1000);
        // Nothing bought: the figure is the month's total minus the pt held.
        GlobalValue.SetTotalCount(UserData.AuditMonth, GlobalValue.MyPoint - overuse);
        var title = p.Host.FindComponent<Koseki.Game.Title.Title>()!;
        title.reportOpen();
        p.Host.Step();
        Assert.Contains($"{-overuse}pt", p.Host.RenderedTexts());
        Assert.True(p.Host.Click("ReportPanel/Plate/Close"));
        Assert.False(p.Host.IsVisible("ReportPanel"));
        // Closing the report marks the audit as done, so the next login does not raise it again.
        Assert.Equal(1, p.Store.GetInt(GlobalValue.Keys.MODIFICATION));

        p.Until(() => p.Logged("減額した額 : "));
        // An overuse of 600 leaves 400 of the 1,000; one of 1,500 takes the whole 1,000 and logs
        // the other 500 as out of reach.
        Assert.Equal(balanceAfter, (await server.Store.GetBalancesAsync(p.Connection.Backend.PlayerId!))[Currencies.Pt]);
        Assert.Equal(balanceAfter, GlobalValue.MyPoint);
        // For 600 and 1,000 the text would read -400 and 0, and neither may be logged: a remainder
        // is reported only above zero.
        Assert.Equal(remainderLogged, p.Logged($"残り {overuse - 1000} は減額できません"));
        Assert.DoesNotContain(p.Host.Log.Lines, l => l.StartsWith("仮想通貨の減額に失敗"));
    }
}
