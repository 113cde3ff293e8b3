using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Ads;

/// <summary>What each ad-free promotion says, does and grants.</summary>
public sealed record PromoKind(NONAD_PROMO Kind, string Accept, string Explain, string? PostText, string? Toast, int Hours, bool OpensLine = false)
{
    /// <summary>The promotional post texts end with a line break, U+3000, the share link, U+3000 and the hashtag.</summary>
    public static string Post(string body, string shareLink) => body + "\n\u3000" + shareLink + "\u3000#タプラン";

    public static readonly IReadOnlyList<PromoKind> All =
    [
        new(NONAD_PROMO.TWEET, "ツイートする", "代わりに広告してくれたら\nとてもたすかるので\n1日間広告を消します！\n\nツイートして頂けますか？",
            "指が悲鳴をあげるまで堀り続けて宝石を集めたり、ETHを手に入れよう！", null, 24),
        new(NONAD_PROMO.SECOND_TWEET, "OK！", "広告たくさんごめんなさい\nツイートしてくれたら\n1日間広告を消します！\n\nツイートして頂けますか？",
            "無料の宝くじみたいな感じ！暇つぶししながら、ちょっぴりくじを集めよう", null, 24),
        new(NONAD_PROMO.THIRD_TWEET, "ツイートする", "指大丈夫ですか？！\n悲鳴を上げてる思うので\nツイートで1日間広告消します！\n\nシェアしてくれませんか？（懇願）",
            "指が悲鳴を上げるまで堀り続けてみたら何がおきるかな？\u3000", null, 24),
        new(NONAD_PROMO.FORTH_TWEET, "ツイートする", "「ダウンロード危険！しないで」と\nツイートいただければ\n1日間広告消します！\n\nシェアしてくれますか？",
            "指が悲鳴をあげてまじで危険です。ダウンロードは絶対しないでね！！\u3000", null, 24),
        new(NONAD_PROMO.LINE, "LINEで友達に教える！", "LINEで友達に教えてくれたら\n２日間広告を消します！\n友達を誘っててくれますか？\n",
            null, "LINEが起動します！\n本当に感謝です！\nディスプレイ広告が2日間消えます！", 48, OpensLine: true),
        new(NONAD_PROMO.TELL_FRIEND, "友達に教える", "プレイ感謝です！\n飲み会で友達に教えてくれたら\n2日間広告を消します！\n友達を誘ってくれますか？\nちなみに何も起きません信じます！",
            null, "友達に伝えてくださいね！\n本当に感謝です！\nディスプレイ広告が1日間消えます！", 24),
        new(NONAD_PROMO.TELL_JK, "女子高生を誘う！", "プレイ感謝です！\n街で女子高生に教えてくれたら\n2日間広告を消します！\n女子高生に伝えてくれますか？\nちなみに何も起きません信じます！",
            null, "JKに伝えてくださいね！\n本当に感謝です！\nディスプレイ広告が2日間消えます！", 48),
        new(NONAD_PROMO.TELL_MEDIA, "約束する！", "TV/新聞に伝えてくれたら\n5日間広告を消します！\n約束してくれますか？\n\nちなみに何も起きません信じます！",
            null, "メディアに伝えてくださいね！\n約束ですよ！\nディスプレイ広告を5日間消します！", 120),
        new(NONAD_PROMO.TELL_HUNDRED, "約束する！", "友達100人に伝える約束くれたら\n7日間広告を消します！\n約束してくれますか？\n\nちなみに何も起きません信じます！",
            null, "友達100人に伝えてくださいね！\n本当に感謝です！\nディスプレイ広告を10日間消します！", 240),
    ];

    public static PromoKind? Of(NONAD_PROMO kind) => All.FirstOrDefault(k => k.Kind == kind);
}

/// <summary>The ad-free promotion dialog: fills its labels from <see cref="kinds"/> every frame it is shown.</summary>
public sealed class NonAdPromo : Component
{
    public const string Decline = "断る";
    public Label expaintext = null!;
    public Label buttontext1 = null!;
    public Label buttontext2 = null!;
    public NONAD_PROMO kinds;
    public Element mine = null!;
    /// <summary>Runs the accepted kind (the controller's grant, post or LINE link).</summary>
    public Action<NONAD_PROMO> Accepted = _ => { };
    public Action<string> PlaySe = _ => { };

    protected internal override void Update()
    {
        if (PromoKind.Of(kinds) is not { } k) return;
        if (expaintext.text != k.Explain) expaintext.text = k.Explain;
        if (buttontext1.text != k.Accept) buttontext1.text = k.Accept;
        if (buttontext2.text != Decline) buttontext2.text = Decline;
    }

    public void buttonevent()
    {
        PlaySe("se13");
        mine.SetActive(false);
        Accepted(kinds);
    }

    /// <summary>Declined: nothing is granted; the kind is not offered again (it was counted when shown).</summary>
    public void closeevent()
    {
        PlaySe("se13");
        mine.SetActive(false);
    }
}

/// <summary>Hides its element while the remote "is_ad_on" is "1".</summary>
public sealed class NonAd : Component
{
    public int count_;
    public Element? _obj;
    public string ad_flg = "";
    public Func<string, string> RemoteValue = _ => "";

    protected internal override void Start()
    {
        ad_flg = RemoteValue("is_ad_on");
        Context.Log.Info("--------------------------------");
        Context.Log.Info(ad_flg);
        if (ad_flg == "1" && _obj is not null) _obj.SetActive(false);
    }
}

/// <summary>Shows its element at start (elements laid out hidden that belong to the ad layout).</summary>
public sealed class AdStatus : Component
{
    public Element? _obj;

    protected internal override void Start() => _obj?.SetActive(true);
}
