/*
 * Checks the core of the server over HTTP: login and sessions, title data, player data,
 * statistics, display names and request limits. The tests live in an abstract class, and the two
 * sealed classes at the end run them against SQLite and PostgreSQL by passing in their fixture.
 * Within one such class the tests share a server, its log and its clock, so each test makes its
 * own players and avoids counting on an empty server. Successful calls go through Ok, which yields
 * the typed answer, and refusals through Problems.Is, which checks status and error code.
 */
using System.Net.Http.Json;
using System.Text;
using Koseki.Contracts;

namespace Koseki.Server.Tests;

/// <summary>The server's behaviour over HTTP; runs once per store (SQLite, PostgreSQL).</summary>
public abstract partial class ServerContractTests(ServerFixture f)
{
    protected ServerFixture F => f;

    /// <summary>
    /// The second argument of LoginRequest allows an account to be created. With true an unknown id
    /// is created once and a known one is just logged in; with false a known id still works, but an
    /// unknown one gets 404. Each login issues a new ticket, so the first two differ for one
    /// account.
    /// </summary>
    [StoreFact]
    public async Task Login_creates_once_then_logs_in_to_the_same_account()
    {
        var id = Player.NewCustomId();
        using var anon = f.Client();
        var first = await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json);
        var again = await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json);
        var plain = await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, false))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json);

        Assert.True(first!.NewlyCreated);
        Assert.False(again!.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal(first.PlayerId, plain!.PlayerId);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        await Problems.Is(anon.PostAsJsonAsync(Routes.Login, new LoginRequest(Player.NewCustomId(), false)), 404, ErrorCodes.AccountNotFound);
    }

    [StoreFact]
    public async Task No_custom_id_session_code_or_ticket_reaches_the_log()
    {
        var p = await Player.CreateAsync(f);
        // Sends an authenticated request after the login, so both the custom id and the ticket
        // have passed through the server before the log is read.
        await p.Add(Currencies.Pt, 5);
        string[] lines;
        // Copied under the lock because the server can still be writing lines while the test
        // searches them.
        lock (f.LogLines) lines = f.LogLines.ToArray();
        Assert.DoesNotContain(lines, l => l.Contains(p.CustomId) || l.Contains(p.Ticket));
    }

    [StoreFact]
    public async Task Every_request_but_login_needs_a_live_session()
    {
        using var anon = f.Client();
        // A made-up ticket must be treated just like no ticket at all: the loop expects the same
        // 401 from both clients on reads, writes and function calls.
        using var bogus = f.Client("not-a-session");
        foreach (var c in new[] { anon, bogus })
        {
            await Problems.Is(c.GetAsync(Routes.TitleData), 401, ErrorCodes.NotAuthenticated);
            await Problems.Is(c.GetAsync(Routes.Inventory), 401, ErrorCodes.NotAuthenticated);
            await Problems.Is(c.PostAsJsonAsync(Routes.CurrencyAdd, new CurrencyChangeRequest("a", "PT", 1)), 401, ErrorCodes.NotAuthenticated);
            await Problems.Is(c.PostAsJsonAsync(Routes.Function("us-central1", "getTopEntries"), new { count = 5 }), 401, ErrorCodes.NotAuthenticated);
        }
        // A game session is not a platform session.
        var p = await Player.CreateAsync(f);
        // This ticket is valid for the game routes, so the 401 shows that function routes ask for
        // a different kind of session.
        await Problems.Is(p.Post(Routes.Function("us-central1", "getTopEntries"), new { count = 5 }), 401, ErrorCodes.NotAuthenticated);
    }

    [StoreFact]
    public async Task A_new_server_serves_every_title_data_key_with_its_seed()
    {
        var p = await Player.CreateAsync(f);
        var data = (await p.Ok<TitleDataResponse>(p.Http.GetAsync(Routes.TitleData))).Data;
        // Title data values travel as strings, so 3000000000, which is larger than an int can
        // hold, arrives unchanged.
        Assert.Equal("3000000000", data["eth_mega_price"]);
        Assert.Equal("2", data["updated_version"]);
        Assert.Equal("154", data["admob_valve"]);
        // These keys are checked for presence, not value. Passing k as the message names the
        // missing key when the assertion fails.
        foreach (var k in new[] { "updated_ym", "notification_update", "eth_small_price", "eth_medium_price", "eth_big_price", "ticket_price",
                     "trance", "yellow", "red", "unity_valve", "is_inreview", "report_text", "lot_title", "lot_result_4_4" })
            Assert.True(data.ContainsKey(k), k);
    }

    [StoreFact]
    public async Task Player_data_round_trips_and_the_startup_burst_passes_the_rate_limit()
    {
        var p = await Player.CreateAsync(f);
        // 117 pairs, each with its statistics, all sent at once as the game does at its first start.
        var calls = Enumerable.Range(0, 117).SelectMany(i => new[]
        {
            p.Post(Routes.UserData, new UpdateUserDataRequest(new() { ["CC_kind" + i] = i.ToString() }, null)),
            p.Post(Routes.Statistics, new UpdateStatisticsRequest([new("TotalCount", i), new("ZukanCounts", 3)])),
        }).ToList();
        var answers = await Task.WhenAll(calls);
        // The message adds the status code and the server's last errors, as a bare false would not
        // tell a rate limit from a server failure.
        Assert.All(answers, r => Assert.True(r.IsSuccessStatusCode, ((int)r.StatusCode) + " " + f.LastErrors()));

        var data = (await p.Ok<GetUserDataResponse>(p.Http.GetAsync(Routes.UserData))).Data;
        // One entry per pair shows that no concurrent write was lost.
        Assert.Equal(117, data.Count);
        Assert.Equal("42", data["CC_kind42"].Value);
        // The writes passed null as the permission, so Private is what the server falls back to.
        Assert.Equal(DataPermission.Private, data["CC_kind42"].Permission);
    }

    [StoreFact]
    public async Task A_player_reads_only_their_own_data()
    {
        var a = await Player.CreateAsync(f);
        var b = await Player.CreateAsync(f);
        await a.Ok<UpdateUserDataResponse>(a.Post(Routes.UserData, new UpdateUserDataRequest(new() { ["ethaddress"] = "0xabc" }, null)));
        // User data is requested without naming a player, so the session decides whose data is
        // returned: b gets an empty set, not a's address.
        var seenByB = (await b.Ok<GetUserDataResponse>(b.Http.GetAsync(Routes.UserData))).Data;
        Assert.Empty(seenByB);
    }

    /// <summary>
    /// Rows cover an empty data set, lengths just past a round limit (a 129-character key, a
    /// 10,001-character value, a 26-character name), a name of two characters, an unknown
    /// permission, wrong JSON types, and JSON cut short. The value 3000000000 is a valid number but
    /// exceeds int.MaxValue, 2,147,483,647.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { Routes.UserData, "{\"data\":{}}" },
        { Routes.UserData, "{\"data\":{\"" + new string('k', 129) + "\":\"1\"}}" },
        { Routes.UserData, "{\"data\":{\"k\":\"" + new string('v', 10_001) + "\"}}" },
        { Routes.UserData, "{\"data\":{\"k\":\"1\"},\"permission\":\"Everyone\"}" },
        { Routes.UserData, "{\"data\":{\"k\":1}}" },
        { Routes.UserData, "[1,2" },
        { Routes.Statistics, "{\"statistics\":[{\"statisticName\":\"TotalCount\",\"value\":\"12\"}]}" },
        { Routes.Statistics, "{\"statistics\":[{\"statisticName\":\"TotalCount\",\"value\":3000000000}]}" },
        { Routes.Leaderboard, "{\"statisticName\":\"TotalCount\",\"startPosition\":0,\"maxResultsCount\":1000}" },
        { Routes.DisplayName, "{\"displayName\":\"ab\"}" },
        { Routes.DisplayName, "{\"displayName\":\"" + new string('n', 26) + "\"}" },
    };

    [StoreTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_input_gets_400_and_changes_nothing(string route, string json)
    {
        var p = await Player.CreateAsync(f);
        await Problems.Is(p.Http.PostAsync(route, new StringContent(json, Encoding.UTF8, "application/json")), 400, ErrorCodes.BadRequest);
        // Reads the account back, since a 400 alone would not show whether part of the body had
        // been stored first.
        Assert.Empty((await p.Ok<GetUserDataResponse>(p.Http.GetAsync(Routes.UserData))).Data);
    }

    [StoreFact]
    public async Task An_over_large_body_is_refused_before_it_is_read()
    {
        var p = await Player.CreateAsync(f);
        var huge = "{\"data\":{\"k\":\"" + new string('v', 2_000_000) + "\"}}";
        // Wait for the server's word before sending the body: a server that refuses early may
        // otherwise close the connection while the body is still going out.
        using var request = new HttpRequestMessage(HttpMethod.Post, Routes.UserData) { Content = new StringContent(huge, Encoding.UTF8, "application/json") };
        // Sends the headers first and holds the body back until the server answers. The 413 can
        // then be read even if the server never accepts the body.
        request.Headers.ExpectContinue = true;
        var r = await p.Http.SendAsync(request);
        // The value is also far longer than the 10,001 characters that get 400 elsewhere, so 413
        // shows that size is judged before content.
        Assert.Equal(413, (int)r.StatusCode);
        Assert.Empty((await p.Ok<GetUserDataResponse>(p.Http.GetAsync(Routes.UserData))).Data);
    }

    [StoreFact]
    public async Task Leaderboard_orders_by_value_and_shows_display_names()
    {
        // A random name gives this test a board of its own, so the exact positions and names below
        // cannot be disturbed by other players.
        var stat = "Board" + Guid.NewGuid().ToString("N")[..8];
        var players = new List<Player>();
        foreach (var (name, value) in new[] { ("いちばん", 30), ("にばん", 20), ("さんばん", 10) })
        {
            var p = await Player.CreateAsync(f);
            await p.Ok<UpdateDisplayNameResponse>(p.Post(Routes.DisplayName, new UpdateDisplayNameRequest(name + "さん")));
            await p.Ok<UpdateStatisticsResponse>(p.Post(Routes.Statistics, new UpdateStatisticsRequest([new(stat, value)])));
            players.Add(p);
        }
        // The lowest-ranked player asks for the board, which shows that the answer covers other
        // accounts too. Positions count from 0.
        var board = (await players[2].Ok<LeaderboardResponse>(players[2].Post(Routes.Leaderboard, new LeaderboardRequest(stat, 0, 100)))).Leaderboard;
        Assert.Equal(["いちばんさん", "にばんさん", "さんばんさん"], board.Select(e => e.DisplayName));
        Assert.Equal([0, 1, 2], board.Select(e => e.Position));
        Assert.Equal(30, board[0].StatValue);
    }
}

/// <summary>
/// Inherits the whole set of tests. IClassFixture gives the class one fixture for its lifetime, so
/// its tests share one server and its data.
/// </summary>
public sealed class SqliteServerTests(SqliteFixture f) : ServerContractTests(f), IClassFixture<SqliteFixture>;

/// <summary>
/// The IPostgresTests marker is what StoreTestCase looks for: without the environment variable, the
/// inherited StoreFact and StoreTheory tests are reported as skipped with a reason. The trait lets
/// a test run select or leave out this class by store.
/// </summary>
[Trait("Store", "PostgreSQL")]
public sealed class PostgresServerTests(PostgresFixture f) : ServerContractTests(f), IClassFixture<PostgresFixture>, IPostgresTests;
