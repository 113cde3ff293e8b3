using System.Numerics;

namespace Koseki.Game.Platform;

/// <summary>What a rewarded ad reports when it has been watched to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A banner placement; shown once created, until destroyed.</summary>
public interface IBannerView
{
    string AdUnit { get; }
    /// <summary>The centre of the banner in design units.</summary>
    Vector2 Position { get; }
    bool IsShown { get; }
    /// <summary>Hides the banner for a while without giving up the placement.</summary>
    bool Hidden { get; set; }
    void Destroy();
}

/// <summary>A full-screen ad shown between plays. Every event is raised on the main thread.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    bool IsLoaded { get; }
    void LoadAd();
    void Show();
    void Destroy();
}

/// <summary>A rewarded video. The reward is reported only when it has been watched to the end; every event on the main thread.</summary>
public interface IRewardedVideoAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action<string>? OnAdFailedToShow;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action<AdReward>? OnUserEarnedReward;
    string AdUnit { get; }
    bool IsLoaded { get; }
    void LoadAd();
    void Show();
}

/// <summary>The ads platform the game earns from: banner, interstitial and rewarded placements by unit id.</summary>
public interface IAdNetwork
{
    void Initialize(string appId);
    /// <summary>A banner of the standard size centred at <paramref name="position"/> (design units).</summary>
    IBannerView CreateBanner(string adUnit, Vector2 position);
    IInterstitialAd CreateInterstitial(string adUnit);
    IRewardedVideoAd CreateRewarded(string adUnit);
}

/// <summary>The second ads platform: only initialised, with the player's consent flag; it is never asked for ads.</summary>
public interface ISecondAdNetwork
{
    bool IsInitialized { get; }
    bool? UserConsent { get; }
    void Initialize(string networkId, bool userConsent);
}

/// <summary>The install-attribution service: started once with its developer key.</summary>
public interface IAttribution
{
    bool IsStarted { get; }
    /// <returns>False when the key is not of the service's format (nothing is started then).</returns>
    bool Start(string devKey, string callbackObject);
}
