namespace Koseki.Game.Ads;

/// <summary>A rewarded video that loads in the background.</summary>
public interface IRewardedAd
{
    bool IsLoaded { get; }
    /// <summary>Shows the ad; <paramref name="rewarded"/> runs on the main thread when the reward is earned.</summary>
    void Show(Action rewarded);
}

/// <summary>The ad layer the game screen talks to (banner, interstitial, rewarded).</summary>
public interface IAdService
{
    void Initialize();
    void RequestBanner();
    IRewardedAd CreateAndLoadRewardedAd(string adUnit);
    bool IsInterstitialLoaded { get; }
    void ShowInterstitial();
}
