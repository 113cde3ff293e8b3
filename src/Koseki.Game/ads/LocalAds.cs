/*
 * Satisfies the ad network interfaces with one inert object per request, so callers run their
 * usual code without anything loading or appearing. The banner request count is the only state the
 * network keeps.
 */
using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Ads;

/// <summary>An ad network that never fills and shows nothing: for set-ups where ads do not matter.</summary>
public sealed class LocalAds : IAdNetwork
{
    /// <summary>
    /// Goes up by one per CreateBanner call; interstitial and rewarded requests leave it unchanged.
    /// </summary>
    public int BannerRequests { get; private set; }

    public void Initialize(string appId) { }

    public IBannerView CreateBanner(string adUnit, Vector2 position)
    {
        BannerRequests++;
        return new Nothing(adUnit, position);
    }

    /// <summary>
    /// Full-screen ads have no placement, so the position is the zero vector.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnit) => new Nothing(adUnit, default);
    public IRewardedVideoAd CreateRewarded(string adUnit) => new Nothing(adUnit, default);

#pragma warning disable CS0067 // nothing ever loads, so no event is raised
    private sealed class Nothing(string unit, Vector2 at) : IBannerView, IInterstitialAd, IRewardedVideoAd
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action<string>? OnAdFailedToShow;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;
        public event Action<AdReward>? OnUserEarnedReward;
        public string AdUnit => unit;
        public Vector2 Position => at;
        public bool IsShown => false;
        /// <summary>
        /// Keeps what was set, but IsShown stays false either way.
        /// </summary>
        public bool Hidden { get; set; }
        public bool IsLoaded => false;
        public void LoadAd() { }
        /// <summary>
        /// Raises not even OnAdFailedToShow, so a caller must go by IsLoaded and not wait for an
        /// event.
        /// </summary>
        public void Show() { }
        public void Destroy() { }
    }
#pragma warning restore CS0067
}
