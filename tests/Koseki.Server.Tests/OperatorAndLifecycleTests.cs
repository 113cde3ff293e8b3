/*
 * Starts whole servers in process through EmbeddedServer and checks them over plain HTTP: who gets
 * past the operator key, which title data is refused, what outlives a restart, and when requests
 * are cut off. Most tests choose their own directory and settings, because a key, a rate or a
 * restart has to be set per server. Where two servers use one directory, the first is disposed
 * before the second starts. The rate tests also pass StillClock, so no tokens come back while
 * their requests run.
 */
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

/// <summary>Operator key, restarts over the same file, the request limit.</summary>
public sealed class OperatorAndLifecycleTests
{
    /// <summary>The buckets fill on the server's clock: one that stands still, so how many pass does not depend on the machine's speed.</summary>
    private static void StillClock(IServiceCollection s) => s.AddSingleton<TimeProvider>(new MovableTime());

    /// <summary>
    /// The random name gives each caller an empty place of its own, so a test finds stored data
    /// only where it passes the same path to a second server.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "koseki-op-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Operator_endpoints_refuse_without_a_configured_key_and_with_a_wrong_one()
    {
        // Both servers below use this directory in turn; the settings are the only difference
        // between them, and the first has no operator key.
        var dir = TempDir();
        await using (var bare = await EmbeddedServer.StartAsync(dir, null, CancellationToken.None))
        {
            using var c = new HttpClient { BaseAddress = bare.BaseUrl };
            // An empty header is the risky case: compared naively with an unset key, it would
            // match. The expected answer is 503, not 403, because no key could open this server.
            c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, "");
            await Problems.Is(c.GetAsync(Routes.Operator + "/sms-outbox"), 503, ErrorCodes.Unavailable);
        }
        await using var keyed = await EmbeddedServer.StartAsync(dir, null, new Dictionary<string, string?> { ["Koseki:OperatorKey"] = ServerFixture.OperatorKey }, CancellationToken.None);
        using var wrong = new HttpClient { BaseAddress = keyed.BaseUrl };
        wrong.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, "wrong");
        await Problems.Is(wrong.GetAsync(Routes.Operator + "/title-data"), 403, ErrorCodes.Forbidden);
        // Sending no header at all must end like a wrong key, with 403.
        using var none = new HttpClient { BaseAddress = keyed.BaseUrl };
        await Problems.Is(none.GetAsync(Routes.Operator + "/payouts"), 403, ErrorCodes.Forbidden);
    }

    /// <summary>
    /// Four ways to miss a usable integer: a trailing letter, 99999999999 above the 32-bit maximum
    /// of 2,147,483,647, a negative number, and exponent notation.
    /// </summary>
    [Theory]
    [InlineData("eth_small_price", "12x")]
    [InlineData("trance", "99999999999")]
    [InlineData("eth_mega_price", "-5")]
    [InlineData("eth_mega_price", "3e9")]
    public async Task A_title_data_integer_that_does_not_parse_is_refused_and_not_stored(string key, string value)
    {
        await using var f = new SqliteFixtureScope();
        await f.Init();
        using var op = f.Fixture.OperatorClient();
        // A good report_text travels with the bad integer, so the test also shows that a refused
        // request stores none of its values, not just that the bad one is dropped.
        await Problems.Is(op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { [key] = value, ["report_text"] = "changed" }),
            400, ErrorCodes.BadRequest);
        var data = (await op.GetFromJsonAsync<TitleDataResponse>(Routes.Operator + "/title-data", Wire.Json))!.Data;
        Assert.Equal("-", data["report_text"]);
        Assert.NotEqual(value, data[key]);
    }

    [Fact]
    public async Task A_restart_over_the_same_file_keeps_accounts_and_edited_title_data()
    {
        var dir = TempDir();
        var settings = new Dictionary<string, string?> { ["Koseki:OperatorKey"] = ServerFixture.OperatorKey };
        string id = Player.NewCustomId(), playerId;
        // The braces matter: leaving the block disposes this server before the next one opens the
        // same directory.
        await using (var s = await EmbeddedServer.StartAsync(dir, null, settings, CancellationToken.None))
        {
            using var c = new HttpClient { BaseAddress = s.BaseUrl };
            c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, ServerFixture.OperatorKey);
            (await c.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { ["report_text"] = "お知らせ", ["lot_title"] = null })).EnsureSuccessStatusCode();
            playerId = (await (await c.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!.PlayerId;
        }
        await using (var s = await EmbeddedServer.StartAsync(dir, null, settings, CancellationToken.None))
        {
            using var c = new HttpClient { BaseAddress = s.BaseUrl };
            c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, ServerFixture.OperatorKey);
            // The first login passed true for an id the server had not seen. This one passes false
            // and must return the same PlayerId, so the account has to come from the stored data.
            var login = (await (await c.PostAsJsonAsync(Routes.Login, new LoginRequest(id, false))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
            var data = (await c.GetFromJsonAsync<TitleDataResponse>(Routes.Operator + "/title-data", Wire.Json))!.Data;
            Assert.Equal(playerId, login.PlayerId);
            Assert.Equal("お知らせ", data["report_text"]);
            Assert.False(data.ContainsKey("lot_title")); // seeds are loaded only into a new database
        }
    }

    [Fact]
    public async Task A_session_past_its_rate_gets_429_and_another_session_is_not_affected()
    {
        var dir = TempDir();
        // With the clock still, the burst of 20 is never refilled, so 40 requests in a row must
        // run into the limit.
        await using var s = await EmbeddedServer.StartAsync(dir, null,
            new Dictionary<string, string?> { ["Koseki:RateBurst"] = "20", ["Koseki:RatePerSecond"] = "1" }, StillClock, CancellationToken.None);
        var fast = await Login(s);
        // Both sessions are opened before the flood, and both clients run on the same machine, so
        // a later success for this one shows that the limit follows the session.
        var calm = await Login(s);
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => fast.GetAsync(Routes.Inventory)));
        Assert.Contains(answers, r => (int)r.StatusCode == 429);
        Assert.True((await calm.GetAsync(Routes.Inventory)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task A_made_up_bearer_does_not_lift_the_address_limit_on_login()
    {
        var dir = TempDir();
        // A burst of 5 against 20 logins on a still clock leaves no way for all of them to pass.
        await using var s = await EmbeddedServer.StartAsync(dir, null,
            new Dictionary<string, string?> { ["Koseki:AddressRateBurst"] = "5", ["Koseki:AddressRatePerSecond"] = "1" }, StillClock, CancellationToken.None);
        using var c = new HttpClient { BaseAddress = s.BaseUrl };
        var answers = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // Each attempt carries a new bearer and a new id. If an unchecked token earned its own
            // bucket, every request would start with a full one and 429 would never appear.
            using var req = new HttpRequestMessage(HttpMethod.Post, Routes.Login) { Content = JsonContent.Create(new LoginRequest(Player.NewCustomId(), false), options: Wire.Json) };
            req.Headers.Authorization = new("Bearer", "made-up-" + i);
            answers.Add((int)(await c.SendAsync(req)).StatusCode);
        }
        Assert.Contains(429, answers);
    }

    /// <summary>
    /// The ticket is set as a default header, so later calls on the returned client belong to that
    /// session.
    /// </summary>
    private static async Task<HttpClient> Login(EmbeddedServer s)
    {
        var c = new HttpClient { BaseAddress = s.BaseUrl };
        var login = (await (await c.PostAsJsonAsync(Routes.Login, new LoginRequest(Player.NewCustomId(), true))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
        c.DefaultRequestHeaders.Authorization = new("Bearer", login.SessionTicket);
        return c;
    }

    /// <summary>
    /// Lets one test own a fixture through await using. Init has to be awaited before the fixture
    /// is asked for a client.
    /// </summary>
    private sealed class SqliteFixtureScope : IAsyncDisposable
    {
        public SqliteFixture Fixture { get; } = new();
        public Task Init() => Fixture.InitializeAsync();
        public async ValueTask DisposeAsync() => await Fixture.DisposeAsync();
    }
}
