using System.Globalization;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The frame loop, and crediting on pause and resume.
public sealed partial class Position
{
    public const float BonusSeconds = 300f;

    protected internal override void Update()
    {
        // 1.
        TodayNow = Context.Clock.Now;
        // 2. Bonus timer (a clock set back ends the bonus rather than lengthening it).
        if (!Koseki.Game.Ads.RewardBonusPanel.Tick(TodayNow, out _)) SetActive(rewardBonusPanel, false);
        else
        {
            SetActive(rewardBonusPanel, true);
            SetActive(rewardbutton, false);
        }

        // 3.
        if (GlobalValue.gameSpeedMode == GameSpeedMode.FAST)
        {
            GlobalValue.FastModeCounter = GlobalValue.FastModeCounter - Time.DeltaTime;
            SetActive(rewardbutton, false);
            LabelText.Set(remainTimeText, "残り", GlobalValue.FastModeCounter, "N1", "秒");
            if (GlobalValue.FastModeCounter < 0) OnTranceFinish();
        }
        else
        {
            if (gameOverRewardedAd != null)
            {
                var loaded = gameOverRewardedAd.IsLoaded;
                adbutton.Interactable = loaded;
                adbuttonImage.Color = loaded ? Rgba.White : new Rgba(150 / 255f, 150 / 255f, 150 / 255f, 1);
            }
            if (GlobalValue.BonusMode == BonusMode.NONE)
                SetActive(rewardbutton, extraRewardedAd is { IsLoaded: true });
        }

        // The banner shares its strip with the trance countdown, the bonus panel and the offer button,
        // and steps aside for them; none while an ad-free period runs ("display ads disappear").
        if (bannerView is { } banner)
        {
            var hide = IsTrance || rewardBonusPanel.ActiveSelf || rewardbutton.ActiveSelf || AdFreeUntil > TodayNow;
            if (banner.Hidden != hide) banner.Hidden = hide;
        }

        // 4.
        if (isRewardGet)
        {
            AddRewardUserVirtualCurrency(RewardType.TR);
            isRewardGet = false;
            Toast("広告視聴が完了しました！");
        }
        // 5.
        SetActive(linebutton, GlobalValue.isLine);
        // 6.
        if (!(GlobalValue.isCompleted == 1 || GlobalValue.isMasterPkx == 1)) SetActive(masterpanel, false);
        else SetActive(masterpanel, true);
        // 7.
        SetActive(NotificationIcon, GlobalValue.isCanUpdateMine);

        _score.Update();
        UpdateHud();
        UpdateDebugOverlay();
    }

    /// <summary>Pause and resume alike send the pending pt, even when there are none.</summary>
    protected internal override void OnApplicationPause(bool paused)
    {
        SendPending();
    }

    private static void SetActive(Element e, bool value)
    {
        if (e.ActiveSelf != value) e.SetActive(value);
    }

    private static void SetText(Label label, string text)
    {
        if (label.text != text) label.text = text;
    }

    private string _ticketShown = "";

    private void UpdateHud()
    {
        var t = GlobalValue.TRANCE_TICEKT;
        var usable = t > 0;
        if (ticketbutton.Interactable != usable) ticketbutton.Interactable = usable;
        if (_ticketShown.Length == 0 || t != _lastTickets)
        {
            _lastTickets = t;
            _ticketShown = "×" + t.ToString(CultureInfo.InvariantCulture);
            ticketText.text = _ticketShown;
        }
    }

    private int _lastTickets = int.MinValue;
}
