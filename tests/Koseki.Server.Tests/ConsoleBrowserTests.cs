/*
 * Drives the operator console in a headless Chromium and checks the results on the page and, for
 * the main steps, through the operator API as well. BrowserFact skips a test when no browser
 * executable is found, and LaunchAsync hands its caller a browser and the driver behind it. The
 * long test is one story whose steps depend on each other: payout requests and lottery tickets are
 * set up over HTTP, the console then pays, rejects, draws and publishes, and the later tabs must
 * show what those steps left behind.
 */
using System.Net.Http.Json;
using Koseki.Contracts;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Koseki.Server.Tests;

/// <summary>A fact that needs a Chromium on this machine; skipped, saying why, when there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set, so leaving it null lets the test run.
    /// </summary>
    public BrowserFactAttribute()
    {
        if (Chromium.Executable is null) Skip = "No Chromium executable found (install the distribution's chromium package or set KOSEKI_CHROMIUM)";
    }
}

/// <summary>
/// The path is chosen once, when the class is first used. KOSEKI_CHROMIUM comes first, but a value
/// that names no existing file is passed over for the usual install paths. If none exists the path
/// is null and the browser tests are skipped.
/// </summary>
public static class Chromium
{
    /// <summary>The distribution's browser: no browser is downloaded for the tests.</summary>
    public static string? Executable { get; } =
        new[] { Environment.GetEnvironmentVariable("KOSEKI_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }
            .FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));

    /// <summary>
    /// The caller owns both returned objects and disposes the browser before the Playwright driver
    /// that controls it.
    /// </summary>
    public static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        // Every check waits until the page shows what it expects: on a loaded machine the browser
        // may take far longer than the default five seconds to get there.
        SetDefaultExpectTimeout(60_000);
        var pw = await Playwright.CreateAsync();
        var browser = await pw.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Executable, Headless = true, Args = ["--no-sandbox", "--disable-gpu", "--lang=ja-JP"],
        });
        return (pw, browser);
    }
}

/// <summary>The operator console in a real Chromium against the server over HTTP.</summary>
public sealed class ConsoleBrowserTests(SqliteFixture f) : IClassFixture<SqliteFixture>
{
    /// <summary>
    /// Used for buying the tickets, for the console's month field and for the published title data,
    /// so all of them must agree on this label.
    /// </summary>
    private const string Month = "2025年12月";

