using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Social;

/// <summary>Where the microblog service is and which application signs. The secret is never logged.</summary>
public sealed record MicroblogSettings(Uri? ApiBase, string ConsumerKey, string ConsumerSecret)
{
    /// <summary>Finds the API base later (the game server's peer, whose address is known once the server is up).</summary>
    public Func<Task<Uri>>? Resolve { get; init; }
    public bool Configured => (ApiBase is not null || Resolve is not null) && ConsumerKey.Length > 0 && ConsumerSecret.Length > 0;

    public async Task<Uri?> ApiBaseAsync() => ApiBase ?? (Resolve is { } r ? await r().ConfigureAwait(false) : null);
    public override string ToString() => $"MicroblogSettings {{ ApiBase = {ApiBase}, key set = {ConsumerKey.Length > 0} }}";
}

/// <summary>A signed-in account: its id and the access token with its secret.</summary>
public sealed record MicroblogSession(long Id, string ScreenName, string Token, string Secret)
{
    public override string ToString() => $"MicroblogSession {{ Id = {Id}, ScreenName = {ScreenName} }}";
}

/// <summary>
/// The login kit and signed REST client of the microblog service: three-legged sign-in (a loopback
/// callback, or the PIN when no callback can be received), the session kept in a file only the user
/// can read, and signed POSTs. Every completion runs on the host's main thread.
/// </summary>
public sealed partial class MicroblogKit : IDisposable
{
    public const string SessionFileName = "microblog-session.json";
    private readonly HostContext _host;
    private readonly HttpClient _http;
    private MicroblogSession? _session;
    private bool _loaded;
    private int _loginRunning;

