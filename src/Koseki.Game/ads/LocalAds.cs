namespace Koseki.Game.Ads;

/// <summary>The ad layer before house ads exist: nothing loads, nothing shows; calls are counted.</summary>
public sealed class LocalAds : IAdService
{
    public int BannerRequests { get; private set; }
    public int InterstitialShows { get; private set; }
    public bool IsInterstitialLoaded { get; set; }

    public void Initialize() { }
    public void RequestBanner() => BannerRequests++;
    public IRewardedAd CreateAndLoadRewardedAd(string adUnit) => new NotLoaded();

    public void ShowInterstitial() => InterstitialShows++;

    private sealed class NotLoaded : IRewardedAd
    {
        public bool IsLoaded => false;
        public void Show(Action rewarded) { }
    }
}
