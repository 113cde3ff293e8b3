using System.Diagnostics;
using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Ads;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The rewarded bonuses: the trance-ticket ad (five a day) and the five-minute bonus offer.
public sealed partial class Position
{
    public const string TicketOutboxKey = "PendingTicketCredits";
    public const int TranceAdsPerDay = 5;
    public const string DailyLimitToast = "本日分は終了\n ";
    public const string TicketFailToast = "チケットの追加に失敗。 \n\n ネットワークを確認して下さい。";

    public RewardAdButton rewardAdButton = null!;
    public RewardAdPanel rewardAdPanelView = null!;
    private PtOutbox? _ticketOutbox;

    /// <summary>Trance tickets earned by watched ads, kept under their request ids until the server confirms them.</summary>
    public PtOutbox TicketOutbox => _ticketOutbox ??= NewTicketOutbox();

    private PtOutbox NewTicketOutbox()
    {
        var box = new PtOutbox(Backend, Context.Store, storeKey: TicketOutboxKey);
        box.Succeeded = (_, r) => OnSuccessAddReward(r);
        box.Failed = (entry, e) =>
        {
            // The server's daily limit refuses this grant for good: say so and forget it.
            if (e.Report.StartsWith(ErrorCodes.DailyLimitReached, StringComparison.Ordinal))
            {
                TicketOutbox.Drop(entry.RequestId);
                DebugLog("仮想通貨の追加に失敗\n" + e.GenerateErrorReport());
                Toast(DailyLimitToast);
                return;
            }
            OnErrorAddReward(e);
        };
        return box;
    }

    public static int TranceAdsToday(DateTime today) => GlobalValue.GetDayCounter(today, GlobalValue.Keys.TranceAdDaySuffix);

    /// <summary>The trance-ticket ad button: at most five views a day, counted when the ad is shown.</summary>
    public void UserChoseToWatchAd()
    {
        var today = TodayOrNow;
        DebugLog(GlobalValue.TranceAdDayKey(today));
        var count = TranceAdsToday(today);
        if (count > TranceAdsPerDay - 1) { Toast(DailyLimitToast); return; }
        DebugLog("isLoaded:" + (gameOverRewardedAd?.IsLoaded ?? false));
        if (gameOverRewardedAd is null) { Toast("広告在庫がありません。\n "); return; }
        if (gameOverRewardedAd.IsLoaded)
        {
            gameOverRewardedAd.Show();
            GlobalValue.SetDayCounter(today, GlobalValue.Keys.TranceAdDaySuffix, count + 1);
            Prefs.Save();
        }
        else Toast("広告がロードされていません\n ");
    }

    /// <summary>
    /// An earned reward, from the placement that was watched: "TR" grants a ticket on the next frame;
    /// a bonus only when the bonus placement itself was shown to its end.
    /// </summary>
    public void HandleUserEarnedReward(IRewardedVideoAd source, AdReward reward)
    {
        DebugLog("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        DebugLog("type:" + reward.Type);
        if (reward.Type == "TR") { isRewardGet = true; return; }
        if (source != extraRewardedAd) { DebugLog("reward from an ad that was not the bonus offer: nothing granted"); return; }
        ApplyBonus();
    }

    private void ApplyBonus()
    {
        switch (bunustype)
        {
            case AdRewardType.POWER_UP: GlobalValue.BonusMode = BonusMode.POWER; break;
            case AdRewardType.SHORT_TIME: GlobalValue.BonusMode = BonusMode.SHORT; break;
            case AdRewardType.DROP_UP: GlobalValue.BonusMode = BonusMode.DROP; break;
        }
        GlobalValue.SetBonusStarttime();
        rewardBonusPanel.SetActive(true);
    }

    /// <summary>The bonus without an ad, for trying the effects by hand in a debug build; bound to nothing.</summary>
    [Conditional("DEBUG")]
    internal void testFunc() => ApplyBonus();

    /// <summary>One trance ticket for a watched ad ("TR"; the argument is not used).</summary>
    public void AddRewardUserVirtualCurrency(RewardType type)
    {
        DebugLog("仮想通貨の追加開始");
        TicketOutbox.Resend();
        TicketOutbox.Send(Currencies.Trance, 1, PtOutbox.Origin.Direct);
    }

    public void OnSuccessAddReward(ModifyResult result)
    {
        DebugLog("ポイントの追加に成功");
        DebugLog(result.VirtualCurrency);
        DebugLog(result.Balance.ToString(CultureInfo.InvariantCulture));
        DebugLog(string.Format(CultureInfo.InvariantCulture, "加算額 : {0}", result.BalanceChange));
        GlobalValue.TRANCE_TICEKT = result.Balance;
    }

    public void OnErrorAddReward(BackendError error)
    {
        DebugLog("仮想通貨の追加に失敗\n" + error.GenerateErrorReport());
        Toast(TicketFailToast);
    }

    /// <summary>A new bonus ad and a new offer kind (the dig pacing calls this).</summary>
    public void refreshAdRewardButton()
    {
        extraRewardedAd = CreateAndLoadRewardedAd(_services.BonusAdUnit);
        rewardAdButton.setAdRewardButton(Random);
    }

    public void openRewardAd(AdRewardType kind)
    {
        bunustype = kind;
        rewardAdPanelView.kinds = kind;
        rewardAdPanel.SetActive(true);
    }

    /// <summary>The offer dialog's watch button: the only way to the bonus ad.</summary>
    public void UserPushToWatchAD()
    {
        rewardAdPanel.SetActive(false);
        rewardbutton.SetActive(false);
        PlaySe("se13");
        if (extraRewardedAd is null) Toast("広告在庫がありません。\n ごめんなさい。。");
        else if (extraRewardedAd.IsLoaded) extraRewardedAd.Show();
        else Toast("広告がロードされていません\n ");
    }

    /// <summary>The ticket button: a trance for one ticket when the player holds one.</summary>
    public void OnTicketButton()
    {
        if (GlobalValue.TRANCE_TICEKT > 0) ConsumeTrance();
    }
}
