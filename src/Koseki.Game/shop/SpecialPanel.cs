/*
 * Sells one shop item and keeps its panel current. Every frame Refresh gathers the stored flag,
 * price, balance and month into one tuple and redraws only when it differs from the last. A press
 * goes through ButtonPurchase, which replays or selects what is owned, or else starts a purchase.
 * Buy and BuyPack take the pt locally before asking the server; the answer then overwrites the
 * balances, or Failed gives the amount back. Each completion ends with shop.End(), which closes
 * the request opened in ButtonPurchase.
 */
using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.State;

namespace Koseki.Game.Shop;

/// <summary>
/// One item of the special shop: a sound effect (bought once, then selectable), lottery tickets of
/// the month (any number of times) or an ETH pack (once). The server takes the pt and marks the item;
/// the panel marks it bought only when the server has accepted the payment.
/// </summary>
public sealed class SpecialPanel : ShopPanel
{
    public int price;
    public string title = "";
    public int flg;
    public PanelKinds panelnum;
    public IReadOnlyList<string> clips = Audio.SoundNames.Dig;
    public DateTime TodayNow;
    /// <summary>Shown on the sound effect that digs sound like now.</summary>
    public Platform.Element? selectedMark;

    /// <summary>
    /// Flag starts at -1, which matches neither 0 nor 1, so the first Refresh draws.
    /// </summary>
    private (int Flag, int Price, bool Affordable, int Month, int Selected) _shown = (-1, 0, false, 0, -1);

    public bool IsTicket => panelnum is PanelKinds.GACHA_1 or PanelKinds.GATYA_2;
    public bool IsPack => panelnum is PanelKinds.SMALL_ETH or PanelKinds.MEDIUM_ETH or PanelKinds.BIG_ETH or PanelKinds.MEGA_ETH;
    /// <summary>
    /// Sounds are the remainder: a new PanelKinds value counts as a sound until it is added to
    /// IsTicket or IsPack.
    /// </summary>
    public bool IsSound => !IsTicket && !IsPack;
    /// <summary>
    /// The enum member's name is both the price lookup key and the item id sent to the server, so
    /// renaming a member changes both.
    /// </summary>
    private string Item => panelnum.ToString();

    /// <summary>pt of one purchase: packs from the saved prices, tickets from the ticket price, sounds from the shared table.</summary>
    public long Price => panelnum switch
    {
        PanelKinds.SMALL_ETH => GlobalValue.Eth_Small_Price,
        PanelKinds.MEDIUM_ETH => GlobalValue.Eth_Medium_Price,
        PanelKinds.BIG_ETH => GlobalValue.Eth_Big_Price,
        PanelKinds.MEGA_ETH => GlobalValue.getMegaEthlPrice(),
        _ when IsTicket => ShopItems.TicketItemPrice(Item, GlobalValue.Ticket_Price) ?? 0,
        _ => ShopItems.SoundPrice(Item) ?? 0,
    };

    private string _panelKey = "";

