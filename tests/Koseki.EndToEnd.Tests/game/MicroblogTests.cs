/*
 * Posts through TwitterManager and MicroblogKit to an embedded server that plays the microblog
 * service, from the sign-in page through the image upload to the finished post. InitializeAsync
 * gives each test its own server and headless host, Kit builds a kit aimed at that server, and
 * Until steps frames while a browser callback answers the sign-in pages. Outcomes arrive through
 * the callbacks of Result, and stored posts are read back over the operator routes. Game code
 * relies on the ambient context, so Kit and Until both set it to this host before going on.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.Social;
using Koseki.Server;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>The posting manager and its login kit against the server's microblog peer, signed for real.</summary>
public sealed class MicroblogTests : IAsyncLifetime
{
    private const string Key = "e2e-consumer-key";
    private const string Secret = "e2e-consumer-secret";
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid keeps one test's server data
    /// apart from another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "koseki-e2e-mb-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer _server = null!;
    /// <summary>
    /// Filled by the server's log callback, which can run on other threads, so both the writer and
    /// the reader lock the list.
    /// </summary>
    private readonly List<string> _serverLog = [];
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(_dir, l => { lock (_serverLog) _serverLog.Add(l); }, new Dictionary<string, string?>
        {
            ["Koseki:OperatorKey"] = ServerFixture.OperatorKey,
            ["Koseki:Microblog:ConsumerKey"] = Key,
            ["Koseki:Microblog:ConsumerSecret"] = Secret,
        }, CancellationToken.None);
        _host = new HeadlessHost();
        Ambient.Use(_host.Context);
    }

    public async Task DisposeAsync()
    {
        // The game stops before the server it talks to. A directory that cannot be deleted because
        // of an IOException is left behind rather than failing the test.
        _host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Kits made here share the host's data directory, so a session stored by one is found by the
    /// next. A handler, when given, sits in the kit's HTTP path and can replace single answers.
    /// </summary>
    private MicroblogKit Kit(HttpMessageHandler? handler = null)
    {
        Ambient.Use(_host.Context);
        return new(_host.Context, new MicroblogSettings(new Uri(_server.BaseUrl, "microblog/"), Key, Secret), handler)
        {
            // The peer checks timestamps against its own (real) clock.
            UnixSeconds = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
    }

    private HttpClient Operator()
    {
        var c = new HttpClient { BaseAddress = _server.BaseUrl };
        c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, ServerFixture.OperatorKey);
        return c;
    }

    /// <summary>Steps frames until <paramref name="done"/>; the browser answers each sign-in page the game opens.</summary>
    private void Until(Func<bool> done, Func<string, Task>? browser = null, int maxMs = 20_000)
    {
        // Pages opened before this call are not answered: with one page already in the list, the
        // first one handled here is index 1.
        var handled = _host.Device.OpenedUrls.Count;
        // Counts 5 per round and not real time, so the default limit allows about 4,000 frames,
        // however long the browser callback takes.
        for (var waited = 0; !done(); waited += 5)
        {
            Ambient.Use(_host.Context);
            _host.Step();
            // Blocks this thread until the browser is done. No frame is stepped meanwhile, so the
            // loopback page has to answer without the game's main thread.
            while (browser is not null && _host.Device.OpenedUrls.Count > handled)
                browser(_host.Device.OpenedUrls[handled++]).GetAwaiter().GetResult();
            if (waited > maxMs) throw new TimeoutException("No answer reached the main thread.");
            Thread.Sleep(5);
        }
    }

    /// <summary>The player approves in the browser; the redirect lands on the game's loopback page.</summary>
    private static async Task Approve(string page, string name = "miner")
    {
        using var browser = new HttpClient();
        var html = await browser.GetStringAsync(page);
        var token = Regex.Match(html, "name=\"oauth_token\" value=\"([^\"]+)\"").Groups[1].Value;
        // The query is cut from the address because the token travels in the form. It was read
        // from an HTML attribute and must be decoded first, or its entities would be sent as part
        // of the token. HttpClient follows the redirect, so the answer checked below is the game's
        // loopback page.
        var back = await browser.PostAsync(new Uri(page).GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(
            [new("oauth_token", WebUtility.HtmlDecode(token)), new("screen_name", name), new("approve", "1")]));
        Assert.Contains("連携が完了しました", await back.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Writes the same known bytes to the same path on each call, so an upload can be compared byte
    /// for byte with RecordingDeviceServices.Png.
    /// </summary>
    private string Image()
    {
        var path = Path.Combine(_host.DataDirectory, "image.png");
        File.WriteAllBytes(path, RecordingDeviceServices.Png);
        return path;
    }

    private sealed class Result
    {
        /// <summary>
        /// Stays null until a callback has run, which is what the tests wait for; true and false
        /// then tell success from failure.
        /// </summary>
        public bool? Ok;
        public string Failure = "";
        public TwitterManager.DelFuncs Callbacks => new(() => Ok = true, e => { Ok = false; Failure = e; });
    }

    [Fact]
    public async Task A_first_post_signs_in_through_the_loopback_page_uploads_then_posts_and_keeps_the_token_private()
    {
        var kit = Kit();
        var r = new Result();
        TwitterManager.TweetSet(r.Callbacks, "指が悲鳴を\n　https://koseki.example/ #タプラン", Image(), kit);
        Until(() => r.Ok is not null, page => Approve(page, "loopback_1"));
        Assert.True(r.Ok, r.Failure);

        using var op = Operator();
        var post = (await op.GetFromJsonAsync<JsonElement>(Routes.OperatorMicroblogPosts))[0];
        Assert.Equal("loopback_1", post.GetProperty("screenName").GetString());
        Assert.Equal("指が悲鳴を\n　https://koseki.example/ #タプラン", post.GetProperty("text").GetString());
        var mediaId = post.GetProperty("mediaIds")[0].GetInt64();
        // Fetching the media by the id in the post shows both that the upload arrived whole and
        // that the post refers to it.
        Assert.Equal(RecordingDeviceServices.Png, await op.GetByteArrayAsync($"{Routes.OperatorMicroblogMedia}/{mediaId}"));

        var file = Path.Combine(_host.DataDirectory, MicroblogKit.SessionFileName);
        // The session file holds the token and its secret, so its owner alone may read or write
        // it. Windows has no Unix file modes to check.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var session = kit.Session!;
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains(session.Token) || l.Contains(session.Secret) || l.Contains(Secret));
        lock (_serverLog) Assert.DoesNotContain(_serverLog, l => l.Contains(session.Secret) || l.Contains(Secret) || l.Contains("oauth_signature"));

        // A later post reuses the stored session: no browser this time.
        var again = new Result();
        // No browser callback is passed below, so a needless sign-in would fail the test by timing
        // out as well as by this count.
        var opened = _host.Device.OpenedUrls.Count;
        TwitterManager.TweetSet(again.Callbacks, "二回目", Image(), Kit());
        Until(() => again.Ok is not null);
        Assert.True(again.Ok, again.Failure);
        Assert.Equal(opened, _host.Device.OpenedUrls.Count);
    }

    [Fact]
    public async Task An_expired_token_signs_in_again_and_the_whole_post_is_made_once_more()
    {
        var kit = Kit();
        var first = new Result();
        TwitterManager.TweetSet(first.Callbacks, "一回目", Image(), kit);
        Until(() => first.Ok is not null, page => Approve(page, "retry_1"));
        using var op = Operator();
        (await op.PostAsync(Routes.OperatorMicroblogExpireTokens, null)).EnsureSuccessStatusCode();

        var r = new Result();
        var signIns = 0;
        // The kit still holds the session of the first post, so it learns of the expiry from the
        // service's refusal and then starts over with the sign-in.
        TwitterManager.TweetSet(r.Callbacks, "期限切れのあと", Image(), kit);
        Until(() => r.Ok is not null, page => { signIns++; return Approve(page, "retry_1"); });
        Assert.True(r.Ok, r.Failure);
        Assert.Equal(1, signIns);
        Assert.True(TwitterManager.twitterManager!.isRetry);
        var posts = await op.GetFromJsonAsync<JsonElement>(Routes.OperatorMicroblogPosts);
        // The newest post comes first in the list. A single media id shows that the repeated
        // attempt did not attach the image twice.
        Assert.Equal("期限切れのあと", posts[0].GetProperty("text").GetString());
        Assert.Equal(1, posts[0].GetProperty("mediaIds").GetArrayLength());
    }

    [Fact]
    public void The_pin_fallback_signs_in_and_a_declined_sign_in_reaches_the_failure_path()
    {
        var kit = Kit();
        kit.UseLoopback = false;
        // Stands in for the player: approves on the sign-in page, reads the seven-digit PIN shown
        // there and hands it to the kit. Until gets no browser callback in this test, because the
        // page is dealt with here.
        kit.PinPrompt = answer =>
        {
            // The sign-in page was opened just before the prompt.
            var pinPage = _host.Device.OpenedUrls[^1];
            using var browser = new HttpClient();
            var html = browser.GetStringAsync(pinPage).GetAwaiter().GetResult();
            var token = Regex.Match(html, "name=\"oauth_token\" value=\"([^\"]+)\"").Groups[1].Value;
            var shown = browser.PostAsync(new Uri(pinPage).GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(
                [new("oauth_token", WebUtility.HtmlDecode(token)), new("screen_name", "pin_user"), new("approve", "1")])).GetAwaiter().GetResult();
            answer(Regex.Match(shown.Content.ReadAsStringAsync().GetAwaiter().GetResult(), "class=\"pin\">(\\d{7})<").Groups[1].Value);
        };
        var r = new Result();
        TwitterManager.TweetSet(r.Callbacks, "PINで", Image(), kit);
        Until(() => r.Ok is not null);
        Assert.True(r.Ok, r.Failure);
        Assert.Equal("pin_user", kit.Session!.ScreenName);

        // Without the logout the stored session would be reused and no page would need opening.
        // With the browser refusing to open, the post must end in the failure callback instead of
        // waiting for a PIN.
        kit.Logout();
        _host.Device.OpenUrlSucceeds = false;
        var noBrowser = new Result();
        TwitterManager.TweetSet(noBrowser.Callbacks, "ブラウザなし", Image(), kit);
        Until(() => noBrowser.Ok is not null);
        Assert.False(noBrowser.Ok);
        _host.Device.OpenUrlSucceeds = true;

        // A null PIN is how the prompt reports that the player cancelled. The attempt before this
        // one failed, so there is still no session and the prompt is reached.
        kit.PinPrompt = answer => answer(null);
        var declined = new Result();
        TwitterManager.TweetSet(declined.Callbacks, "キャンセル", Image(), kit);
        Until(() => declined.Ok is not null);
        Assert.False(declined.Ok);
        // A manager left in flight after a failure would refuse the next post as busy.
        Assert.False(TwitterManager.twitterManager!.InFlight);
        Assert.Contains("cancelled", TwitterManager.twitterManager.m_builder.ToString());
    }

    /// <summary>Answers for one resource path, in place of the service (what cannot be made real: a broken service).</summary>
    private sealed class Scripted(Func<HttpRequestMessage, HttpResponseMessage?> answer) : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Uploads;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Counted before the answer is chosen, so scripted uploads count as well. Interlocked
            // is needed because requests may run on different threads.
            if (request.RequestUri!.AbsolutePath.EndsWith("media/upload.json", StringComparison.Ordinal)) Interlocked.Increment(ref Uploads);
            // A null from the script lets the request go on to the real server, which keeps
            // sign-in working while the upload is broken.
            return answer(request) is { } r ? Task.FromResult(r) : base.SendAsync(request, ct);
        }
    }

    private static HttpResponseMessage Answer(HttpStatusCode code, string body, string type = "application/json") =>
        new(code) { Content = new StringContent(body, System.Text.Encoding.UTF8, type) };

    /// <summary>
    /// Each row gives a case name, the status and body that answer the upload, and the number of
    /// uploads expected. Code 89 earns one retry and so two uploads; the other answers end the post
    /// after one.
    /// </summary>
    public static TheoryData<string, int, string, int> BrokenAnswers => new()
    {
        // a second code 89 after the one retry
        { "89 twice", 401, """{"errors":[{"code":89,"message":"Invalid or expired token."}]}""", 2 },
        { "not JSON", 502, "<html>bad gateway</html>", 1 },
        { "empty list", 400, """{"errors":[]}""", 1 },
        { "empty success", 200, "", 1 },
    };

    [Theory, MemberData(nameof(BrokenAnswers))]
    public void Broken_answers_end_in_the_failure_callback(string name, int status, string body, int uploads)
    {
        // The name is there to label the case in the test results.
        _ = name;
        var scripted = new Scripted(req => req.RequestUri!.AbsolutePath.EndsWith("media/upload.json", StringComparison.Ordinal)
            ? Answer((HttpStatusCode)status, body) : null);
        var kit = Kit(scripted);
        var r = new Result();
        TwitterManager.TweetSet(r.Callbacks, "壊れた答え", Image(), kit);
        // In the code 89 case the retry signs in again, so the browser may be needed more than
        // once.
        Until(() => r.Ok is not null, page => Approve(page, "broken"));
        Assert.False(r.Ok);
        Assert.Equal(uploads, scripted.Uploads);
        Assert.NotEqual("", r.Failure);
    }

    [Fact]
    public void A_second_post_while_one_is_in_flight_is_refused_and_the_first_is_not_changed()
    {
        var kit = Kit();
        var first = new Result();
        var second = new Result();
        TwitterManager.TweetSet(first.Callbacks, "最初", Image(), kit);
        TwitterManager.TweetSet(second.Callbacks, "割り込み", null, kit);
        // No frame is stepped between the two calls, so the first post is still running and the
        // refusal must come from within the second call itself.
        Assert.False(second.Ok);
        Assert.Equal(TwitterManager.BusyMessage, second.Failure);
        Until(() => first.Ok is not null, page => Approve(page, "busy"));
        Assert.True(first.Ok, first.Failure);
        // The manager is shared, so the refusal has to come before the second call writes its text
        // over the first one's.
        Assert.Equal("最初", TwitterManager.twitterManager!.tweetMassage);
    }

    [Fact]
    public void Sharing_posts_a_fresh_capture_and_a_promotion_post_grants_a_day_without_ads()
    {
        var kit = Kit();
        _host.Store.SetInt(Koseki.Game.State.GlobalValue.Keys.FIRSTLAUNCH, 1);
        // Put in place before the scene loads. Backend, platform and ads are local versions, so of
        // these services the kit is the one that talks to the test server.
        _host.Context.Services = new Koseki.Game.GameScreen.GameServices
        {
            Backend = new Koseki.Game.Backend.LocalBackend(_host.Context), Platform = new Koseki.Game.Backend.LocalAppPlatform(_host.Context),
            Ads = new Koseki.Game.Ads.LocalAds(), Microblog = kit, ShareLink = "https://koseki.example/",
        };
        _host.LoadScene(Koseki.Game.GameScreen.GameScene.Name);
        _host.Step();
        var p = _host.FindComponent<Koseki.Game.GameScreen.Position>()!;

        p.OnTwitterPost();
        Until(() => p.ShownToasts.Count > 0, page => Approve(page, "sharer"));
        Assert.Equal(["ツイートが成功しました！本当に感謝です！"], p.ShownToasts);
        Assert.True(Koseki.Game.State.GlobalValue.isNonAd);
        Assert.Contains(_host.Device.Captures, c => c.EndsWith("image.png", StringComparison.Ordinal));

        // The toast of the first post would otherwise satisfy the next wait at once.
        p.ShownToasts.Clear();
        var now = _host.Clock.Now;
        p.OnTwitterPromoAdPost(Koseki.Game.Ads.PromoKind.Post("指が悲鳴を上げるまで堀り続けてみたら何がおきるかな？\u3000", "https://koseki.example/"));
        // The session from the first share is reused, so no browser callback is needed.
        Until(() => p.ShownToasts.Count > 0);
        Assert.Equal(["ツイート本当に感謝です！\nディスプレイ広告が1日間消えます！"], p.ShownToasts);
        Assert.False(Koseki.Game.State.GlobalValue.isNonAd);
        // The day without ads is kept as an end time. The range allows six minutes either side of
        // 24 hours, because the game's clock moves on while frames are stepped after now was read.
        Assert.InRange((Koseki.Game.State.GlobalValue.GetNonAdTime() - now).TotalHours, 23.9, 24.1);
    }
}
