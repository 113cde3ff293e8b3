/*
 * Runs the game's backend login against a started server and checks the account id it stores, the
 * title data it applies and what is kept when a call fails. Each test starts its own server,
 * builds a Player on it and steps it with Until until a flag, log line or toast shows that the
 * answer has arrived. Applied title values land in static members of GlobalValue, so a test seeds
 * a known starting value first and reads the static afterwards.
 */
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

public sealed class LoginTests
{
    [Fact]
    public async Task First_launch_creates_the_account_and_stores_its_id_and_the_next_launch_reuses_it()
    {
        await using var server = await ServerFixture.StartAsync();
        var store = new MemoryPreferenceStore();
        string id;
        // Disposed before the second player starts, so on the game's side the shared store alone
        // carries the id to the next launch.
        using (var first = new Player(server, store))
        {
            Assert.Equal("", store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, ""));
            first.Until(() => first.LoggedIn && store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, "") != "");
            id = store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, "");
            Assert.Matches("^[0-9a-z]{32}$", id);
            Assert.True(first.Logged("アカウント作成 : True"));
            Assert.False(first.Logged(id)); // the id is a credential: never in the log
        }
        using var second = new Player(server, store);
        second.Until(() => second.LoggedIn);
        second.Until(() => second.Logged("アカウント作成 : False"));
        Assert.Equal(id, store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, ""));
        Assert.False(second.Login._shouldCreateAccount);
    }

    [Fact]
    public async Task A_login_that_cannot_reach_the_server_logs_and_keeps_the_saved_title_values()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server);
        p.Faults.Drop = _ => true;
        p.Until(() => p.Logged("ゲームバックエンドへのログインに失敗しました"));
        Assert.Equal("", p.Store.GetString(BackendLogin.CUSTOM_ID_SAVE_KEY, ""));
        // Nothing was seeded and no title data arrived, so this is the value the game holds by
        // itself.
        Assert.Equal(905000, GlobalValue.TRANCE_LINE);
        Assert.Empty(p.Toasts);
    }

    [Fact]
    public async Task Title_data_is_applied_in_order_and_an_integer_that_does_not_parse_keeps_the_saved_value()
    {
        await using var server = await ServerFixture.StartAsync();
        // Written past the operator's checks, as a faulty edit of the table would arrive.
        await server.Store.SetTitleDataAsync(new Dictionary<string, string?>
        {
            ["updated_ym"] = "2021年1月", ["updated_version"] = "3", ["notification_update"] = "7",
            ["trance"] = "9O5000", ["yellow"] = "990001", ["eth_mega_price"] = "3000000000", ["report_text"] = "お知らせ",
        });
        // The "trance" text above has a letter O in it and does not parse. The seed 123456 differs
        // from the unseeded 905000, so the check below tells a kept value from a default.
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.TRANCE_LINE, 123456));
        p.Until(() => p.LoggedLine("データの取得に成功しました"));

        Assert.Equal(123456, GlobalValue.TRANCE_LINE);
        Assert.True(p.Logged("title data \"trance\" is not a 32-bit integer"));
        Assert.Equal(990001, GlobalValue.YELLOW_LINE);   // keys after the bad one are still applied
        Assert.True(GlobalValue.isUpdateVersion);
        Assert.True(GlobalValue.isUpdateResult);
        Assert.Equal("2021年1月", GlobalValue.LotoUpdateDate);
        Assert.True(GlobalValue.isNotificationUpdate);
        Assert.Equal("3000000000", GlobalValue.Eth_Mega_Price);
        // 3000000000 is above the 32-bit maximum of 2147483647, so the price has to stay text
        // until it is read as a 64-bit number.
        Assert.Equal(3_000_000_000L, GlobalValue.getMegaEthlPrice());
        Assert.Equal("お知らせ", GlobalValue.ReportText);
    }

    [Theory]
    [InlineData("2", false)]
    [InlineData("3", true)]
    public async Task The_update_gate_follows_updated_version(string version, bool required)
    {
        await using var server = await ServerFixture.StartAsync();
        using var op = server.Operator();
        (await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string> { ["updated_version"] = version })).EnsureSuccessStatusCode();
        // The flag starts as the opposite of the expected result, so a passing test proves that
        // the title data set it: for "2" it starts true and must end false.
        using var p = new Player(server, seed: s => GlobalValueOn(s, () => GlobalValue.isUpdateVersion = !required));
        p.Until(() => p.LoggedLine("データの取得に成功しました"));
        Assert.Equal(required, GlobalValue.isUpdateVersion);
    }

    /// <summary>
    /// Ignores the store and runs the setter, so that a static can be set where Player takes a seed
    /// for the store.
    /// </summary>
    private static void GlobalValueOn(IPreferenceStore _, Action set) => set();
}

public sealed class TitleDataFailureTests
{
    [Fact]
    public async Task Title_data_that_is_no_json_is_a_toast_and_changes_nothing()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.TRANCE_LINE, 123456));
        // The login route is left alone, so the failure seen here belongs to the title data call.
        p.Faults.NotJson = r => r.RequestUri!.AbsolutePath == Routes.TitleData;
        p.Until(() => p.Toasts.Contains(BackendLogin.TitleDataFailToast));
        Assert.True(p.Logged("タイトルデータの取得に失敗しました : InvalidServerAnswer"));
        Assert.Equal(123456, GlobalValue.TRANCE_LINE);
    }
}
