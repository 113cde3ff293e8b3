using System.Globalization;
using System.Numerics;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// Trance mode: start, extension, end, and the ticket that starts one.
public sealed partial class Position
{
    public static readonly Rgba TranceTint = new(192 / 255f, 20 / 255f, 155 / 255f, 1);
    public const float BannerSeconds = 15f;
    /// <summary>How long the banner's ribbon shows (and fades); the result panel opens after it.</summary>
    public const float BannerShowSeconds = 2.5f;
    /// <summary>The banner text's size, shrunk for a text wider than the ribbon's middle.</summary>
    public const float BannerFontSize = 88f;

    /// <summary>Starts trance, or extends the running one ("OKAWARI!"). The point is not used.</summary>
    public void OnTrance(Buttons? point)
    {
        string banner;
        if (GlobalValue.gameSpeedMode == GameSpeedMode.FAST)
        {
            GlobalValue.FastModeCounter = GlobalValue.FastModeCounter + GlobalValue.FastMoedTime;
            GlobalValue.TranceTime = GlobalValue.TranceTime + GlobalValue.FastMoedTime;
            StartVibrate();
            banner = "OKAWARI!";
        }
        else
        {
            GlobalValue.TranceTime = GlobalValue.FastMoedTime;
            GlobalValue.FastModeCounter = GlobalValue.FastMoedTime;
            GlobalValue.gameSpeedMode = GameSpeedMode.FAST;
            GlobalValue.TranceResults = 0;
            StopBgm();
            if (GlobalValue.isBGM) PlayBgm("bgm2");
            bgImage.Color = TranceTint;
            bgImage.Sprite = "ui/background_trance";
            remainTimeText.Color = Rgba.White;
            banner = "Let's Trance!!!";
        }
        ShowBanner(banner);
    }

    public void OnTranceFinish()
    {
        GlobalValue.gameSpeedMode = GameSpeedMode.NORMAL;
        GlobalValue.FastModeCounter = GlobalValue.FastMoedTime;
        remainTimeText.Color = new Rgba(1, 1, 1, 0);
        ShowBanner("Finish!!!");
        StopBgm();
        if (GlobalValue.isBGM) PlayBgm("bgm3");
        ShowHeldInterstitial();
        // "Finish!!!" first, then the result: the panel would cover the banner.
        if (GlobalValue.isTrancePanelOn) Invoke(nameof(ShowTranceResult), ShowTranceResult, BannerShowSeconds);
        bgImage.Color = Rgba.White;
        bgImage.Sprite = "ui/background";
    }

    /// <summary>The result panel, once the "Finish!!!" banner has been seen; not if a new trance began meanwhile.</summary>
    public void ShowTranceResult()
    {
        if (GlobalValue.gameSpeedMode == GameSpeedMode.FAST || !GlobalValue.isTrancePanelOn) { ReleaseHeldAdBlock(); return; }
        trancePanel.SetActive(true);
    }

    /// <summary>The big centred banner: a copy of the banner template at the origin, gone after 15 s.</summary>
    private void ShowBanner(string text)
    {
        var copy = Instantiate(TextFloat[1], bannerRoot, Vector3.Zero);
        copy.Rotation = Vector3.Zero;
        Destroy(copy, BannerSeconds);
        copy.GetComponentInChildren<FloatingText>(true)?.SetText(text);
        // The text stays on the ribbon's middle, clear of its tails.
        copy.GetComponentInChildren<Label>(true)?.FitWidth(BannerFontSize);
    }

    /// <summary>Spends one ticket and starts trance a second later, whatever the server answers.</summary>
    public void ConsumeTrance()
    {
        SubtractRewardVirtualCurrency(RewardType.TR);
        Toast("Let'sトランス \n");
        Invoke(nameof(moveTrance), moveTrance, 1.0f);
        PlaySe("se13");
        foreach (var b in buttons) b.isSelected = false;
        buttons[0].isSelected = true;
        assetpanel.SetActive(false);
        shoppanel.SetActive(false);
        zukanpanel.SetActive(false);
        StartVibrate();
    }

    public void moveTrance() => OnTrance(null);

    public void SubtractRewardVirtualCurrency(RewardType type)
    {
        DebugLog("仮想通貨の減額開始");
        Backend.SubtractUserVirtualCurrency(Guid.NewGuid().ToString("D"), "TR", 1, OnSuccessReward, OnErrorReward);
    }

    public void OnSuccessReward(ModifyResult result)
    {
        DebugLog("仮想通貨の減額に成功");
        DebugLog("変更した仮想通貨のコード : " + result.VirtualCurrency);
        DebugLog(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.Balance));
        DebugLog(string.Format(CultureInfo.InvariantCulture, "減額した額 : {0}", result.BalanceChange));
        GlobalValue.TRANCE_TICEKT = result.Balance;
    }

    public void OnErrorReward(BackendError error)
    {
        DebugLog("仮想通貨の減額に失敗\n" + error.GenerateErrorReport());
        Toast("採掘ポイントの追加に失敗。 \n\n ネットワークを確認して下さい。");
        GlobalValue.isGoingUpdate = false;
    }

    public void onTrancePanelClose()
    {
        trancePanel.SetActive(false);
        PlaySe("se13");
        ReleaseHeldAdBlock();
    }
}
