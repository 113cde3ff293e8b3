/*
 * Posts a screenshot with a text to the microblog and takes the sign-in PIN from the player. Both
 * share routes run a coroutine that waits for the picture file, then hand it to Post, which
 * reports through a pair of callbacks. They use one picture path, so the promotion sends whatever
 * capture was left there. The PIN panel holds one pending answer, stored by OpenPinEntry and
 * settled by ClosePinEntry.
 */
using Koseki.Game.Platform;
using Koseki.Game.Social;

namespace Koseki.Game.GameScreen;

// Sharing to the microblog: the share dialog (a fresh capture) and the ad-free promotion (the last capture).
public sealed partial class Position
{
    public const string ShareImage = "image.png";
    /// <summary>How long a post waits for its capture before it gives up.</summary>
    public const float CaptureWaitSeconds = 10f;
    public const string ShareFailedToast = "ツイートが失敗しました！ごめんなさい";

    public string ShareText => "指が悲鳴をあげるまで堀り続けて宝石を集めたり、ETHを手に入れよう！\n　" + _services.ShareLink + " #タプラン";

    private string ShareImagePath => Path.Combine(Context.DataDirectory, ShareImage);

    /// <summary>The tweet button of the button script: nothing to do.</summary>
    public void onTweetButton() { }

    public void OnTwitterPost()
    {
        PlaySe("se13");
        DebugLog("call!");
        StartCoroutine(_Share(ShareText));
        DebugLog("call?");
    }

    public void OnTwitterPromoAdPost(string text)
    {
        PlaySe("se13");
        StartCoroutine(_Share_NON(text));
    }

    public void OnTwitterClose() => PlaySe("se13");

    /// <summary>
    /// Has no yield of its own, so the delete and the capture run during the call, before
    /// StartCoroutine gets the waiting enumerator.
    /// </summary>
    public System.Collections.IEnumerator _Share(string text)
    {
        var path = ShareImagePath;
        // The old picture must go first, or the wait would find it at once and post it instead of
        // the new one.
        try { File.Delete(path); } catch (IOException e) { DebugLog("capture: " + e.Message); }
        Engine.CaptureScreen(ShareImage);
        return WaitForCapture(path, () => Post(new TwitterManager.DelFuncs(CallbackTweetSuccsess, CallbackTweetFailed), ShareText, path),
            () => CallbackTweetFailed("the capture did not appear"));
    }

    /// <summary>
    /// Takes no capture: with no picture on disk it waits out the limit and then fails.
    /// </summary>
    public System.Collections.IEnumerator _Share_NON(string text)
    {
        var path = ShareImagePath;
        return WaitForCapture(path, () => Post(new TwitterManager.DelFuncs(CallbackTweetSuccsess_, CallbackTweetFailed_), text, path),
            () => CallbackTweetFailed_("the capture did not appear"));
    }

    /// <summary>Checks once per frame for the (atomically written) capture; gives up after <see cref="CaptureWaitSeconds"/>.</summary>
    private System.Collections.IEnumerator WaitForCapture(string path, Action found, Action timedOut)
    {
        var waited = 0f;
        // Exactly one of the two actions runs. A file already present calls found without waiting
        // a frame.
        while (!File.Exists(path))
        {
            if (waited > CaptureWaitSeconds) { timedOut(); yield break; }
            yield return null;
            waited += Time.DeltaTime;
        }
        found();
    }

    private void Post(TwitterManager.DelFuncs callbacks, string text, string image)
    {
        if (_services.Microblog is not { } kit) { callbacks.callbackFailed("the microblog service is not configured"); return; }
        TwitterManager.TweetSet(callbacks, text, image, kit);
    }

    public void CallbackTweetSuccsess()
    {
        DebugLog("ツイート成功！");
        Toast("ツイートが成功しました！本当に感謝です！");
    }

    public void CallbackTweetFailed(string errMsg)
    {
        DebugLog("ツイート失敗… :" + errMsg);
        Toast(ShareFailedToast);
    }

    public void CallbackTweetSuccsess_()
    {
        DebugLog("ツイート成功！");
        Toast("ツイート本当に感謝です！\nディスプレイ広告が1日間消えます！");
        GrantNonAd(24);
    }

    public void CallbackTweetFailed_(string errMsg) => CallbackTweetFailed(errMsg);

    public Element pinPanel = null!;
    public InputField pinField = null!;
    private Action<string?>? _pinAnswer;

    /// <summary>The sign-in's PIN fallback: the player types the PIN the browser shows.</summary>
    public void OpenPinEntry(Action<string?> answer)
    {
        // An entry still pending is answered with null before it is replaced, so its caller is not
        // left waiting.
        _pinAnswer?.Invoke(null);
        _pinAnswer = answer;
        pinField.text = "";
        pinPanel.SetActive(true);
    }

    public void ClosePinEntry(string? pin)
    {
        PlaySe("se13");
        pinPanel.SetActive(false);
        var answer = _pinAnswer;
        // Cleared before the call, so an answer that opens a new entry does not have it wiped
        // afterwards. Blank input arrives as null, " 123 " as "123".
        _pinAnswer = null;
        answer?.Invoke(string.IsNullOrWhiteSpace(pin) ? null : pin.Trim());
    }
}
