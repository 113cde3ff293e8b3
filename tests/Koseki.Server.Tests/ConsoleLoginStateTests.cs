/*
 * Follows the console's session bar in Chromium through one login and logout: hidden at first,
 * shown once the operator key is accepted, hidden again afterwards.
 */
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Koseki.Server.Tests;

/// <summary>The console's header says "ログイン中" only while an operator is logged in.</summary>
public sealed class ConsoleLoginStateTests(SqliteFixture f) : IClassFixture<SqliteFixture>
{
    [BrowserFact]
    public async Task The_session_bar_shows_only_after_login_and_hides_again_on_logout()
    {
        var (pw, browser) = await Chromium.LaunchAsync();
        try
        {
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { Locale = "ja-JP" });
            await page.GotoAsync(new Uri(f.BaseUrl, "/operator").ToString());
            // A hidden check also passes for an element that does not exist yet, so the visible
            // login form is awaited first to show that the page has loaded.
            await Expect(page.Locator("#login")).ToBeVisibleAsync();
            await Expect(page.Locator("#session")).ToBeHiddenAsync();
            await page.FillAsync("#key", ServerFixture.OperatorKey);
            await page.ClickAsync("#login-form button");
            await Expect(page.Locator("#session")).ToBeVisibleAsync();
            await page.ClickAsync("#logout");
            await Expect(page.Locator("#session")).ToBeHiddenAsync();
        }
        finally
        {
            await browser.DisposeAsync();
            pw.Dispose();
        }
    }
}