    /// <summary>Set KOSEKI_SHOTS to a folder to keep screenshots of the console.</summary>
    private static async Task Shot(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("KOSEKI_SHOTS") is { Length: > 0 } dir)
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(dir, name + ".png"), FullPage = true });
    }

    [BrowserFact]
    public async Task An_operator_logs_in_pays_rejects_draws_and_publishes()
    {
        // The first player has 40 and asks for 25; the second has 30 and asks for all of it. The
        // balances checked after the decisions follow from these numbers.
        var paidOne = await PayoutTests.PayablePlayer(f, 40);
        await paidOne.Ok<FunctionResponse>(paidOne.Call("addEthRequest", PayoutTests.EthPayload(paidOne.Game.CustomId, 25, "pay-me")));
        var rejectedOne = await PayoutTests.PayablePlayer(f, 30);
        await rejectedOne.Ok<FunctionResponse>(rejectedOne.Call("addEthRequest", PayoutTests.EthPayload(rejectedOne.Game.CustomId, 30, "reject-me")));
        // 105 and 5 tickets make the total of 110 that the lottery tab must show.
        await LotteryTests.BuyTickets(f, paidOne.Game, Month, 105);
        await LotteryTests.BuyTickets(f, rejectedOne.Game, Month, 5);
        using var op = f.OperatorClient();
        var open = (await op.GetFromJsonAsync<PayoutPage>(Routes.OperatorPayouts + "?status=open", Wire.Json))!;
        // The request ids chosen above lead to the server's own ids, which the table rows carry in
        // data-id.
        var pay = open.Items.Single(p => p.RequestId == "pay-me");
        var rej = open.Items.Single(p => p.RequestId == "reject-me");

        var (pw, browser) = await Chromium.LaunchAsync();
        try
        {
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1400, Height = 900 }, Locale = "ja-JP" });
            // Playwright dismisses dialogs when nothing listens, which would cancel any step the
            // page asks to confirm. The handler has to be in place before the first click.
            page.Dialog += (_, d) => d.AcceptAsync();
            await page.GotoAsync(new Uri(f.BaseUrl, "/operator").ToString());

            await page.FillAsync("#key", "not-the-key");
            await page.ClickAsync("#login-form button");
            await Expect(page.Locator("#login-error")).ToHaveTextAsync("キーが違います。");
            await Expect(page.Locator("#app")).ToBeHiddenAsync();
            await page.FillAsync("#key", ServerFixture.OperatorKey);
            await page.ClickAsync("#login-form button");
            // Waits until both open requests have loaded before a row is used.
            await Expect(page.Locator("#payout-table tbody tr")).ToHaveCountAsync(2);
            await Shot(page, "console-payouts");

            // Mark one paid: a malformed hash is refused on the page, a good one closes the request.
            var payRow = page.Locator($"#payout-table tr[data-id='{pay.Id}']");
            await payRow.Locator(".tx-hash").FillAsync("0x1234");
            await payRow.Locator(".mark-paid").ClickAsync();
            await Expect(payRow.Locator(".tx-hash")).ToHaveClassAsync(new System.Text.RegularExpressions.Regex("invalid"));
            // 0x and 64 hex digits are accepted, where 0x1234 with its four was not.
            var hash = "0x" + new string('e', 64);
            await payRow.Locator(".tx-hash").FillAsync(hash);
            await payRow.Locator(".mark-paid").ClickAsync();
            // The table lists open requests at this point, so the paid one drops out and one row
            // is left.
            await Expect(page.Locator("#payout-table tbody tr")).ToHaveCountAsync(1);

            var rejRow = page.Locator($"#payout-table tr[data-id='{rej.Id}']");
            await rejRow.Locator(".reject-reason").FillAsync("アドレスが取引所のものです");
            await rejRow.Locator(".reject").ClickAsync();
            // An empty list still has a placeholder row. A plain row count would be 1 both before
            // and after the rejection, so the check asks for the empty class.
            await Expect(page.Locator("#payout-table tbody tr.empty")).ToHaveCountAsync(1);

            // The empty value lifts the status filter, which brings both closed requests back.
            await page.SelectOptionAsync("#payout-status", "");
            await Expect(page.Locator("#payout-table tbody tr")).ToHaveCountAsync(2);
            await Expect(page.Locator($"#payout-table tr[data-id='{pay.Id}']")).ToContainTextAsync(hash);
            await Expect(page.Locator($"#payout-table tr[data-id='{rej.Id}']")).ToContainTextAsync("却下");

            // Asks the server itself, because the page could show a change that was never stored.
            var all = (await op.GetFromJsonAsync<PayoutPage>(Routes.OperatorPayouts, Wire.Json))!.Items;
            Assert.Equal((PayoutStatus.Paid, hash), (all.Single(p => p.Id == pay.Id).Status, all.Single(p => p.Id == pay.Id).TxHash));
            Assert.Equal(PayoutStatus.Rejected, all.Single(p => p.Id == rej.Id).Status);
            // The rejected request was refunded, 30 - 30 + 30 = 30, while the paid one stays
            // spent, 40 - 25 = 15.
            Assert.Equal(30, (await rejectedOne.Game.Balances())[Currencies.Eth]);
            Assert.Equal(15, (await paidOne.Game.Balances())[Currencies.Eth]);

            // The lottery: the month's tickets, a draw, and publishing it to the game.
            await page.ClickAsync("#tabs button[data-tab='lottery']");
            await page.FillAsync("#lottery-month", Month);
            await page.ClickAsync("#lottery-tickets");
            await Expect(page.Locator("#lottery-ticket-table tbody tr")).ToHaveCountAsync(2);
            await Expect(page.Locator("#lottery-total")).ToContainTextAsync("110 口");
            await page.ClickAsync("#lottery-draw");
            await Expect(page.Locator("#lottery-draws .draw")).ToHaveCountAsync(1);
            await Expect(page.Locator("#lottery-draws .draw li")).ToHaveCountAsync(2);
            await page.ClickAsync("#lottery-draws .draw .publish");
            await Expect(page.Locator("#lottery-draws .draw .chip")).ToContainTextAsync("公開済み");
            await Shot(page, "console-lottery");
            // Publishing has to reach the title data, where the month and the prize lines are
            // stored under separate keys.
            var title = (await op.GetFromJsonAsync<TitleDataResponse>(Routes.Operator + "/title-data", Wire.Json))!.Data;
            Assert.Equal(Month, title["updated_ym"]);
            Assert.StartsWith("1等", title["lot_result_1"]);
            Assert.StartsWith("2等", title["lot_result_2_1"]);

            // Title data: a month label that is no label is stopped on the page and never sent.
            await page.ClickAsync("#tabs button[data-tab='title-data']");
            var ym = page.Locator("#title-form textarea[name='updated_ym']");
            // Waits until the form holds the published month, so that a late load cannot overwrite
            // the value typed next.
            await Expect(ym).ToHaveValueAsync(Month);
            await ym.FillAsync("202512");
            await page.ClickAsync("#title-form button[type='submit']");
            await Expect(page.Locator("#toast")).ToContainTextAsync("赤い項目");
            // The stored month is unchanged, so the bad label did not reach the title data.
            Assert.Equal(Month, (await op.GetFromJsonAsync<TitleDataResponse>(Routes.Operator + "/title-data", Wire.Json))!.Data["updated_ym"]);

            // Accounts, charts and the audit log of all of the above.
            await page.ClickAsync("#tabs button[data-tab='accounts']");
            await page.FillAsync("#account-id", rejectedOne.Game.PlayerId);
            await page.ClickAsync("#account-form button");
            // The rejection above wrote this refund entry, which is why this player's account is
            // looked up.
            await Expect(page.Locator("#account-ledger")).ToContainTextAsync("payout-refund");
            await page.FillAsync("#grant-count", "3");
            await page.FillAsync("#grant-reason", "イベント賞品");
            await page.ClickAsync("#grant-form button");
            await Expect(page.Locator("#account-balances")).ToContainTextAsync("ruby");
            await Shot(page, "console-account");
            await page.ClickAsync("#tabs button[data-tab='charts']");
            // Any number of bars above zero will do; the check waits until the chart is drawn.
            await Expect(page.Locator("#chart-payouts svg rect")).Not.ToHaveCountAsync(0);
            await Shot(page, "console-charts");
            await page.ClickAsync("#tabs button[data-tab='chat']");
            // Nothing in this test posts or reports a chat message, so the table shows its empty
            // text.
            await Expect(page.Locator("#chat-table tbody")).ToContainTextAsync("通報されたメッセージはありません。");
            await page.ClickAsync("#tabs button[data-tab='audit']");
            // Audit entries show the request path, so the rejection is found by its payout id.
            await Expect(page.Locator("#audit-table")).ToContainTextAsync($"/v1/operator/payouts/{rej.Id}/reject");
            await Expect(page.Locator("#audit-table")).ToContainTextAsync("/publish");
            await Shot(page, "console-audit");
        }
        finally
        {
            // Runs after a failed check too, so no browser process is left behind.
            await browser.DisposeAsync();
            pw.Dispose();
        }
    }
}