    /// <summary>
    /// The key is built once because Refresh reads it every frame; panelnum must be set before this
    /// runs.
    /// </summary>
    protected internal override void Awake()
    {
        base.Awake();
        _panelKey = GlobalValue.Keys.ShopPanel + ((int)panelnum).ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void Start() => Refresh();
    protected internal override void Update() => Refresh();

    /// <summary>
    /// The mega pack may draw on both balances, summed in 64 bits so that they cannot overflow;
    /// other items use MyPoint alone.
    /// </summary>
    private bool Affordable(long p) => panelnum == PanelKinds.MEGA_ETH
        ? p < (long)GlobalValue.MyPoint + GlobalValue.MyPoint2
        : GlobalValue.MyPoint >= p;

    private void Refresh()
    {
        TodayNow = shop.Now;
        flg = Context.Store.GetInt(_panelKey, 0);
        var p = Price;
        price = (int)Math.Min(p, int.MaxValue);
        var affordable = Affordable(p);
        var selected = IsSound && flg == 1 && SoundIndex == GlobalValue.MyAudioClips ? 1 : 0;
        // Year * 12 + month gives each month its own number (May 2024 is 24293), so the ticket
        // text is redrawn when the month turns.
        var state = (flg, price, affordable, TodayNow.Year * 12 + TodayNow.Month, selected);
        if (state == _shown) return;
        _shown = state;
        selectedMark?.SetActive(selected == 1);
        if (flg == 1 && !IsTicket)
        {
            Set(text, title);
            if (IsSound)
            {
                Set(buttonText, "この効果音にする");
                Look(true);
            }
            else
            {
                Set(buttonText, "購入済");
                Look(false, 200);
            }
            return;
        }
        var ym = GlobalValue.MonthLabel(TodayNow);
        Set(text, panelnum switch
        {
            PanelKinds.GATYA_2 => affordable ? ym + "度プレミアムくじ(105口)　翌月に抽選！" : ym + "度プレミアムくじ　(105口)　翌月に抽選！",
            PanelKinds.GACHA_1 => ym + "度プレミアムくじ\n翌月に抽選します！",
            _ => title,
        });
        Set(buttonText, panelnum == PanelKinds.MEGA_ETH ? GlobalValue.Eth_Mega_Price + "pt" : p.ToString(CultureInfo.InvariantCulture) + "pt");
        Look(affordable, 200);
    }

    /// <summary>
    /// SE_Original has the fixed index 12; the others count from SE_1, which gives 0.
    /// </summary>
    private int SoundIndex => panelnum == PanelKinds.SE_Original ? 12 : (int)panelnum - (int)PanelKinds.SE_1;

    public void ButtonPurchase()
    {
        thistime = shop.Now;
        // lasttime moves only when a purchase starts, so for one second after it replays are
        // ignored too.
        if (Within(1000)) return;
        if (shop.InFlight) { shop.Toast(ShopController.BusyToast); return; }
        flg = GlobalValue.GetPanel(panelnum);
        if (flg == 1 && !IsTicket)
        {
            if (IsSound) GlobalValue.MyAudioClips = SoundIndex;
            var i = GlobalValue.MyAudioClips;
            // The unsigned comparison rejects a negative index and one past the end in a single
            // test.
            if ((uint)i < (uint)clips.Count) ShopController.Play(audioSource, clips[i]);
            return;
        }
        var p = Price;
        if (!Affordable(p)) return;
        lasttime = thistime;
        shop.TryBegin();
        if (IsPack) BuyPack(p); else Buy(p);
        PlayPurchase();
    }

    private void Buy(long p)
    {
        // Affordable has already held p to MyPoint for these items, so the cast loses nothing.
        var taken = (int)p;
        GlobalValue.MyPoint -= taken;
        shop.Log("仮想通貨の減額開始");
        shop.Backend.Purchase(ShopController.NewRequestId(), Item, 0, shop.PendingCreditIds(), r =>
        {
            shop.Log("仮想通貨の減額に成功");
            shop.Log(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", r.PtBalance));
            GlobalValue.MyPoint = shop.ShownBalance(r.PtBalance, r.AppliedCredits);
            shop.Game?.BalanceSetBySale();
            // The ticket count comes from the answer's Level, not from adding to a local count.
            if (IsTicket && r.Month is { } month) GlobalValue.SetGachaCount(month, r.Level);
            else GlobalValue.SetPanel(panelnum);
            Context.Store.Save();
            shop.End();
        }, e => Failed(e, taken, 0));
    }

    /// <summary>An ETH pack: one server step takes the pt (the mega pack all "PZ" first) and credits the ETH.</summary>
    private void BuyPack(long p)
    {
        // With p = 1000 and MyPoint2 = 700, pz is 700 and the remaining 300 comes from MyPoint.
        var pz = panelnum == PanelKinds.MEGA_ETH ? (int)Math.Min(p, GlobalValue.MyPoint2) : 0;
        var pt = (int)(p - pz);
        GlobalValue.MyPoint2 -= pz;
        GlobalValue.MyPoint -= pt;
        shop.Log("仮想通貨の減額開始");
        shop.Backend.PurchaseEthPack(ShopController.NewRequestId(), Item, r =>
        {
            shop.Log("ETHの追加に成功");
            shop.Log(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", r.EhBalance));
            GlobalValue.MyPoint = shop.BalanceAfter(r.PtBalance, GlobalValue.MyPoint);
            shop.Game?.BalanceSetBySale();
            GlobalValue.MyPoint2 = r.PzBalance;
            // The answer counts thousandths: 1500 becomes 1.5.
            GlobalValue.MyEth = r.EhBalance / 1000f;
            GlobalValue.SetPanel(panelnum);
            Context.Store.Save();
            shop.End();
        }, e => Failed(e, pt, pz));
    }

    /// <summary>
    /// Adds the amounts to the current balances instead of restoring old ones, so changes made
    /// while the request ran survive; the 64-bit sum is capped at int.MaxValue.
    /// </summary>
    private void Failed(ShopFailure e, int pt, int pz)
    {
        shop.Log("仮想通貨の減額に失敗\n" + e.Report);
        GlobalValue.MyPoint = (int)Math.Min(int.MaxValue, (long)GlobalValue.MyPoint + pt);
        GlobalValue.MyPoint2 = (int)Math.Min(int.MaxValue, (long)GlobalValue.MyPoint2 + pz);
        // The server says the account owns it already (bought on another device): it is bought here too.
        if (e.Code == ErrorCodes.AlreadyPurchased && !IsTicket) GlobalValue.SetPanel(panelnum);
        else if (IsPack) shop.Toast("ETHの追加に失敗。 \n\n ネットワークを確認して下さい。");
        shop.End();
    }
}
