/*
 * Exercises the server's microblog endpoints over real HTTP, from an OAuth 1.0 sign-in to
 * uploading media and posting. Two fixtures start the server with the same limits, one on SQLite
 * and one on PostgreSQL, and the abstract test class runs the same tests on both. Each test first
 * calls SignIn, which trades the application key for a temporary token, a PIN and then an access
 * token; later calls go through Post, which signs them. The tests of a store share one server,
 * database and adjustable clock, so each signs in under its own screen names. A separate class
 * checks that the endpoints disappear when disabled.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Microsoft.Extensions.DependencyInjection;
using MB = Koseki.Contracts.Microblog;

namespace Koseki.Server.Tests;

/// <summary>The microblog peer's settings for the test servers (small limits so the refusals are cheap to reach).</summary>
public static class MicroblogFixture
{
    /// <summary>
    /// The server is configured with this pair and the tests sign with it, so both sides derive the
    /// same signing key.
    /// </summary>
    public const string Key = "test-consumer-key";
    public const string Secret = "test-consumer-secret-not-real";

    /// <summary>
    /// Adds the microblog settings to the caller's own dictionary and returns that same instance.
    /// The tests depend on the limits: a 5033-byte image exceeds 4096 bytes, and moving the clock
    /// 61 minutes outlives a one-hour token.
    /// </summary>
    public static Dictionary<string, string?> With(Dictionary<string, string?> storage)
    {
        storage["Koseki:Microblog:ConsumerKey"] = Key;
        storage["Koseki:Microblog:ConsumerSecret"] = Secret;
        storage["Koseki:Microblog:MaxMediaBytes"] = "4096";
        storage["Koseki:Microblog:AccessTokenHours"] = "1";
        return storage;
    }
}

public sealed class MicroblogSqliteFixture : ServerFixture
{
    public override ServerFixture CreateSibling() => new MicroblogSqliteFixture();
    protected override Task<Dictionary<string, string?>> StorageSettingsAsync(string dir) =>
        Task.FromResult(MicroblogFixture.With(new() { ["Koseki:Storage"] = "sqlite", ["Koseki:ConnectionString"] = Path.Combine(dir, "mb.db") }));
}

/// <summary>The same on a fresh database of the PostgreSQL server of KOSEKI_TEST_PG.</summary>
public sealed class MicroblogPostgresFixture : ServerFixture
{
    /// <summary>
    /// Null until StorageSettingsAsync has chosen a name, which tells DropStorageAsync that there
    /// is nothing to drop.
    /// </summary>
    private string? _db;
    public override ServerFixture CreateSibling() => new MicroblogPostgresFixture();
    protected override bool Enabled => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFixture.EnvVar));

    protected override async Task<Dictionary<string, string?>> StorageSettingsAsync(string dir)
    {
        var admin = Environment.GetEnvironmentVariable(PostgresFixture.EnvVar)!;
        // Twelve lowercase hex digits keep runs apart and need no quoting as an SQL identifier.
        // The field is set before CREATE DATABASE runs, so cleanup knows the name even if creation
        // fails; IF EXISTS covers that case.
        _db = "koseki_mb_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {_db}", c); // generated name, not input
            await cmd.ExecuteNonQueryAsync();
        }
        return MicroblogFixture.With(new() { ["Koseki:Storage"] = "postgres", ["Koseki:ConnectionString"] = PostgresFixture.ServerConnection(_db) });
    }

    protected override async Task DropStorageAsync()
    {
        if (_db is null) return;
        // Pooled connections stay open after disposal and would hold the database, so they are
        // closed first; FORCE ends any session still left. The drop runs over the admin connection
        // because PostgreSQL refuses to drop the database a session is connected to.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresFixture.EnvVar));
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {_db} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The tests are inherited from the abstract base, which xUnit does not run by itself.
/// IClassFixture creates one fixture per concrete class, so its tests share a server.
/// </summary>
public sealed class MicroblogPeerSqliteTests(MicroblogSqliteFixture f) : MicroblogPeerTests(f), IClassFixture<MicroblogSqliteFixture>;
public sealed class MicroblogPeerPostgresTests(MicroblogPostgresFixture f) : MicroblogPeerTests(f), IClassFixture<MicroblogPostgresFixture>, IPostgresTests;

public abstract class MicroblogPeerTests(ServerFixture f)
{
    /// <summary>A tiny valid PNG header of the given size (the peer reads the type and size from it).</summary>
    internal static byte[] Png(int w, int h, int extra = 0)
    {
        // 33 bytes are the 8-byte signature plus one IHDR chunk: 4 length, 4 type, 13 data and 4
        // checksum. The extra bytes stay zero and only make the upload bigger.
        var b = new byte[33 + extra];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 13, 10, 26, 10, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 }.CopyTo(b, 0);
        // PNG stores both sizes as big-endian 32-bit numbers, so width 828 becomes 0, 0, 3, 60 and
        // height 1792 becomes 0, 0, 7, 0.
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    private Uri Url(string path) => new(f.BaseUrl, Routes.MicroblogBase.TrimStart('/') + "/" + path);

    /// <summary>
    /// Signs and sends one form request, returning status and body without judging them, so that
    /// refusals can be tested too. The form pairs are both signed and sent as the body; the extra
    /// pairs, such as oauth_verifier, are handed to the signer and never enter the body. The
    /// timestamp defaults to the fixture's clock, not the real one, so requests stay current after
    /// a test advances it.
    /// </summary>
    private async Task<(int Status, string Body)> Post(string path, OAuth1.Credentials c, (string, string)[] form,
        (string, string)[]? extra = null, string? nonce = null, long? timestamp = null, string? forgedSignature = null)
    {
        using var http = new HttpClient();
        var uri = Url(path);
        var pairs = form.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2)).ToList();
        var oauth = OAuth1.SignRequest("POST", uri, pairs, c, nonce ?? OAuth1.NewNonce(),
            timestamp ?? f.Time.GetUtcNow().ToUnixTimeSeconds(), extra?.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2)));
        // Replaced only after signing, so that everything but the signature remains what an honest
        // request would carry.
        if (forgedSignature is not null) oauth["oauth_signature"] = forgedSignature;
        var req = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new StringContent(OAuth1.FormEncode(pairs), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        req.Headers.TryAddWithoutValidation("Authorization", OAuth1.AuthorizationHeader(oauth));
        var r = await http.SendAsync(req);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reads the number from a body shaped like {"errors":[{"code":7}]}, looking at the first error
    /// only. A body of another shape throws, which fails the test.
    /// </summary>
    private static int Code(string body) =>
        JsonDocument.Parse(body).RootElement.GetProperty("errors")[0].GetProperty("code").GetInt32();

    /// <summary>
    /// Application credentials without a token, as the first sign-in step needs; later steps add
    /// the token pair to a copy using "with".
    /// </summary>
    private static OAuth1.Credentials App => new(MicroblogFixture.Key, MicroblogFixture.Secret);

    /// <summary>Signs in as <paramref name="name"/> the way the game does with the PIN fallback.</summary>
    private async Task<OAuth1.Credentials> SignIn(string name)
    {
        // "oob" asks for a PIN to be shown instead of a redirect to a callback address.
        var (s, body) = await Post(MB.RequestToken, App, [], [("oauth_callback", "oob")]);
        Assert.Equal(200, s);
        var temp = OAuth1.ParseForm(body).ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal("true", temp["oauth_callback_confirmed"]);
        using var browser = new HttpClient();
        var page = await browser.GetStringAsync(Url(MB.Authorize + "?oauth_token=" + Uri.EscapeDataString(temp["oauth_token"])));
        Assert.Contains("連携アプリを認証", page);
        var approved = await browser.PostAsync(Url(MB.Authorize), new FormUrlEncodedContent(
            [new("oauth_token", temp["oauth_token"]), new("screen_name", name), new("approve", "1")]));
        // If the page shows no seven-digit PIN, the group is empty and the length check below
        // fails here, rather than later at the token exchange.
        var pin = Regex.Match(await approved.Content.ReadAsStringAsync(), "class=\"pin\">(\\d{7})<").Groups[1].Value;
        Assert.Equal(7, pin.Length);
        // The exchange is signed with the temporary token's secret, and the PIN proves that the
        // approval took place. The pair it returns replaces the temporary one for later requests.
        var (s2, body2) = await Post(MB.AccessToken, App with { Token = temp["oauth_token"], TokenSecret = temp["oauth_token_secret"] }, [],
            [("oauth_verifier", pin)]);
        Assert.True(s2 == 200, body2);
        var access = OAuth1.ParseForm(body2).ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(name, access["screen_name"]);
        return App with { Token = access["oauth_token"], TokenSecret = access["oauth_token_secret"] };
    }

    [StoreFact]
    public async Task Sign_in_upload_and_post_land_where_the_operator_reads_them()
    {
        var me = await SignIn("miner_1");
        var png = Png(828, 1792);
        var (s, up) = await Post(MB.Resource(MB.MediaUpload), me, [("media_data", Convert.ToBase64String(png))]);
        Assert.True(s == 200, up);
        var media = JsonDocument.Parse(up).RootElement;
        Assert.Equal(828, media.GetProperty("image").GetProperty("w").GetInt32());
        var id = media.GetProperty("media_id").GetInt64();
        // The line break, full-width space, Japanese letters and reserved characters must survive
        // both signing and form encoding; a difference in either would break the signature or the
        // stored text.
        var text = "指が悲鳴をあげるまで堀り続けて宝石を集めたり、ETHを手に入れよう！\n　https://example.invalid/ #タプラン";
        var (s2, posted) = await Post(MB.Resource(MB.StatusesUpdate), me, [("media_ids", id.ToString()), ("status", text)]);
        Assert.True(s2 == 200, posted);

        using var op = new HttpClient { BaseAddress = f.BaseUrl };
        op.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, ServerFixture.OperatorKey);
        var posts = await op.GetFromJsonAsync<JsonElement>(Routes.OperatorMicroblogPosts);
        // Other tests of the class post to the same database, so the post is found by screen name
        // rather than by position.
        var mine = posts.EnumerateArray().First(p => p.GetProperty("screenName").GetString() == "miner_1");
        Assert.Equal(text, mine.GetProperty("text").GetString());
        Assert.Equal(id, mine.GetProperty("mediaIds")[0].GetInt64());
        Assert.Equal(png, await op.GetByteArrayAsync($"{Routes.OperatorMicroblogMedia}/{id}"));
        using var anon = new HttpClient { BaseAddress = f.BaseUrl };
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.GetAsync(Routes.OperatorMicroblogPosts)).StatusCode);
        // Nothing secret reaches the server's log.
        lock (f.LogLines) Assert.DoesNotContain(f.LogLines, l => l.Contains(me.TokenSecret!) || l.Contains(me.Token!) || l.Contains(MicroblogFixture.Secret));
    }

    [StoreFact]
    public async Task Bad_signature_old_timestamp_reused_nonce_and_unsigned_requests_are_refused()
    {
        var me = await SignIn("miner_2");
        (string, string)[] form = [("status", "hello")];
        // Key and token stay valid and only the signing secret differs, so the refusal can come
        // from the signature alone.
        var wrongSecret = me with { ConsumerSecret = "not-the-secret" };
        var bad = await Post(MB.Resource(MB.StatusesUpdate), wrongSecret, form);
        Assert.Equal((401, MB.CouldNotAuthenticate), (bad.Status, Code(bad.Body)));

        // One second beyond five minutes, tried in both directions: a clock running ahead is
        // refused like one running behind.
        var old = await Post(MB.Resource(MB.StatusesUpdate), me, form, timestamp: f.Time.GetUtcNow().ToUnixTimeSeconds() - 301);
        Assert.Equal((401, MB.TimestampOutOfBounds), (old.Status, Code(old.Body)));
        var future = await Post(MB.Resource(MB.StatusesUpdate), me, form, timestamp: f.Time.GetUtcNow().ToUnixTimeSeconds() + 301);
        Assert.Equal(MB.TimestampOutOfBounds, Code(future.Body));

        var first = await Post(MB.Resource(MB.StatusesUpdate), me, form, nonce: "same-nonce-1");
        Assert.Equal(200, first.Status);
        // The same nonce is refused the second time although the request is correctly signed, so a
        // captured request cannot be sent again.
        var again = await Post(MB.Resource(MB.StatusesUpdate), me, form, nonce: "same-nonce-1");
        Assert.Equal((401, MB.CouldNotAuthenticate), (again.Status, Code(again.Body)));

        // A forged signature does not spend the nonce of a later honest request.
        var forged = await Post(MB.Resource(MB.StatusesUpdate), me, form, nonce: "same-nonce-2", forgedSignature: "AAAA");
        Assert.Equal(401, forged.Status);
        Assert.Equal(200, (await Post(MB.Resource(MB.StatusesUpdate), me, form, nonce: "same-nonce-2")).Status);

        using var http = new HttpClient();
        var unsigned = await http.PostAsync(Url(MB.Resource(MB.StatusesUpdate)), new FormUrlEncodedContent([new("status", "x")]));
        Assert.Equal(MB.BadAuthenticationData, Code(await unsigned.Content.ReadAsStringAsync()));
        // This request is correctly signed with the application key; what differs from SignIn is
        // the callback, an outside address instead of "oob".
        var outside = await Post(MB.RequestToken, App, [], [("oauth_callback", "https://evil.example/cb")]);
        Assert.Equal(403, outside.Status);
    }

    [StoreFact]
    public async Task Expired_token_oversize_upload_and_foreign_media_get_the_service_errors()
    {
        var me = await SignIn("miner_3");
        var other = await SignIn("miner_4");
        // Two size refusals: 5033 decoded bytes exceed the 4096 limit and give 400, while a form
        // value of 200,000 characters gives 413. Both carry the same error code.
        var big = await Post(MB.Resource(MB.MediaUpload), me, [("media_data", Convert.ToBase64String(Png(10, 10, 5000)))]);
        Assert.Equal((400, MB.MediaIdsInvalid), (big.Status, Code(big.Body)));
        var huge = await Post(MB.Resource(MB.MediaUpload), me, [("media_data", new string('A', 200_000))]);
        Assert.Equal((413, MB.MediaIdsInvalid), (huge.Status, Code(huge.Body)));
        var notImage = await Post(MB.Resource(MB.MediaUpload), me, [("media_data", "bm90IGFuIGltYWdl")]);
        Assert.Equal(400, notImage.Status);

        // The media exists but was uploaded by miner_4. Using it from miner_3 gives the same error
        // code as an id that is not there.
        var (_, up) = await Post(MB.Resource(MB.MediaUpload), other, [("media_data", Convert.ToBase64String(Png(4, 4)))]);
        var theirs = JsonDocument.Parse(up).RootElement.GetProperty("media_id").GetInt64();
        var foreign = await Post(MB.Resource(MB.StatusesUpdate), me, [("media_ids", theirs.ToString()), ("status", "x")]);
        Assert.Equal((400, MB.MediaIdsInvalid), (foreign.Status, Code(foreign.Body)));
        var unknown = await Post(MB.Resource(MB.StatusesUpdate), me, [("media_ids", "999999"), ("status", "x")]);
        Assert.Equal(MB.MediaIdsInvalid, Code(unknown.Body));

        // Comes last because it ends the one-hour token. Post stamps the request with the advanced
        // clock, so the refusal is about the token and not about an old timestamp.
        f.Time.Advance(TimeSpan.FromMinutes(61));
        var expired = await Post(MB.Resource(MB.StatusesUpdate), me, [("status", "late")]);
        Assert.Equal((401, MB.InvalidOrExpiredToken), (expired.Status, Code(expired.Body)));
    }
}

public sealed class MicroblogPeerSwitchTests
{
    /// <summary>
    /// A 404 shows that the route itself is absent, as opposed to a refusal for the missing
    /// signature. The server gets its own uniquely named directory, apart from the fixtures.
    /// </summary>
    [Fact]
    public async Task The_peer_is_off_unless_turned_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "koseki-mb-off-" + Guid.NewGuid().ToString("N"));
        await using var off = await EmbeddedServer.StartAsync(dir, null, new Dictionary<string, string?> { ["Koseki:Microblog:Enabled"] = "false" }, CancellationToken.None);
        using var http = new HttpClient { BaseAddress = off.BaseUrl };
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("microblog/" + MB.RequestToken, null)).StatusCode);
    }
}
