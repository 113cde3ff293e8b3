using System.Globalization;
using System.Text;
using System.Text.Json;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Social;

/// <summary>
/// Posts a message, with an image when one is given, to the microblog service: signs in when there
/// is no session, uploads the image, then posts the status; an invalid or expired token (code 89)
/// signs out, signs in again and makes the whole post once more. Lives on the host's persistent
/// scene, so a post survives a scene change. One post at a time: a second one is refused.
/// </summary>
public sealed class TwitterManager : Component
{
    public const string HolderName = "objTwitter";
    public const string BusyMessage = "A post is already being sent.";

    public delegate void CallbackSuccess();
    public delegate void CallbackFaied(string response);

    /// <summary>The caller's pair of callbacks for one post.</summary>
    public sealed class DelFuncs(CallbackSuccess success, CallbackFaied failed)
    {
        public CallbackSuccess callbackSuccess { get; } = success;
        public CallbackFaied callbackFailed { get; } = failed;
    }

    public Element? twitterObj;
    public string tweetMassage = "";
    public string? tweetMedia;
    /// <summary>Every sign-in error message, one a line.</summary>
    public StringBuilder m_builder { get; } = new();
    public bool isRetry;
    public DelFuncs? delFuncs;
    private bool _inFlight;
    private MicroblogKit _kit = null!;
    private ILog _log = null!;

    /// <summary>The instance of the current host (none before the first post).</summary>
    public static TwitterManager? twitterManager => Ambient.TryCurrent is { } h ? Of(h) : null;

    /// <summary>The manager on <paramref name="host"/>'s persistent scene, if a post made one.</summary>
    public static TwitterManager? Of(HostContext host) =>
        host.Game?.PersistentScene.Find(HolderName)?.GetComponent<TwitterManager>() is { IsDestroyed: false } m ? m : null;

    public bool InFlight => _inFlight;

    /// <summary>The only entry: makes sure the kit and the manager exist, then starts the post.</summary>
    public static void TweetSet(DelFuncs delFunc, string msg, string? mediaUrl, MicroblogKit kit)
    {
        var host = kit.Host;
        kit.Initialize();
        var m = Of(host);
        if (m is null)
        {
            var game = host.Game ?? throw new InvalidOperationException("No game host.");
            var holder = game.PersistentScene.Add(new Element(HolderName));
            m = holder.AddComponent(new TwitterManager { twitterObj = holder, _kit = kit, _log = host.Log });
        }
        else if (!m._inFlight) m._kit = kit;
        m.LocalInit(msg, mediaUrl, delFunc);
    }

    public void LocalInit(string msg, string? media, DelFuncs delfunc)
    {
        if (_inFlight)
        {
            // Mixing a second post into the first would send one's text with the other's image.
            _log.Info("microblog: a post is in flight; the new one is refused");
            delfunc.callbackFailed(BusyMessage);
            return;
        }
        _inFlight = true;
        tweetMassage = msg;
        tweetMedia = media;
        delFuncs = delfunc;
        isRetry = false;
        if (_kit.Session is { Id: > 0 } session) LocalOnLogin(session);
        else LocalLogin();
    }

    public void LocalLogin() => _kit.Login(LocalOnLogin, error =>
    {
        m_builder.AppendLine(error);
        Finish(false, error);
    });

    public void LocalOnLogin(MicroblogSession session)
    {
        if (tweetMedia is null) LocalTweetMake(session);
        else LocalTweetMakeWithMedia(session);
    }

    public void LocalTweetMake(MicroblogSession session) =>
        _kit.Post(Microblog.StatusesUpdate, [new("status", tweetMassage)], CallbackTweet);

    public void LocalTweetMakeWithMedia(MicroblogSession session)
    {
        string data;
        try { data = Convert.ToBase64String(File.ReadAllBytes(tweetMedia!)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"microblog: the image could not be read: {e.Message}");
            Finish(false, "The image could not be read.");
            return;
        }
        _kit.Post(Microblog.MediaUpload, [new("media_data", data)], MediaUploadCallback);
    }

    public void CallbackTweet(bool success, string response)
    {
        if (success && IsJsonObject(response))
        {
            _log.Info("success! :" + response);
            Finish(true, response);
        }
        else Failed(success ? Unreadable(response) : response);
    }

    public void MediaUploadCallback(bool success, string response)
    {
        if (!success)
        {
            _log.Info("media/upload failed: " + (response.Length == 0 ? "(empty answer)" : response));
            Failed(response);
            return;
        }
        if (MediaId(response) is not { } id) { Failed(Unreadable(response)); return; }
        _kit.Post(Microblog.StatusesUpdate,
            [new("media_ids", id.ToString(CultureInfo.InvariantCulture)), new("status", tweetMassage)], StatusesUpdateCallback);
    }

    public void StatusesUpdateCallback(bool success, string response)
    {
        if (success && IsJsonObject(response))
        {
            _log.Info("success_m! :" + response);
            Finish(true, response);
        }
        else Failed(success ? Unreadable(response) : response);
    }

    private static string Unreadable(string response) =>
        "The service's answer was not readable: " + (response.Length == 0 ? "(empty answer)" : response);

    private void Failed(string response)
    {
        var errors = JsonHelper.FromJson(response);
        if (errors is { Count: > 0 } && errors[0].code == Microblog.InvalidOrExpiredToken && !isRetry)
        {
            _kit.Logout();
            isRetry = true;
            LocalLogin();
            return;
        }
        Finish(false, response.Length == 0 ? "(empty answer)" : response);
    }

    private void Finish(bool ok, string response)
    {
        _inFlight = false;
        var d = delFuncs;
        delFuncs = null;
        if (d is null) return;
        if (ok) d.callbackSuccess(); else d.callbackFailed(response);
    }

    private static bool IsJsonObject(string text)
    {
        try { using var doc = JsonDocument.Parse(text); return doc.RootElement.ValueKind == JsonValueKind.Object; }
        catch (JsonException) { return false; }
    }

    private static long? MediaId(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("media_id", out var id)
                && id.TryGetInt64(out var v) ? v : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The service's error list, or null when the answer holds none.</summary>
    public static class JsonHelper
    {
        public sealed record Error(int code, string message);
        private sealed record Wrapper(List<Error>? errors);

        public static List<Error>? FromJson(string json)
        {
            try { return JsonSerializer.Deserialize<Wrapper>(json)?.errors; }
            catch (JsonException) { return null; }
        }
    }
}
