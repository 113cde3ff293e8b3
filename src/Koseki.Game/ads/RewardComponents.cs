using System.Globalization;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Ads;

/// <summary>The texts of the three bonus offers.</summary>
public static class BonusOffer
{
    public static string ButtonLabel(AdRewardType kind) => kind switch
    {
        AdRewardType.POWER_UP => "<size=20>広告を見て</size>\n生産性UP",
        AdRewardType.SHORT_TIME => "<size=20>広告を見て</size>\n待機時間削減",
        AdRewardType.DROP_UP => "<size=20>広告を見て</size>\n素材ドロ率UP",
        _ => "なにもないよ",
    };

    public static (string Explain, string Decline)? Panel(AdRewardType kind) => kind switch
    {
        AdRewardType.POWER_UP => ("1タップの採掘の生産力が\n5分間10%UPします\n\n動画広告を視聴いただけますか？？\nいつもありがとうございます！", "やめておく"),
        AdRewardType.SHORT_TIME => ("採掘の待機時間を\n５分間 -3秒します\n\n動画広告を視聴いただけますか？？\nいつもありがとうございます！", "NO"),
        AdRewardType.DROP_UP => ("鉱石ドロップ率が\n5分間倍になります\n\n動画広告を視聴いただけますか？？\nいつもありがとうございます！", "やめておく"),
        _ => null,
    };
}

/// <summary>The floating offer button: a random kind per refresh.</summary>
public sealed class RewardAdButton : Component
{
    public Element obj = null!;
    public Label buttonText = null!;
    public AdRewardType _type;
    public Action<AdRewardType> Open = _ => { };

    public void setAdRewardButton(IRandomSource random)
    {
        _type = (AdRewardType)random.Range(0, 3);
        buttonText.text = BonusOffer.ButtonLabel(_type);
    }

    public void OpenAdPanel() => Open(_type);
}

/// <summary>The offer dialog: explains the kind and offers the bonus ad.</summary>
public sealed class RewardAdPanel : Component
{
    public Label expaintext = null!, buttontext1 = null!, buttontext2 = null!;
    public AdRewardType kinds;
    public Element mine = null!;
    public Action<AdRewardType> Reopen = _ => { };
    public Action<string> PlaySe = _ => { };

    protected internal override void Update()
    {
        if (BonusOffer.Panel(kinds) is not { } p) return;
        if (expaintext.text != p.Explain) expaintext.text = p.Explain;
        if (buttontext1.text != "視聴する") buttontext1.text = "視聴する";
        if (buttontext2.text != p.Decline) buttontext2.text = p.Decline;
    }

    public void buttonevent() => Reopen(kinds);

    public void closeevent()
    {
        PlaySe("se13");
        mine.SetActive(false);
    }
}

/// <summary>The running bonus: its kind and the seconds left. A start in the future (a clock set back) ends it.</summary>
public sealed class RewardBonusPanel : Component
{
    public const float Seconds = 300f;
    public Label text = null!;
    public DateTime TodayNow;
    public float timecount;

    /// <summary>Ends a bonus that is over, or whose start lies after now; true while one runs.</summary>
    public static bool Tick(DateTime now, out float elapsed)
    {
        elapsed = 0;
        if (GlobalValue.BonusMode == BonusMode.NONE) return false;
        var start = GlobalValue.DecodeDate(GlobalValue.GetBonusStarttime());
        elapsed = (float)((now - start).TotalMilliseconds / 1000.0);
        // A clock set back puts the start in the future: counting from now would lengthen the bonus.
        if (elapsed > Seconds || start > now)
        {
            GlobalValue.BonusMode = BonusMode.NONE;
            return false;
        }
        return true;
    }

    protected internal override void Update()
    {
        TodayNow = Context.Clock.Now;
        if (!Tick(TodayNow, out timecount)) { Element.SetActive(false); return; }
        var prefix = GlobalValue.BonusMode switch
        {
            BonusMode.SHORT => "待機時間短縮中\n残り",
            BonusMode.POWER => "生産力UP中\n残り",
            BonusMode.DROP => "ドロップ率UP中\n残り",
            _ => "",
        };
        LabelText.Set(text, prefix, Seconds - timecount, "N1", "秒");
    }
}

/// <summary>The label of the trance-ticket ad button: the views left today, or why there is no ad.</summary>
public sealed class RewardPanel : Component
{
    public Label text = null!, buttonText = null!;
    public Element buttons = null!;
    public Image? buttonImage;
    public Button? adButton;
    public string title = "動画でチケット";
    public DateTime TodayNow;

    protected internal override void Update()
    {
        TodayNow = Context.Clock.Now;
        var count = GlobalValue.GetDayCounter(TodayNow, GlobalValue.Keys.TranceAdDaySuffix);
        if (text.text != title) text.text = title;
        int shown;
        if (count > 4)
        {
            if (buttonImage is not null) buttonImage.Color = new Rgba(0, 0, 0, 200 / 255f);
            shown = -1;
        }
        else shown = adButton is { Interactable: true } ? 5 - count : -2;
        // Made again only when what it says changes (this runs every frame).
        if (_label == null || shown != _labelFor)
        {
            _labelFor = shown;
            _label = shown switch
            {
                -1 => "本日分終了",
                -2 => "広告在庫がないみたい",
                _ => "広告視聴(本日残" + shown.ToString(CultureInfo.InvariantCulture) + "回",
            };
        }
        if (buttonText.text != _label) buttonText.text = _label;
    }

    private string? _label;
    private int _labelFor;
}

/// <summary>The ad notice's toggle: silences the notice for the rest of today.</summary>
public sealed class MyToggle : Component
{
    public bool isOn;
    public Element? mark;
    public Action<string> Log = _ => { };

    public void ChangeToggle()
    {
        isOn = !isOn;
        Log("Toggleが変更されました");
        var store = Context.Store;
        store.SetInt(GlobalValue.AdNoticeDayKey(Context.Clock.Now), isOn ? 1 : 0);
        store.Save();
        Log(isOn ? "1" : "0");
        mark?.SetActive(isOn);
    }
}
