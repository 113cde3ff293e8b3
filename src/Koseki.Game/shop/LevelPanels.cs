using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.State;

namespace Koseki.Game.Shop;

/// <summary>
/// A level bought with pt (mining level, trance time, wait time). The server prices it from its own
/// stored level; the panel shows the same price from the shared formula, and one guard covers the
/// three panels and the special shop, so a second press during a slow answer buys nothing.
/// </summary>
public abstract class LevelPanel : ShopPanel
{
    public const string FailToast = "採掘ポイントの追加に失敗。 \n\n ネットワークを確認して下さい。";

    protected abstract string Item { get; }
    protected abstract int Level { get; set; }
    protected abstract string Title(int next);
    /// <summary>Affordable on the display (the members differ at a balance equal to the price).</summary>
    protected abstract bool ShowsAffordable(long price, int balance);
    protected abstract bool BuysAt(long price, int balance);
    protected virtual int DimAlpha => 200;
    protected virtual bool Debounced => true;
    /// <summary>The mining level takes the price off the shown balance before the answer.</summary>
    protected virtual bool DeductsAtOnce => false;
    protected virtual bool ToastsOnError => true;
    protected virtual void Applied(int level) { }

    private int _shownLevel = int.MinValue, _shownState = -1;

    /// <summary>pt from level <paramref name="x"/> to the next; null at the highest level.</summary>
    public long? pkxvalue(int x) => ShopPrices.LevelPrice(Item, x);

    protected internal override void Start() => Refresh();
    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var level = Level;
        var price = pkxvalue(level);
        var state = price is not { } p ? 2 : ShowsAffordable(p, GlobalValue.MyPoint) ? 1 : 0;
        if (level == _shownLevel && state == _shownState) return;
        _shownLevel = level;
        _shownState = state;
        if (price is not { } pr)
        {
            Set(text, MaxTitle);
            Set(buttonText, "Lv Max");
            Look(false, 200);
            return;
        }
        Set(text, Title(level + 1));
        Set(buttonText, pr.ToString(CultureInfo.InvariantCulture) + "pt");
        Look(state == 1, DimAlpha);
    }

    protected abstract string MaxTitle { get; }

    public void ButtonPurchase()
    {
        var level = Level;
        if (pkxvalue(level) is not { } price) return;
        thistime = shop.Now;
        if (Debounced && Within(1000)) return;
        if (shop.InFlight) { shop.Toast(ShopController.BusyToast); return; }
        if (!shop.IsNetworkReachable) { shop.NotConnected(); return; }
        if (!BuysAt(price, GlobalValue.MyPoint))
        {
            _shownState = -1;
            Refresh();
            Look(false, 150);
            return;
        }
        lasttime = thistime;
        shop.TryBegin();
        var deducted = DeductsAtOnce ? (int)price : 0;
        if (deducted > 0) GlobalValue.MyPoint -= deducted;
        shop.Log("仮想通貨の減額開始");
        shop.Backend.Purchase(ShopController.NewRequestId(), Item, level, shop.PendingCreditIds(),
            r => OnSuccess(r), e => OnError(e, deducted));
        PlayPurchase();
    }

    public void OnSuccess(PurchaseResult result)
    {
        shop.Log("仮想通貨の減額に成功");
        shop.Log("変更した仮想通貨のコード : PT");
        shop.Log(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.PtBalance));
        shop.Log(string.Format(CultureInfo.InvariantCulture, "減額した額 : {0}", result.PtSpent));
        Level = result.Level;
        Applied(result.Level);
        GlobalValue.MyPoint = shop.ShownBalance(result.PtBalance, result.AppliedCredits);
        shop.Game?.BalanceSetBySale();
        shop.End();
        _shownState = -1;
        Refresh();
    }

    public void OnError(ShopFailure error, int deducted)
    {
        shop.Log("仮想通貨の減額に失敗\n" + error.Report);
        if (ToastsOnError) shop.Toast(FailToast);
        // Put back only what this press took: credits answered meanwhile stay on the balance.
        if (deducted > 0) GlobalValue.MyPoint = (int)Math.Min(int.MaxValue, (long)GlobalValue.MyPoint + deducted);
        shop.End();
        shop.Resync(error);
        _shownState = -1;
    }
}

/// <summary>The mining level: more pt per dig.</summary>
public sealed class ShopPkxPanel : LevelPanel
{
    protected override string Item => ShopItems.MineLevel;
    protected override int Level { get => GlobalValue.Ptlevel; set => GlobalValue.Ptlevel = value; }
    protected override string Title(int next) => "採掘者Lvアップ(Lv" + next.ToString(CultureInfo.InvariantCulture) + ")";
    protected override string MaxTitle => "採掘者LvアップLv Max";
    protected override bool ShowsAffordable(long price, int balance) => price < balance;
    protected override bool BuysAt(long price, int balance) => price < balance;
    protected override int DimAlpha => 150;
    protected override bool Debounced => false;
    protected override bool DeductsAtOnce => true;
}

/// <summary>The trance time: 0.2 s longer per level.</summary>
public sealed class ShopShortPanel : LevelPanel
{
    protected override string Item => ShopItems.TranceLevel;
    protected override int Level { get => GlobalValue.Trancelevel; set => GlobalValue.Trancelevel = value; }
    protected override string Title(int next) => "トランスタイム(Lv" + next.ToString(CultureInfo.InvariantCulture) + ") +0.2秒";
    protected override string MaxTitle => "トランスタイムLv Max";
    protected override bool ShowsAffordable(long price, int balance) => balance >= price;
    protected override bool BuysAt(long price, int balance) => balance >= price;
    protected override bool ToastsOnError => false;
    protected override void Applied(int level) => GlobalValue.FastMoedTime = ShopPrices.TranceSeconds(level);
}

/// <summary>The wait time: every point cools 0.2 s quicker per level.</summary>
public sealed class ShopTimePanel : LevelPanel
{
    protected override string Item => ShopItems.WaitLevel;
    protected override int Level { get => GlobalValue.ShorTimelevel; set => GlobalValue.ShorTimelevel = value; }
    protected override string Title(int next) => "待ち時間減(Lv" + next.ToString(CultureInfo.InvariantCulture) + ")  -0.2秒";
    protected override string MaxTitle => "待ち時間減Lv Max";
    protected override bool ShowsAffordable(long price, int balance) => price < balance;
    protected override bool BuysAt(long price, int balance) => balance >= price;
    protected override void Applied(int level) => GlobalValue.ShortenTime = ShopPrices.WaitCutSeconds(level);

    protected internal override void Start()
    {
        lasttime = shop.Now;
        base.Start();
    }
}
