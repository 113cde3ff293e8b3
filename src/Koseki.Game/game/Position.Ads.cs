using Koseki.Game.Ads;
using Koseki.Game.Backend;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The calls into the ad layer that the dig loop makes; the placements themselves come with the ad layer.
public sealed partial class Position
{
    public int InterstitialRequests { get; private set; }

    public void RequestBanner() => Ads.RequestBanner();

    public IRewardedAd CreateAndLoadRewardedAd(string adUnit) => Ads.CreateAndLoadRewardedAd(adUnit);

    /// <summary>The interstitial flow, paced by the dig count; during trance a loaded ad waits for the end.</summary>
    public void displayAdBlock()
    {
        InterstitialRequests++;
        if (!Ads.IsInterstitialLoaded) { DebugLog("interstitial not loaded"); return; }
        if (IsTrance) { isloadOnTrannceAd = true; return; }
        Ads.ShowInterstitial();
    }

    /// <summary>Loads a new bonus ad; its button shows once it has loaded.</summary>
    public void refreshAdRewardButton() => extraRewardedAd = CreateAndLoadRewardedAd(_services.BonusAdUnit);

    /// <summary>One trance ticket earned by a rewarded ad.</summary>
    public void AddRewardUserVirtualCurrency(RewardType type)
    {
        DebugLog("仮想通貨の追加開始");
        Backend.AddUserVirtualCurrency(Guid.NewGuid().ToString("D"), "TR", 1,
            r => { DebugLog("変更後の残高 : " + r.Balance); GlobalValue.TRANCE_TICEKT = r.Balance; },
            (BackendError e) =>
            {
                DebugLog("仮想通貨の追加に失敗\n" + e.GenerateErrorReport());
                Toast("チケットの追加に失敗。 \n\n ネットワークを確認して下さい。");
            });
    }

    /// <summary>The ticket button: a trance for one ticket when the player holds one.</summary>
    public void OnTicketButton()
    {
        if (GlobalValue.TRANCE_TICEKT > 0) ConsumeTrance();
    }
}
