/*
 * Turns the creatives HouseAds hands out into a banner strip, a timed interstitial and a rewarded
 * ad. Each load goes through HouseAds.Load, whose answer comes back on the main thread with a
 * creative, or null for no fill. The banner loads itself on construction and builds its element
 * when the answer arrives, while the two full-screen ads need LoadAd first and then Show, which
 * uses the creative up. Their show events are posted through OnMain instead of being raised inside
 * the call.
 */
using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Ads;

/// <summary>A banner: a strip with a house creative, drawn under the panels; nothing with no fill.</summary>
internal sealed class HouseBanner : IBannerView
{
    public static readonly Vector2 Size = new(600, 94);
    private Element? _element;

    public HouseBanner(HouseAds network, string adUnit, Vector2 position)
    {
        AdUnit = adUnit;
        Position = position;
        network.Load(creative =>
        {
            // The answer comes later than the constructor, so the banner may have been destroyed
            // meanwhile, or no scene may be active to hold the strip.
            if (creative is null || _destroyed || network.Scene is not { } scene) return;
            _element = HouseAdView.BuildBanner(scene, creative, position);
            // Applies a Hidden value set while the load was still running, when there was no
            // element to change.
            _element.SetActive(!_hidden);
        });
    }

    private bool _destroyed;
    public string AdUnit { get; }
    public Vector2 Position { get; }
    /// <summary>
    /// Also false when a parent element is inactive, even if Hidden is false.
    /// </summary>
    public bool IsShown => _element is { ActiveInHierarchy: true };
    private bool _hidden;

    public bool Hidden
    {
        get => _hidden;
        set
        {
            _hidden = value;
            // ActiveSelf equal to the new value means the element is in the opposite state: hiding
            // (true) an active element switches it off. Otherwise it already matches and is left
            // alone.
            if (_element is not null && _element.ActiveSelf == value) _element.SetActive(!value);
        }
    }

    public void Destroy()
    {
        // Set even without an element, so a load still under way builds nothing when it answers.
        _destroyed = true;
        if (_element is not null) Engine.Destroy(_element);
        _element = null;
    }
}

internal sealed class HouseInterstitial(HouseAds network, string adUnit) : IInterstitialAd
{
    private HouseCreative? _creative;
    private bool _destroyed;
    private Element? _view;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
#pragma warning disable CS0067 // house creatives link inside the game; nothing leaves it
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067

    public string AdUnit => adUnit;
    /// <summary>
    /// Stays false while a view is open, even if a further load has already delivered its creative.
    /// </summary>
    public bool IsLoaded => _creative is not null && _view is null && !_destroyed;

    public void LoadAd() => network.Load(c =>
    {
        if (_destroyed) return;
        // A failed load stores null too, dropping a creative that was still waiting.
        _creative = c;
        if (c is null) OnAdFailedToLoad?.Invoke(HouseAds.NoFill);
        else OnAdLoaded?.Invoke();
    });

    public void Show()
    {
        if (!IsLoaded || network.Scene is not { } scene) return;
        var creative = _creative!;
        _creative = null;
        _view = HouseAdView.BuildFullScreen(scene, creative, HouseAds.InterstitialSeconds, rewarded: false,
            completed: null, closed: () =>
            {
                // Cleared before OnAdClosed is posted, so a handler that loads again is not
                // blocked by the old view.
                _view = null;
                network.OnMain(() => OnAdClosed?.Invoke());
            });
        network.OnMain(() => OnAdOpening?.Invoke());
    }

    public void Destroy()
    {
        _destroyed = true;
        _creative = null;
        if (_view is not null) Engine.Destroy(_view);
        _view = null;
    }
}

internal sealed class HouseRewarded(HouseAds network, string adUnit, string rewardType) : IRewardedVideoAd
{
    private HouseCreative? _creative;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdReward>? OnUserEarnedReward;

    public string AdUnit => adUnit;
    public bool IsLoaded => _creative is not null;

    public void LoadAd() => network.Load(c =>
    {
        _creative = c;
        if (c is null) OnAdFailedToLoad?.Invoke(HouseAds.NoFill);
        else OnAdLoaded?.Invoke();
    });

    /// <summary>Plays once; the reward comes only when the countdown has run out, closing early gives nothing.</summary>
    public void Show()
    {
        if (_creative is not { } creative) { network.OnMain(() => OnAdFailedToShow?.Invoke("Ad not loaded")); return; }
        // Checked before the creative is taken, so without a scene the ad stays loaded and Show
        // can be tried again.
        if (network.Scene is not { } scene) { network.OnMain(() => OnAdFailedToShow?.Invoke("No screen to show on")); return; }
        // One load pays for one showing; the next needs another LoadAd.
        _creative = null;
        HouseAdView.BuildFullScreen(scene, creative, HouseAds.RewardedSeconds, rewarded: true,
            completed: () => network.OnMain(() => OnUserEarnedReward?.Invoke(new AdReward(rewardType, 1))),
            closed: () => network.OnMain(() => OnAdClosed?.Invoke()));
        network.OnMain(() => OnAdOpening?.Invoke());
    }
}
