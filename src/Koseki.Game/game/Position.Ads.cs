using System.Globalization;
using System.Numerics;
using Koseki.Game.Ads;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The ad placements: banner, the interstitial behind its notice, the two rewarded placements.
public sealed partial class Position
{
    /// <summary>
    /// Where the banner sits, in design units. The phone build placed it by exact screen sizes; the
    /// desktop window is letterboxed to the design, so the banner has one place: centred in the strip
    /// between the top bar and the field. It steps aside while the trance countdown, the bonus panel or
    /// the offer button (which share that strip) are shown.
    /// </summary>
    public static readonly Vector2 BannerPosition = new(Design.Width / 2f, Design.Height - 240);

    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    /// <summary>The ad notice popup template (panel25).</summary>
    public Element panel25 = null!;
    public int InterstitialRequests { get; private set; }

    public void RequestBanner()
    {
        DebugLog(Engine.ScreenSize.Y.ToString(CultureInfo.InvariantCulture));
        bannerView?.Destroy();
        bannerView = Ads.CreateBanner(_services.BannerAdUnit, BannerPosition);
    }

    /// <summary>Ads platforms: the house network, the second one with the player's consent, and attribution.</summary>
    private void InitializeAds()
    {
        Ads.Initialize(_services.AdsAppId);
        _services.SecondAds?.Initialize(_services.SecondAdNetwork, userConsent: true);
        _services.Attribution?.Start(_services.AttributionDevKey, _services.AttributionCallbackObject);
    }

    /// <summary>The interstitial flow, called by the dig pacing: the notice first, unless it is silenced today.</summary>
    public void displayAdBlock()
    {
        // Not over the trance result (shown or about to be): it waits until that panel is closed.
        if (trancePanel.ActiveSelf || IsInvoking(nameof(ShowTranceResult))) { _adBlockHeld = true; return; }
        InterstitialRequests++;
        var flag = Prefs.GetInt(GlobalValue.AdNoticeDayKey(TodayOrNow), 0);
        DebugLog(flag.ToString(CultureInfo.InvariantCulture));
        DebugLog("avove is the adflg");
        if (flag != 0) { displayAd(); return; }
        if (currentPopup is not null) Destroy(currentPopup);
        currentPopup = Instantiate(panel25, uiRoot);
        currentPopup.Name = "AdNotice";
        currentPopup.SetActive(true);
    }

    private bool _adBlockHeld;

    /// <summary>The interstitial flow held back by the trance result, once nothing covers the field.</summary>
    private void ReleaseHeldAdBlock()
    {
        if (!_adBlockHeld || GlobalValue.gameSpeedMode == GameSpeedMode.FAST) return;
        _adBlockHeld = false;
        displayAdBlock();
    }

    private DateTime TodayOrNow => TodayNow == default ? Context.Clock.Now : TodayNow;

    /// <summary>Continues to the interstitial (also the notice's button). Under store review nothing is requested.</summary>
    public void displayAd()
    {
        if (currentPopup is not null) { Destroy(currentPopup); currentPopup = null; }
        Platform.LogEvent("interstitialAd", "uid", userId);
        DebugLog("Ad");
        if (GlobalValue.isInReview != "1") RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = Ads.CreateInterstitial(_services.InterstitialAdUnit);
        interstitial = ad;
        ad.OnAdLoaded += () => HandleOnAdLoaded(ad);
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += () => HandleOnAdClosed(ad);
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        ad.LoadAd();
        if (currentPopup is not null) { Destroy(currentPopup); currentPopup = null; }
    }

    public void HandleOnAdLoaded(IInterstitialAd ad)
    {
        DebugLog("HandleAdLoaded event received");
        if (ad != interstitial) return;
        // Loaded during trance: shown when the trance ends, however often it is extended.
        if (IsTrance) isloadOnTrannceAd = true;
        else ad.Show();
    }

    public void HandleOnAdFailedToLoad(string message) => DebugLog("HandleFailedToReceiveAd event received with message: " + message);
    public void HandleOnAdOpened() => DebugLog("HandleAdOpened event received");
    public void HandleOnAdLeavingApplication() => DebugLog("HandleAdLeavingApplication event received");

    public void HandleOnAdClosed(IInterstitialAd ad)
    {
        if (currentPopup is not null) { Destroy(currentPopup); currentPopup = null; }
        ad.Destroy();
        if (interstitial == ad) interstitial = null;
        DebugLog("HandleAdClosed event received");
    }

    /// <summary>The interstitial held back by a trance, shown at its end.</summary>
    internal void ShowHeldInterstitial()
    {
        if (!isloadOnTrannceAd) return;
        isloadOnTrannceAd = false;
        if (interstitial is { IsLoaded: true } ad) ad.Show();
    }

    public IRewardedVideoAd CreateAndLoadRewardedAd(string adUnitId)
    {
        var ad = Ads.CreateRewarded(adUnitId);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnUserEarnedReward += r => HandleUserEarnedReward(ad, r);
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.LoadAd();
        return ad;
    }

    public void HandleRewardedAdLoaded() => DebugLog("HandleRewardedAdLoaded event received");
    public void HandleRewardedAdFailedToLoad(string message) => DebugLog("HandleRewardedAdFailedToLoad event received with message: " + message);
    public void HandleRewardedAdFailedToShow(string message) => DebugLog("HandleRewardedAdFailedToShow event received with message: " + message);
    public void HandleRewardedAdOpening() => DebugLog("HandleRewardedAdOpening event received");

    /// <summary>Either placement closed: a fresh trance-ticket placement; the bonus one stays spent.</summary>
    public void HandleRewardedAdClosed()
    {
        gameOverRewardedAd = CreateAndLoadRewardedAd(_services.TranceTicketAdUnit);
        DebugLog("HandleRewardedAdClosed event received");
    }

    /// <summary>The trance-ticket ad button: analytics, the music stops, then the ad.</summary>
    public void OnAdButtonPush()
    {
        Platform.LogEvent("pushAd", "uid", userId);
        DebugLog("Ad");
        Audio.SoundManager.Instance?.StopBgm();
        UserChoseToWatchAd();
    }

    public void OnReAdButtonPush()
    {
        DebugLog("ReAd");
        Platform.LogEvent("RepushAd", "uid", saveduserid);
        Audio.SoundManager.Instance?.StopBgm();
    }
}
