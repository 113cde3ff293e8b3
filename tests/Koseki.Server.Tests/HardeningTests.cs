/*
 * Starts a private server per test, with settings chosen to make one limit or refusal easy to
 * reach, and checks how it answers over real HTTP. Small bursts are flooded with more requests
 * than they can hold, and the counts of allowed and refused answers are compared with bounds that
 * leave room for refill. Error answers go through one helper that checks the problem body and
 * hands back its root for further assertions. A proxy around the game store makes a single read
 * throw, so that the path from an internal fault to answer and log can be tested without breaking
 * the rest of the store.
 */
using System.Net.Http.Json;
using System.Reflection;
using System.Text.Json;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

/// <summary>One error shape, limits that cannot be stepped around, operator input, start-up settings.</summary>
public sealed class HardeningTests
{
    /// <summary>
    /// Reads the body once, checks the HTTP status first and then the media type, and requires the
    /// body's own "status" to repeat the HTTP one. The returned root lets a caller look at further
    /// fields such as "detail".
    /// </summary>
    private static async Task<JsonElement> Problem(HttpResponseMessage r, int status, string code)
    {
        var text = await r.Content.ReadAsStringAsync();
        // A plain boolean assertion is used so that a mismatch prints the response text, which an
        // equality check on two numbers would not show.
        Assert.True((int)r.StatusCode == status, $"expected {status}, got {(int)r.StatusCode}: {text}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        // Clone detaches the element from its document, so it stays readable after this method
        // returns.
        var root = JsonDocument.Parse(text).RootElement.Clone();
        Assert.Equal(code, root.GetProperty("error").GetString());
        Assert.Equal(status, root.GetProperty("status").GetInt32());
        return root;
    }

    [Fact]
    public async Task An_unknown_route_a_wrong_method_a_limit_and_a_fault_answer_one_problem_shape()
    {
        // The burst of 3 is small enough for a few requests to exhaust. The store registered here
        // is a real one wrapped in the faulty proxy, with a database file named by a fresh GUID so
        // that runs do not share data.
        await using var s = await OwnServer.StartAsync(new() { ["Koseki:RateBurst"] = "3", ["Koseki:RatePerSecond"] = "1" },
            services => services.AddSingleton<IGameStore>(sp => FaultyStore.Wrap(ServerApp.CreateStore(
                new ServerOptions { ConnectionString = Path.Combine(Path.GetTempPath(), "koseki-faulty-" + Guid.NewGuid().ToString("N") + ".db") }, ""))));
        var p = await s.PlayerAsync();
        using var anon = s.Client();

        await Problem(await anon.GetAsync("/v1/no/such/route"), 404, ErrorCodes.NotFound);
        await Problem(await anon.DeleteAsync(Routes.Login), 405, ErrorCodes.MethodNotAllowed);
        await Problem(await p.Http.GetAsync(Routes.TitleData), 500, ErrorCodes.Internal);
        var answers = new List<HttpResponseMessage>();
        // Six requests against a burst of 3 leave some refused even with a little refill. Which
        // one is refused first depends on timing, so the first 429 is searched for, not taken by
        // position.
        for (var i = 0; i < 6; i++) answers.Add(await p.Http.GetAsync(Routes.Inventory));
        var limited = answers.First(a => (int)a.StatusCode == 429);
        await Problem(limited, 429, ErrorCodes.RateLimited);
        Assert.True(limited.Headers.RetryAfter is not null);

        // The log has to name the route and the exception for the operator, yet must hold neither
        // the session ticket nor the custom id, since both identify the player.
        var lines = s.Lines();
        Assert.Contains(lines, l => l.Contains("GET /v1/game/title-data failed: InvalidOperationException: title data is broken"));
        Assert.DoesNotContain(lines, l => l.Contains(p.Ticket) || l.Contains(p.CustomId));
    }

    [Fact]
    public async Task Made_up_bearers_share_the_address_ceiling()
    {
        // 200 requests meet a burst of 50. Each carries a different token, so a limit keyed by
        // token would see 200 callers with one request each and refuse none; the 429s prove that
        // they are counted together.
        await using var s = await OwnServer.StartAsync(new() { ["Koseki:AddressRateBurst"] = "50", ["Koseki:AddressRatePerSecond"] = "1" });
        using var c = s.Client();
        var statuses = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, Routes.Inventory);
            req.Headers.Authorization = new("Bearer", "made-up-" + Guid.NewGuid().ToString("N"));
            return (int)(await c.SendAsync(req)).StatusCode;
        }));
        // A 401 means the request passed the ceiling and failed on its token. Up to 60 allows for
        // the 50 of the burst and ten refilled during the run, which leaves at least 140 refused.
        Assert.InRange(statuses.Count(x => x == 401), 1, 60);
        Assert.True(statuses.Count(x => x == 429) >= 140);
    }

    [Fact]
    public async Task More_logins_of_one_account_do_not_raise_its_limit()
    {
        await using var s = await OwnServer.StartAsync(new() { ["Koseki:RateBurst"] = "20", ["Koseki:RatePerSecond"] = "1" });
        var first = await s.PlayerAsync();
        var sessions = new List<HttpClient> { first.Http };
        using var anon = s.Client();
        for (var i = 0; i < 4; i++)
        {
            // Logging in again with the same custom id, and false where PlayerAsync passes true,
            // gives a further ticket for the existing account.
            var login = await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(first.CustomId, false), Wire.Json)).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json);
            sessions.Add(s.Client(login!.SessionTicket));
        }
        var answers = await Task.WhenAll(sessions.SelectMany(c => Enumerable.Range(0, 20).Select(_ => c.GetAsync(Routes.Inventory))));
        // Five sessions of 20 each would let 100 through; one account's bucket lets about 20.
        Assert.InRange(answers.Count(a => a.IsSuccessStatusCode), 15, 30);
        // A second account still gets through after the first has spent its bucket, so the limit
        // belongs to the account and is not shared by the server's players.
        var other = await s.PlayerAsync();
        Assert.True((await other.Http.GetAsync(Routes.Inventory)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task The_operator_endpoints_have_a_strict_limit_of_their_own()
    {
        // Of 60 guesses at a burst of 10, at most 15 may reach the key check and get 403, the rest
        // being refill. The other 45 or more must be refused with 429 before the key matters.
        await using var s = await OwnServer.StartAsync(new() { ["Koseki:OperatorRateBurst"] = "10", ["Koseki:OperatorRatePerSecond"] = "1" });
        using var guesser = s.Client();
        guesser.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, "guess");
        var statuses = await Task.WhenAll(Enumerable.Range(0, 60).Select(async _ => (int)(await guesser.GetAsync(Routes.Operator + "/payouts")).StatusCode));
        Assert.InRange(statuses.Count(x => x == 403), 1, 15);
        Assert.True(statuses.Count(x => x == 429) >= 45);
        // A player's requests do not spend from it.
        var p = await s.PlayerAsync();
        Assert.True((await p.Http.GetAsync(Routes.Inventory)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task Phone_verification_starts_are_limited_per_number_and_per_account_and_wrong_codes_per_day()
    {
        await using var s = await OwnServer.StartAsync(new() { ["Koseki:WrongCodesPerDay"] = "7" });
        var number = PlatformPlayer.NewPhone();
        var senders = new List<PlatformPlayer>();
        // Thirty starts over six accounts are five each, below the ten an account may make, so the
        // limit on the number is the one that refuses here.
        for (var i = 0; i < 6; i++) senders.Add(await s.PlatformAsync(await s.PlayerAsync()));
        var toOne = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            senders[i % 6].Post(Routes.PhoneStart, new PhoneVerificationStartRequest(number, 60000))));
        // The count must be exact although the starts run concurrently: a check and a later
        // increment that could interleave would let a sixth through.
        Assert.Equal(5, toOne.Count(r => r.IsSuccessStatusCode));
        Assert.All(toOne.Where(r => !r.IsSuccessStatusCode), r => Assert.Equal(429, (int)r.StatusCode));
        using var op = s.OperatorClient();
        // The outbox shows that a refused start also sends no message, which the status code alone
        // would not prove.
        var outbox = (await op.GetFromJsonAsync<List<OutboxRow>>(Routes.Operator + "/sms-outbox", Wire.Json))!;
        Assert.Equal(5, outbox.Count(m => m.PhoneNumber == number));

        // One account, many numbers: ten an hour.
        var c = await s.PlatformAsync(await s.PlayerAsync());
        var ids = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var r = await c.Post(Routes.PhoneStart, new PhoneVerificationStartRequest(PlatformPlayer.NewPhone(), 60000));
            if (r.IsSuccessStatusCode) ids.Add((await r.Content.ReadFromJsonAsync<PhoneVerificationStartResponse>(Wire.Json))!.VerificationId);
        }
        Assert.Equal(10, ids.Count);
        // Wrong codes over all attempts: seven a day, then refused before any attempt is checked.
        var wrong = new List<int>();
        // Three codes on each of three verifications make nine tries. The seventh falls on the
        // first try of the third verification and the next two are refused, so the count runs
        // across verifications and does not restart with a new one.
        foreach (var id in ids.Take(3))
            for (var i = 0; i < 3; i++)
                wrong.Add((int)(await c.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, "000000"))).StatusCode);
        Assert.Equal([400, 400, 400, 400, 400, 400, 400, 429, 429], wrong);
        // Moving the server's clock by an hour frees the account's starts again without a real
        // wait.
        s.Time.Advance(TimeSpan.FromHours(1));
        Assert.True((await c.Post(Routes.PhoneStart, new PhoneVerificationStartRequest(PlatformPlayer.NewPhone(), 60000))).IsSuccessStatusCode);
    }

    /// <summary>
    /// The rows cover negative and oversized prices, a value one above its maximum, a fraction, and
    /// month texts with the wrong separators, a month 13 or a leading zero.
    /// </summary>
    [Theory]
    [InlineData("eth_small_price", "-5")]
    [InlineData("eth_big_price", "3000000000")]
    [InlineData("eth_mega_price", "-1")]
    [InlineData("trance", "1000001")]
    [InlineData("yellow", "-1")]
    [InlineData("admob_valve", "0")]
    [InlineData("updated_version", "2.5")]
    [InlineData("updated_ym", "2020/5")]
    [InlineData("updated_ym", "2020年13月")]
    [InlineData("updated_ym", "2020年05月")]
    public async Task Title_data_the_game_computes_with_must_be_in_range(string key, string value)
    {
        await using var s = await OwnServer.StartAsync();
        using var op = s.OperatorClient();
        // The refusal must name the offending key in its detail, so an operator who sends several
        // at once knows which to correct.
        var root = await Problem(await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { [key] = value }), 400, ErrorCodes.BadRequest);
        Assert.Contains(key, root.GetProperty("detail").GetString());
        // Reading the data back shows that the refused value was not stored before the check
        // failed.
        var data = (await op.GetFromJsonAsync<TitleDataResponse>(Routes.Operator + "/title-data", Wire.Json))!.Data;
        Assert.NotEqual(value, data[key]);
        // In range it is stored, and a pack sells at its new price.
        var ok = await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?>
            { ["eth_small_price"] = "0", ["updated_ym"] = "2024年12月", ["trance"] = "1000000" });
        Assert.True(ok.IsSuccessStatusCode);
        var p = await s.PlayerAsync();
        Assert.True((await p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("pack-1", EthPacks.Small))).IsSuccessStatusCode);
    }

    /// <summary>
    /// The second key has 31 characters, one short of the minimum of 32, so the boundary itself is
    /// tested.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789012345678901234567890")]
    public async Task A_short_operator_key_refuses_the_start_and_says_why(string key)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartAsync(
            Path.Combine(Path.GetTempPath(), "koseki-key-" + Guid.NewGuid().ToString("N")), null,
            new Dictionary<string, string?> { ["Koseki:OperatorKey"] = key }, CancellationToken.None));
        Assert.Contains("at least 32", e.Message);
    }

    /// <summary>A store whose title-data read throws, as a fault of ours would.</summary>
    public class FaultyStore : DispatchProxy
    {
        private IGameStore _inner = null!;

        public static IGameStore Wrap(IGameStore inner)
        {
            // Create builds a type at run time that derives from FaultyStore and implements
            // IGameStore, which is why the result can be cast to either. It uses the parameterless
            // constructor, so the inner store can be set only afterwards.
            var proxy = Create<IGameStore, FaultyStore>();
            ((FaultyStore)(object)proxy)._inner = inner;
            return proxy;
        }

        /// <summary>
        /// Calls on the interface arrive here by reflection. The one matched by name throws before
        /// it returns a task; the others go on to the inner store.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IGameStore.GetTitleDataAsync)) throw new InvalidOperationException("title data is broken");
            // Reflection wraps what the target throws directly in a TargetInvocationException.
            // Unwrapping it lets callers catch the store's own exception types as they would
            // without the proxy.
            try { return method.Invoke(_inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }
}
