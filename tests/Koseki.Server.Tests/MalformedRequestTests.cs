/*
 * Generates malformed requests from a fixed seed, sends them to a private server and requires a
 * 4xx problem answer to each with no change in observable state. The cases are built in sequence
 * before anything is sent; they then run in parallel under a gate, and failures are gathered and
 * reported together. Snapshots of what player and operator can read, taken before and after, are
 * compared as text, and the log is searched for server errors. The server wrapper that starts the
 * private instance, hands out clients and players and cleans up is public and also used by other
 * tests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

/// <summary>A server of its own with settings of the test's choosing, and players on it.</summary>
public sealed class OwnServer : IAsyncDisposable
{
    /// <summary>
    /// A fresh GUID gives each instance its own data directory, so servers started by tests in
    /// parallel do not share a database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "koseki-own-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by StartAsync; the clients built below read its base address, so an instance must come
    /// from there and not from the constructor.
    /// </summary>
    public EmbeddedServer Server { get; private set; } = null!;
    public MovableTime Time { get; } = new();
    /// <summary>
    /// Filled from the server's log callback while tests run, so reads and writes take a lock on
    /// the list itself. Lines gives a copy to search.
    /// </summary>
    public List<string> LogLines { get; } = [];
    public SqliteFixture Fixture { get; private set; } = null!;

    public static async Task<OwnServer> StartAsync(Dictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        var s = new OwnServer();
        // The defaults go in first, and a setting passed by the test then replaces the one of the
        // same name. A test that replaces the operator key would make OperatorClient send the
        // wrong one.
        var all = new Dictionary<string, string?> { ["Koseki:OperatorKey"] = ServerFixture.OperatorKey, ["Koseki:SweepIntervalSeconds"] = ServerFixture.TestSettings["Koseki:SweepIntervalSeconds"] };
        foreach (var (k, v) in settings ?? []) all[k] = v;
        // The callback may run on several threads at once, hence the lock. The movable clock is
        // registered before the test's own services, so a later registration of the same type by
        // the test takes precedence when one instance is resolved.
        s.Server = await EmbeddedServer.StartAsync(s._dir, line => { lock (s.LogLines) s.LogLines.Add(line); }, all,
            c => { c.AddSingleton<TimeProvider>(s.Time); services?.Invoke(c); }, CancellationToken.None);
        return s;
    }

    /// <summary>
    /// Builds a new client on each call, owned by the caller. Without a bearer it sends no
    /// Authorization header, which is how anonymous requests are made.
    /// </summary>
    public HttpClient Client(string? bearer = null)
    {
        var c = new HttpClient { BaseAddress = Server.BaseUrl };
        if (bearer is not null) c.DefaultRequestHeaders.Authorization = new("Bearer", bearer);
        return c;
    }

    public HttpClient OperatorClient()
    {
        var c = Client();
        c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, ServerFixture.OperatorKey);
        return c;
    }

    public async Task<Player> PlayerAsync()
    {
        // A new custom id with the create flag set yields a new account. The login goes through a
        // short-lived anonymous client, and the player gets another that carries the session
        // ticket.
        var id = Player.NewCustomId();
        using var anon = Client();
        var login = await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true), Wire.Json)).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json);
        return new Player(Client(login!.SessionTicket), id, login.PlayerId, login.SessionTicket);
    }

    public async Task<PlatformPlayer> PlatformAsync(Player game)
    {
        // The platform sign-in is made with the game session, and its id token becomes the bearer
        // of a second client. One player thus holds two credentials, one for the game routes and
        // one for the platform routes.
        var r = await game.Ok<SignInResponse>(game.Post(Routes.SignInAnonymous, new { }));
        return new PlatformPlayer(game, Client(r.IdToken), r.User.Uid);
    }

    /// <summary>
    /// The copy is made under the lock, so the result can be enumerated while the server is still
    /// logging.
    /// </summary>
    public string[] Lines() { lock (LogLines) return LogLines.ToArray(); }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its directory is deleted, since open files could block the
        // deletion. A leftover directory raises an IOException that is ignored, so that cleanup
        // does not fail a test that passed.
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Malformed requests of every kind at every route: each gets a 4xx with the problem body and
/// changes nothing. The generator is seeded, so a failure names a request that can be replayed.
/// </summary>
public sealed class MalformedRequestTests
{
    /// <summary>
    /// The cases depend on this seed and on the sequence of random calls. Reordering Targets or the
    /// families, or adding a call in Make, gives other requests under the same index.
    /// </summary>
    private const int Seed = 20261223;
    private const int Requests = 3000;

    /// <summary>
    /// The order matters: Make picks from Enum.GetValues by position, so moving a name changes what
    /// the seed produces.
    /// </summary>
    private enum Family { Truncated, Invalid, WrongType, Duplicate, Null, HugeString, DeepNesting, Unicode, ContentType, Method, OverLimit, UnknownRoute }

    /// <summary><paramref name="Bodyless"/>: the endpoint reads no body, so only a body that is not JSON at all is malformed for it.</summary>
    private sealed record Target(string Path, string Kind, string Sample, string Method = "POST", bool Bodyless = false);

    /// <summary>
    /// The four families left out put a wrong value into well-formed JSON, or send a well-formed
    /// null or array, and an endpoint that reads no body has no reason to refuse that.
    /// </summary>
    private static readonly Family[] SyntaxOnly =
        [Family.Truncated, Family.Invalid, Family.Duplicate, Family.Unicode, Family.ContentType, Family.Method, Family.OverLimit, Family.UnknownRoute];

    /// <summary>Every route that takes a body, with one valid body each; Kind says which credential it needs.</summary>
    private static readonly Target[] Targets =
    [
        new(Routes.Login, "none", """{"customId":"0123456789abcdefghijklmnopqrstuv","createAccount":true}"""),
        new(Routes.UserData, "game", """{"data":{"k":"v"},"permission":"Private"}"""),
        new(Routes.Statistics, "game", """{"statistics":[{"statisticName":"TotalCount","value":3}]}"""),
        new(Routes.Leaderboard, "game", """{"statisticName":"TotalCount","startPosition":0,"maxResultsCount":10}"""),
        new(Routes.DisplayName, "game", """{"displayName":"miner"}"""),
        new(Routes.CurrencyAdd, "game", """{"requestId":"fuzz-add","virtualCurrency":"PT","amount":5}"""),
        new(Routes.CurrencySubtract, "game", """{"requestId":"fuzz-sub","virtualCurrency":"PT","amount":5}"""),
        new(Routes.EthPackPurchase, "game", """{"requestId":"fuzz-pack","pack":"SMALL_ETH"}"""),
        new(Routes.ShopPurchase, "game", """{"requestId":"fuzz-buy","item":"MinePt","level":2,"pendingCredits":[]}"""),
        new(Routes.Analytics, "game", """{"name":"pushAd","parameters":{"uid":"x"}}"""),
        new(Routes.PushEvents, "game", """{"kind":"open","data":{"k":"v"}}"""),
        new(Routes.SignInAnonymous, "game", """{"x":"y"}""", Bodyless: true),
        new(Routes.PhoneStart, "platform", """{"phoneNumber":"+819012345678","timeoutMs":60000}"""),
        new(Routes.PhoneVerify, "platform", """{"verificationId":"abc","code":"123456"}"""),
        new(Routes.SignInWithCredential, "platform", """{"credential":"abc"}"""),
        new(Routes.LinkCredential, "platform", """{"credential":"abc"}"""),
        new(Routes.SignOut, "platform", """{"x":"y"}""", Bodyless: true),
        new(Routes.Function("us-central1", "addEntry"), "platform", """{"name":"miner","score":5,"uid":"x"}"""),
        new(Routes.Function("us-central1", "getTopEntries"), "platform", """{"count":5}"""),
        new(Routes.Function("us-central1", "addEthRequest"), "platform", """{"name":"a","eth":0.5,"eh":500,"uid":"x","date":"d","address":"0xabc","flg":false,"requestId":"fuzz-eth"}"""),
        new(Routes.Function("us-central1", "addItemRequest"), "platform", """{"name":"a","count":1,"uid":"x","date":"d","address":"a","flg":false,"kind":"ruby"}"""),
        new(Routes.Operator + "/title-data", "operator", """{"report_text":"fuzz"}""", "PUT"),
        new(Routes.Operator + "/remote-config", "operator", """{"is_ad_on":"0"}""", "PUT"),
        new(Routes.Operator + "/phone/nobody/unlink", "operator", """{"x":"y"}""", Bodyless: true),
        new(Routes.OperatorPayouts + "/1/paid", "operator", """{"txHash":"0x00"}"""),
        new(Routes.OperatorPayouts + "/1/reject", "operator", """{"reason":"no"}"""),
        new(Routes.OperatorLottery + "/draws", "operator", """{"month":"2020年13月"}"""),
        new(Routes.Operator + "/accounts/nobody/adjust", "operator", """{"currency":"PT","delta":1,"reason":"r"}"""),
        new(Routes.Operator + "/accounts/nobody/items", "operator", """{"item":"ruby","count":1,"reason":"r"}"""),
        new(Routes.Operator + "/retention/sweep", "operator", """{"x":"y"}""", Bodyless: true),
    ];

    [Fact]
    public async Task Thousands_of_seeded_malformed_requests_get_a_4xx_problem_and_change_nothing()
    {
        // The limits are raised out of reach because a 429 is itself a 4xx with a problem body:
        // throttled requests would pass the check without their malformed part being looked at.
        await using var s = await OwnServer.StartAsync(new()
        {
            ["Koseki:RateBurst"] = "1000000", ["Koseki:RatePerSecond"] = "1000000",
            ["Koseki:AddressRateBurst"] = "1000000", ["Koseki:AddressRatePerSecond"] = "1000000",
            ["Koseki:OperatorRateBurst"] = "1000000", ["Koseki:OperatorRatePerSecond"] = "1000000",
        });
        var game = await s.PlayerAsync();
        // A known balance of 50 PT gives a wrongly accepted currency request something visible to
        // change in the snapshot.
        await game.Add(Currencies.Pt, 50);
        var platform = await s.PlatformAsync(game);
        using var op = s.OperatorClient();
        // Taken after the player is set up and before the first malformed request, so a later
        // difference comes from the requests themselves.
        var before = await Snapshot(game, platform, op);

        var random = new Random(Seed);
        // ToList builds the cases here, one after another. Left lazy, they would be made in
        // between the sends, and the shared Random would be tied to the sending loop.
        var cases = Enumerable.Range(0, Requests).Select(i => Make(random, i)).ToList();
        var failures = new List<string>();
        // At most 16 requests are in flight, which limits the load on the server and the number of
        // open connections.
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(cases.Select(async c =>
        {
            await gate.WaitAsync();
            try
            {
                // The target's Kind chooses the credential, so a request is refused for its form
                // and not for lack of a login. "none" gets a client without a bearer.
                var client = c.Target.Kind switch { "game" => game.Http, "platform" => platform.Http, "operator" => op, _ => s.Client() };
                using var request = c.Build();
                using var answer = await client.SendAsync(request);
                var text = await answer.Content.ReadAsStringAsync();
                var problem = IsProblem(answer, text);
                // A status below 400 or from 500 up fails, even with a correct problem body, and
                // so does a 4xx without one. Failures are recorded under a lock and not thrown, so
                // one bad answer does not hide the others.
                if ((int)answer.StatusCode is < 400 or >= 500 || !problem)
                    lock (failures) failures.Add($"#{c.Index} {c.Family} {c.Target.Method} {c.Target.Path}: {(int)answer.StatusCode} {Shorten(text)}");
            }
            finally { gate.Release(); }
        }));

        Assert.True(failures.Count == 0, $"{failures.Count} of {Requests} (seed {Seed}):\n" + string.Join("\n", failures.Take(20)));
        // Equal text before and after shows that no refused request had a partial effect.
        Assert.Equal(before, await Snapshot(game, platform, op));
        // The log check catches an error that was logged on the server although the client got an
        // acceptable answer.
        Assert.DoesNotContain(s.Lines(), l => l.Contains("[server Error]"));
    }

    /// <summary>The kinds a fuzzer once found answered 500 with an empty body.</summary>
    [Theory]
    [InlineData("platform", "/v1/platform/functions/us-central1/getTopEntries", "{\"count\":1,\"count\":10}", "application/json")]
    [InlineData("platform", "/v1/platform/functions/us-central1/addEntry", "{\"name\":\"\\ud800\",\"score\":1,\"uid\":\"x\"}", "application/json")]
    [InlineData("platform", "/v1/platform/functions/us-central1/addEntry", "{\"\\ud800\":1,\"name\":\"a\",\"score\":1,\"uid\":\"x\"}", "application/json")]
    [InlineData("game", "/v1/game/user-data", "{\"data\":{\"k\":\"v\"}}", "application/json; charset=bogus")]
    [InlineData("game", "/v1/game/currency/add", "{\"requestId\":\"a\",\"virtualCurrency\":\"PT\",\"amount\":1}", "application/json; charset=")]
    [InlineData("game", "/v1/game/display-name", "{\"displayName\":\"a\\udc00bc\"}", "application/json")]
    public async Task Known_kinds_of_malformed_request_get_a_4xx_problem(string kind, string path, string body, string contentType)
    {
        await using var s = await OwnServer.StartAsync();
        var game = await s.PlayerAsync();
        var platform = await s.PlatformAsync(game);
        // The body is sent as raw bytes and the content type added without validation, because the
        // usual typed header would reject a value such as an empty charset before it left the
        // client.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var answer = await (kind == "game" ? game.Http : platform.Http).SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // A bad body gives 400 and an unusable content type may give 415; the error code in the
        // body must be the same for both.
        Assert.True((int)answer.StatusCode is 400 or 415, $"{(int)answer.StatusCode}: {text}");
        Assert.True(IsProblem(answer, text), text);
        Assert.Equal(ErrorCodes.BadRequest, JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
    }

    /// <summary>
    /// Method and Path are kept apart from the Target's because the Method and UnknownRoute
    /// families replace them. The Target still tells which credential to use.
    /// </summary>
    private sealed record Case(int Index, Family Family, Target Target, string Method, string Path, byte[] Body, string? ContentType)
    {
        public HttpRequestMessage Build()
        {
            var r = new HttpRequestMessage(new HttpMethod(Method), Path);
            if (Body.Length > 0 || ContentType is not null)
            {
                r.Content = new ByteArrayContent(Body);
                if (ContentType is not null) r.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }
            // With this header the client waits briefly for the server's word before it sends the
            // body, so a megabyte that is over the limit can be refused from its headers without
            // being uploaded.
            if (Family == Family.OverLimit) r.Headers.ExpectContinue = true;
            return r;
        }
    }

    private static Case Make(Random random, int index)
    {
        // The random calls run in a fixed order: target, family, the thinning of large bodies,
        // then whatever the chosen family needs.
        var target = Targets[random.Next(Targets.Length)];
        // Over-limit bodies are a megabyte each: a few of them say it.
        var families = target.Bodyless ? SyntaxOnly : Enum.GetValues<Family>();
        var family = families[random.Next(families.Length)];
        // Nineteen of twenty over-limit picks become Truncated. About 267 of 3000 cases pick that
        // family at first, so roughly 13 large bodies remain.
        if (family == Family.OverLimit && random.Next(20) != 0) family = Family.Truncated;
        var sample = target.Sample;
        const string json = "application/json; charset=utf-8";
        byte[] Utf8(string body) => Encoding.UTF8.GetBytes(body);

        // Only the chosen arm runs, so the others draw no random numbers. Truncated keeps between
        // 1 and Length - 1 characters; since a sample is an object closed by its last character,
        // the cut text is never complete JSON. HugeString uses 12,000 to 16,999 characters, and
        // OverLimit comes to 1,000,009 bytes with its wrapping.
        return family switch
        {
            Family.Truncated => new(index, family, target, target.Method, target.Path, Utf8(sample[..random.Next(1, sample.Length)]), json),
            Family.Invalid => new(index, family, target, target.Method, target.Path, Utf8(Corrupt(random, sample)), json),
            Family.WrongType => new(index, family, target, target.Method, target.Path, Utf8(Rewrite(random, sample, v => WrongType(random, v))), json),
            Family.Duplicate => new(index, family, target, target.Method, target.Path, Utf8(Duplicate(random, sample)), json),
            Family.Null => new(index, family, target, target.Method, target.Path, Utf8(random.Next(2) == 0 ? "null" : "[]"), json),
            Family.HugeString => new(index, family, target, target.Method, target.Path,
                Utf8(Rewrite(random, sample, _ => JsonValue.Create(new string('x', 12_000 + random.Next(5000))))), json),
            Family.DeepNesting => new(index, family, target, target.Method, target.Path,
                Utf8(Rewrite(random, sample, v => v, raw: true)), json),
            Family.Unicode => new(index, family, target, target.Method, target.Path, BadUnicode(random, sample), json),
            Family.ContentType => new(index, family, target, target.Method, target.Path, Utf8(sample),
                new[] { "text/plain", "application/json; charset=bogus", "application/json; charset=", "application/json; charset=latin1",
                        "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "application/xml", "json", "" }[random.Next(9)]),
            Family.Method => new(index, family, target, random.Next(2) == 0 ? "PATCH" : "DELETE", target.Path, Utf8(sample), json),
            Family.OverLimit => new(index, family, target, target.Method, target.Path,
                Utf8("{\"k\":\"" + new string('v', 1_000_001) + "\"}"), json),
            _ => new(index, family, target, target.Method, "/v1/" + new string('z', 1 + random.Next(10)) + "/" + random.Next(), Utf8(sample), json),
        };
    }

    /// <summary>
    /// Relies on samples being objects that start with { and end with }. Arm 4, for example, turns
    /// {"x":"y"} into {"x":"y",}, a trailing comma that standard JSON does not allow, just as it
    /// allows no comments.
    /// </summary>
    private static string Corrupt(Random random, string sample) => random.Next(6) switch
    {
        0 => sample.Replace(":", "="),
        1 => sample + "x",
        2 => sample.Replace("\"", "'"),
        3 => "/*c*/" + sample,
        4 => sample[..^1] + ",}",
        _ => sample.Replace("{", "{{"),
    };

    /// <summary>Replaces one top-level value; the deep-nesting family splices raw text instead.</summary>
    private static string Rewrite(Random random, string sample, Func<JsonNode?, JsonNode?> change, bool raw = false)
    {
        // Parses the sample afresh on each call, so the shared Target text is not altered, and
        // picks one top-level key by position.
        var o = JsonNode.Parse(sample)!.AsObject();
        var key = o.Select(p => p.Key).ElementAt(random.Next(o.Count));
        if (raw)
        {
            // More levels than any reader accepts, closed properly.
            var depth = 40 + random.Next(200);
            // The value is first set to 0 so that its text is known, then that text is swapped for
            // brackets: {"count":5} becomes {"count":0} and then {"count":[[…]]}, with 40 to 239
            // levels. The change function is not called on this path.
            o[key] = 0;
            return o.ToJsonString().Replace($"\"{key}\":0", $"\"{key}\":" + new string('[', depth) + new string(']', depth));
        }
        // The change function gets the old value and has to return a node that has no parent yet,
        // since a JsonNode can belong to one container at a time.
        o[key] = change(o[key]);
        return o.ToJsonString();
    }

    /// <summary>
    /// Chooses by the kind of the old value, so the replacement has a different kind, except
    /// 1.5e300: that is still a number but beyond the range of long and decimal. For "amount":5 the
    /// results are "12", 1.5e300 or {}.
    /// </summary>
    private static JsonNode? WrongType(Random random, JsonNode? value) => value?.GetValueKind() switch
    {
        JsonValueKind.String => random.Next(3) switch { 0 => JsonValue.Create(12), 1 => JsonValue.Create(true), _ => new JsonArray() },
        JsonValueKind.Number => random.Next(3) switch { 0 => JsonValue.Create("12"), 1 => JsonValue.Create(1.5e300), _ => new JsonObject() },
        JsonValueKind.True or JsonValueKind.False => JsonValue.Create("true"),
        JsonValueKind.Object => random.Next(2) == 0 ? JsonValue.Create("x") : new JsonArray(1, 2),
        JsonValueKind.Array => JsonValue.Create(7),
        _ => new JsonArray(),
    };

    private static string Duplicate(Random random, string sample)
    {
        // Parsing serves only to pick a pair; the second copy is added to the text, because a
        // JsonObject cannot hold one key twice. {"count":5} becomes {"count":5,"count":5}.
        var o = JsonNode.Parse(sample)!.AsObject();
        var (key, value) = o.ElementAt(random.Next(o.Count));
        return sample[..^1] + $",\"{key}\":{value?.ToJsonString() ?? "null"}}}";
    }

    private static byte[] BadUnicode(Random random, string sample)
    {
        var o = JsonNode.Parse(sample)!.AsObject();
        var key = o.Select(p => p.Key).ElementAt(random.Next(o.Count));
        // A known string value is put in first, so that the broken text can be spliced in its
        // place by searching for it, quotes included.
        var marker = "\"MARK\"";
        o[key] = "MARK";
        var text = o.ToJsonString();
        switch (random.Next(4))
        {
            // Cases 0 and 1 escape half of a surrogate pair, the high and the low one. The text is
            // valid as bytes and as JSON syntax but cannot be decoded to a proper string.
            case 0: return Encoding.UTF8.GetBytes(text.Replace(marker, "\"a\\ud800b\""));
            case 1: return Encoding.UTF8.GetBytes(text.Replace(marker, "\"\\udfff\""));
            case 2: return Encoding.UTF8.GetBytes(text.Replace($"\"{key}\":{marker}", $"\"\\ud83d{key}\":1"));
            default:
                var bytes = Encoding.UTF8.GetBytes(text).ToList();
                // The text before the marker is encoded to get its length in bytes, and 1 is added
                // to step over the opening quote, so the insertion lands inside the string.
                var at = Encoding.UTF8.GetBytes(text[..text.IndexOf(marker, StringComparison.Ordinal)]).Length + 1;
                // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF does not
                // occur in UTF-8. The fault is thus in the raw bytes and not in an escape.
                bytes.InsertRange(at, new byte[] { 0xC3, 0x28, 0xFF });
                return bytes.ToArray();
        }
    }

    private static bool IsProblem(HttpResponseMessage r, string text)
    {
        // The media type is checked first, so an HTML or empty answer is turned down without
        // parsing.
        if (r.Content.Headers.ContentType?.MediaType != "application/problem+json") return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Requires a non-empty error code and a body status equal to the HTTP status. Text
            // that does not parse counts as no problem body, so the caller reports it as a
            // failure.
            return doc.RootElement.TryGetProperty("error", out var e) && e.GetString() is { Length: > 0 }
                   && doc.RootElement.TryGetProperty("status", out var st) && st.GetInt32() == (int)r.StatusCode;
        }
        catch (JsonException) { return false; }
    }

    private static string Shorten(string s) => s.Length > 160 ? s[..160] + "…" : s;

    private static async Task<string> Snapshot(Player game, PlatformPlayer platform, HttpClient op)
    {
        // The reads run one after another in a fixed order, so two snapshots of the same state
        // give the same text. They cover what the targets could change, such as balance, user
        // data, settings, payouts and sent messages. The leaderboard request adds just its status
        // code.
        var parts = new List<string>
        {
            await game.Http.GetStringAsync(Routes.Inventory),
            await game.Http.GetStringAsync(Routes.UserData),
            await platform.Http.GetStringAsync(Routes.CurrentUser),
            await op.GetStringAsync(Routes.Operator + "/title-data"),
            await op.GetStringAsync(Routes.Operator + "/remote-config"),
            await op.GetStringAsync(Routes.Operator + "/payouts"),
            await op.GetStringAsync(Routes.Operator + "/sms-outbox"),
            await op.GetStringAsync(Routes.Operator + "/ledger-check/" + game.PlayerId),
            (await (await platform.Call("getTopEntries", new JsonObject { ["count"] = 100 })).Content.ReadAsStringAsync()),
            (await game.Http.PostAsJsonAsync(Routes.Leaderboard, new LeaderboardRequest("TotalCount", 0, 100), Wire.Json)).StatusCode.ToString(),
        };
        return string.Join("\n", parts);
    }
}