    public MicroblogKit(HostContext host, MicroblogSettings settings, HttpMessageHandler? handler = null)
    {
        _host = host;
        Settings = settings;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(30);
        UnixSeconds = () =>
        {
            var local = DateTime.SpecifyKind(host.Clock.Now, DateTimeKind.Unspecified);
            return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, host.Clock.TimeZone)).ToUnixTimeSeconds();
        };
    }

    public MicroblogSettings Settings { get; }
    /// <summary>The host whose main thread gets the answers.</summary>
    public HostContext Host => _host;
    /// <summary>False makes the sign-in use the PIN even when a loopback callback could be received.</summary>
    public bool UseLoopback { get; set; } = true;
    /// <summary>How long the sign-in waits for the player in the browser.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>Asks the player for the PIN (on the main thread); the answer is null when they cancel.</summary>
    public Action<Action<string?>>? PinPrompt { get; set; }
    /// <summary>Seconds since 1970 for oauth_timestamp: the host's clock, so it can be moved in tests.</summary>
    public Func<long> UnixSeconds { get; set; }

    private string SessionPath => Path.Combine(_host.DataDirectory, SessionFileName);

    /// <summary>Reads the stored session once.</summary>
    public void Initialize()
    {
        if (_loaded) return;
        _loaded = true;
        _session = SessionFile.Read(SessionPath, _host.Log);
    }

    public MicroblogSession? Session { get { Initialize(); return _session; } }

    public void Logout()
    {
        _session = null;
        SessionFile.Delete(SessionPath, _host.Log);
        _host.Log.Info("microblog: signed out");
    }

    private void OnMain(Action a)
    {
        if (_host.MainThread is { } m) m.Post(a);
        else _host.Log.Warn("microblog: answer dropped, the host has no main-thread queue");
    }

    private OAuth1.Credentials App => new(Settings.ConsumerKey, Settings.ConsumerSecret);

    /// <summary>POSTs a resource ("media/upload", "statuses/update") signed with the session; the completion gets success and the answer's text.</summary>
    public void Post(string resource, IReadOnlyList<KeyValuePair<string, string>> parameters, Action<bool, string> done)
    {
        var s = Session;
        if (s is null || !Settings.Configured) { OnMain(() => done(false, "")); return; }
        var creds = App with { Token = s.Token, TokenSecret = s.Secret };
        _ = Task.Run(async () =>
        {
            var (ok, text) = await Send(Microblog.Resource(resource), parameters, creds, null);
            OnMain(() => done(ok, text));
        });
    }

    private async Task<(bool Ok, string Text)> Send(string path, IReadOnlyList<KeyValuePair<string, string>> form,
        OAuth1.Credentials creds, IEnumerable<KeyValuePair<string, string>>? extra)
    {
        try
        {
            var uri = new Uri(await Settings.ApiBaseAsync().ConfigureAwait(false) ?? throw new UriFormatException("no API base"), path);
            var oauth = OAuth1.SignRequest("POST", uri, form, creds, OAuth1.NewNonce(), UnixSeconds(), extra);
            using var req = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new StringContent(OAuth1.FormEncode(form), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
            };
            req.Headers.TryAddWithoutValidation("Authorization", OAuth1.AuthorizationHeader(oauth));
            using var r = await _http.SendAsync(req);
            var text = await r.Content.ReadAsStringAsync();
            return (r.IsSuccessStatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UriFormatException)
        {
            _host.Log.Warn($"microblog: {path} failed: {e.GetType().Name}: {e.Message}");
            return (false, "");
        }
    }

    /// <summary>Signs in; exactly one of the completions runs, on the main thread.</summary>
    public void Login(Action<MicroblogSession> success, Action<string> failure)
    {
        if (!Settings.Configured) { OnMain(() => failure("The microblog service is not configured.")); return; }
        if (Interlocked.Exchange(ref _loginRunning, 1) == 1) { OnMain(() => failure("A sign-in is already running.")); return; }
        _ = Task.Run(async () =>
        {
            string? error;
            MicroblogSession? session = null;
            try { (session, error) = await LoginFlow(); }
            catch (Exception e) { error = $"sign-in failed: {e.GetType().Name}: {e.Message}"; }
            Volatile.Write(ref _loginRunning, 0);
            if (session is not null)
            {
                // The session is the main thread's state: kept and stored there, like every other answer.
                OnMain(() =>
                {
                    _session = session;
                    _loaded = true;
                    SessionFile.Write(SessionPath, session, _host.Log);
                    _host.Log.Info($"microblog: signed in as {session.ScreenName}");
                    success(session);
                });
            }
            else
            {
                _host.Log.Info("microblog: " + error);
                OnMain(() => failure(error ?? "sign-in failed"));
            }
        });
    }

    private async Task<(MicroblogSession?, string?)> LoginFlow()
    {
        using var callback = UseLoopback ? LoopbackCallback.TryStart(_host.Log) : null;
        var (ok, text) = await Send(Microblog.RequestToken, [], App, [new("oauth_callback", callback?.Url ?? "oob")]);
        if (!ok) return (null, "request token refused: " + Short(text));
        var temp = OAuth1.ParseForm(text).ToDictionary(p => p.Key, p => p.Value);
        if (!temp.TryGetValue("oauth_token", out var token) || !temp.TryGetValue("oauth_token_secret", out var secret)
            || temp.GetValueOrDefault("oauth_callback_confirmed") != "true")
            return (null, "request token answer unreadable");
        var page = new Uri((await Settings.ApiBaseAsync().ConfigureAwait(false))!, Microblog.Authorize + "?oauth_token=" + OAuth1.Encode(token)).AbsoluteUri;
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnMain(() => opened.TrySetResult(_host.Device.OpenUrl(page)));
        // Without a browser nobody can approve: fail now rather than after the whole wait.
        if (!await opened.Task.WaitAsync(LoginTimeout).ConfigureAwait(false)) return (null, "the browser did not open the sign-in page");

        string? verifier;
        using var timeout = new CancellationTokenSource(LoginTimeout);
        if (callback is not null)
        {
            var (t, v, denied) = await callback.WaitAsync(timeout.Token);
            if (denied) return (null, "the player declined the sign-in");
            if (t != token) return (null, "sign-in callback did not match");
            verifier = v;
        }
        else
        {
            var pin = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (PinPrompt is not { } prompt) return (null, "no PIN entry available");
            OnMain(() => prompt(p => pin.TrySetResult(p)));
            using (timeout.Token.Register(() => pin.TrySetResult(null))) verifier = await pin.Task;
        }
        if (string.IsNullOrWhiteSpace(verifier)) return (null, "sign-in cancelled or timed out");

        var creds = App with { Token = token, TokenSecret = secret };
        var (ok2, text2) = await Send(Microblog.AccessToken, [], creds, [new("oauth_verifier", verifier.Trim())]);
        if (!ok2) return (null, "access token refused: " + Short(text2));
        var access = OAuth1.ParseForm(text2).ToDictionary(p => p.Key, p => p.Value);
        if (!access.TryGetValue("oauth_token", out var at) || !access.TryGetValue("oauth_token_secret", out var ats)
            || !long.TryParse(access.GetValueOrDefault("user_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            return (null, "access token answer unreadable");
        return (new MicroblogSession(id, access.GetValueOrDefault("screen_name") ?? "", at, ats), null);
    }

    /// <summary>An error answer shortened for the log (answers to refusals carry no secrets).</summary>
    private static string Short(string text) => text.Length == 0 ? "(empty answer)" : text.Length > 200 ? text[..200] : text;

    public void Dispose() => _http.Dispose();

    /// <summary>A one-shot listener on a free loopback port that receives the browser's return from the sign-in page.</summary>
    private sealed class LoopbackCallback : IDisposable
    {
        private readonly HttpListener _listener;
        public string Url { get; }

        private LoopbackCallback(HttpListener l, string url) { _listener = l; Url = url; }

        public static LoopbackCallback? TryStart(ILog log)
        {
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                var port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                var url = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/koseki-signin/";
                var l = new HttpListener();
                l.Prefixes.Add(url);
                l.Start();
                return new LoopbackCallback(l, url);
            }
            catch (Exception e) when (e is HttpListenerException or SocketException or PlatformNotSupportedException or InvalidOperationException)
            {
                log.Info($"microblog: no loopback callback ({e.GetType().Name}); the sign-in asks for the PIN");
                return null;
            }
        }

        public async Task<(string? Token, string? Verifier, bool Denied)> WaitAsync(CancellationToken ct)
        {
            using var reg = ct.Register(() => { try { _listener.Stop(); } catch (ObjectDisposedException) { } });
            while (true)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return (null, null, false); }
                var q = OAuth1.ParseForm(ctx.Request.Url?.Query.TrimStart('?') ?? "").ToDictionary(p => p.Key, p => p.Value);
                var denied = q.ContainsKey("denied");
                var done = denied || q.ContainsKey("oauth_verifier");
                var body = System.Text.Encoding.UTF8.GetBytes(done
                    ? "<!doctype html><meta charset=\"utf-8\"><title>鉱石 Koseki</title><p>" + (denied ? "連携をキャンセルしました。" : "連携が完了しました。") + "ゲームに戻ってください。</p>"
                    : "<!doctype html><meta charset=\"utf-8\"><p>Not found</p>");
                ctx.Response.StatusCode = done ? 200 : 404;
                ctx.Response.ContentType = "text/html; charset=utf-8";
                await ctx.Response.OutputStream.WriteAsync(body, ct);
                ctx.Response.Close();
                if (done) return (q.GetValueOrDefault("oauth_token"), q.GetValueOrDefault("oauth_verifier"), denied);
            }
        }

        public void Dispose()
        {
            try { _listener.Close(); } catch (ObjectDisposedException) { }
        }
    }
}
