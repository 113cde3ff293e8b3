/*
 * Shop rows paid for with mined materials, plus the free master pickaxe. Each panel polls the
 * stored state every frame but rewrites its labels only when a remembered key or state differs. A
 * press on a material row reads the stored count again, spends it locally, saves, and only then
 * reports the remainder to the game's backend and queues the purchase in the shop's outbox. The
 * master row only sets a flag and reports it.
 */
using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.State;

namespace Koseki.Game.Shop;

/// <summary>
/// A material's buff level, bought with L² of that material. The materials are spent here; the
/// server is told of the new level through the shop's outbox and takes it only as one above its own.
/// </summary>
public sealed class ShopAssetPanel : ShopPanel
{
    public CrystalKinds kinds;
    public string VCKey = "";
    public int temp, templv;
    private string _countKey = "", _levelKey = "";
    /// <summary>
    /// Starts at a value that no count and level of zero or more can pack to, so the first Refresh
    /// draws.
    /// </summary>
    private long _shown = long.MinValue;

    protected internal override void Awake()
    {
        // The store keys are built once from kinds, so kinds must be set before the component
        // wakes; a later change would leave the keys on the old material.
        base.Awake();
        _countKey = GlobalValue.KindKey(GlobalValue.Keys.Crystal, kinds);
        _levelKey = GlobalValue.KindKey(GlobalValue.Keys.CrystalBuffLv, kinds);
    }

    protected internal override void Start()
    {
        VCKey = ((CrystalSymbol)(int)kinds).ToString();
        shop.Log(VCKey);
        Refresh();
    }

    protected internal override void Update() => Refresh();

    private int Count => Context.Store.GetInt(_countKey, 0);
    private int Level => Context.Store.GetInt(_levelKey, 1);

    private void Refresh()
    {
        int n = Count, lv = Level;
        // Packs both values into one number to compare: the count in the high 32 bits, the level
        // in the low 32. A count of 3 at level 2 gives 12884901890. The uint cast keeps the
        // level's sign from spreading into the count.
        var key = ((long)n << 32) | (uint)lv;
        if (key == _shown) return;
        _shown = key;
        var price = ShopPrices.Buff(lv);
        Set(text, kinds + "の恩恵:Lv" + N(lv + 1) + "\n採掘の生産力 +" + N(GlobalValue.buff(kinds, lv + 1)) + "pt");
        if (n >= price)
        {
            Set(buttonText, N(price) + "個");
            Look(true);
        }
        else
        {
            Set(buttonText, N(n) + "\n<size=40><color=#cccccc>/" + N(price) + "個</color></size>");
            Look(false, 200);
        }
    }

    public void ButtonPurchase()
    {
        if (!shop.IsNetworkReachable) { shop.NotConnected(); return; }
        thistime = shop.Now;
        // Unlike the pt panels, this refuses without a toast. Here lasttime moves only on a
        // purchase, so refused presses do not restart the wait.
        if (Within(1200) || shop.InFlight) return;
        int n = Count, lv = Level;
        temp = n;
        templv = lv;
        var price = ShopPrices.Buff(lv);
        if (n >= price)
        {
            lasttime = thistime;
            GlobalValue.SetCrystal(kinds, (int)(n - price));
            GlobalValue.AddCrystalBUffLV(kinds);
            Context.Store.Save();
            shop.Game?.Backend.UpdateUserData(kinds.ToString(), N(n - price));
            // The outbox gets the level the price came from, not the new one. By the L² rule, 10
            // pieces at level 3 leave 1, and 3 is sent.
            shop.Outbox.Add(ShopItems.BuffPrefix + kinds, lv);
            PlayPurchase();
        }
        // Reached by every press that passes the guards, also when there was too little material.
        GlobalValue.isCanPurchaseMine();
    }

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A pickaxe: five of its material; rarer drops once owned. It grants no buff level.</summary>
public sealed class ShopSpecialAssetPanel : ShopPanel
{
    public string title = "", kind = "";
    public CrystalKinds kinds;
    private string _countKey = "", _ownKey = "";
    private long _shown = long.MinValue;

    protected internal override void Awake()
    {
        base.Awake();
        _countKey = GlobalValue.KindKey(GlobalValue.Keys.Crystal, kinds);
        _ownKey = GlobalValue.KindKey(GlobalValue.Keys.CrystalPkxType, kinds);
    }

    protected internal override void Start() => Refresh();
    protected internal override void Update() => Refresh();

    private int Count => Context.Store.GetInt(_countKey, 0);
    private bool Owned => Context.Store.GetInt(_ownKey, 0) == 1;

    private void Refresh()
    {
        var n = Count;
        // Owning the pickaxe maps to -1, which no real count equals, so later changes of the count
        // cause no redraw.
        var key = Owned ? -1L : n;
        if (key == _shown) return;
        _shown = key;
        Set(text, title + "\nよりレアな鉱石が掘れます。");
        if (Owned)
        {
            Set(buttonText, "獲得済");
            Look(false, 200);
        }
        else if (n >= ShopItems.PickaxePrice)
        {
            // The 5 is written out in both labels while the checks use ShopItems.PickaxePrice; a
            // new price must be changed in all of them.
            Set(buttonText, kind + "  " + "5" + "個");
            Look(true);
        }
        else
        {
            Set(buttonText, kind + "  " + n.ToString(CultureInfo.InvariantCulture) + "個<size=35><color=#cccccc>/" + "5" + "個</color></size>");
            Look(false, 200);
        }
    }

    public void ButtonPurchase()
    {
        thistime = shop.Now;
        if (Within(1000)) return;
        if (!shop.IsNetworkReachable) { shop.NotConnected(); return; }
        var n = Count;
        // Ownership is read from the store, not from what the button shows, so a press after the
        // purchase spends nothing. With exactly PickaxePrice pieces the purchase goes through and
        // leaves 0.
        if (Owned || n < ShopItems.PickaxePrice) return;
        lasttime = thistime;
        GlobalValue.SetCrystal(kinds, n - ShopItems.PickaxePrice);
        GlobalValue.SetCrystalPkxType(kinds, 1);
        Context.Store.Save();
        shop.Game?.Backend.UpdateUserData(kinds.ToString(), (n - ShopItems.PickaxePrice).ToString(CultureInfo.InvariantCulture));
        shop.Outbox.Add(ShopItems.PickaxePrefix + kinds, 0);
        PlayPurchase();
    }
}

/// <summary>The master pickaxe: a free certificate once the crystal collection is complete.</summary>
public sealed class MasterPanel : ShopPanel
{
    public const string CongratsToast = "コンプリートおめでとうございます！\n\nマスターのツルハシを送ります!!";
    public string title = "", kind = "";
    public CrystalKinds kinds;
    /// <summary>The row the panel hides while the collection is not complete.</summary>
    public Platform.Element row = null!;
    private int _shown = -1;

    protected internal override void Start() => Refresh();
    protected internal override void LateUpdate() => Refresh();

    /// <summary>Runs from the page too: a hidden panel gets no frame of its own.</summary>
    public void Refresh()
    {
        // Owned wins over complete: 2 is owned, 1 is ready to claim, 0 is incomplete and hides the
        // row.
        var state = GlobalValue.isMasterPkx == 1 ? 2 : GlobalValue.isCompleted == 1 ? 1 : 0;
        // Done before the early return, so the row's visibility is corrected even when the state
        // has not changed.
        if (row.ActiveSelf != (state != 0)) row.SetActive(state != 0);
        if (state == _shown) return;
        _shown = state;
        if (state == 2)
        {
            Set(text, title + "\nタプランマスターの証です。");
            Set(buttonText, "購入済");
            buttonImage.Color = new Platform.Rgba(0, 0, 0, 200 / 255f);
            buttonText.Color = DimLabel;
        }
        else if (state == 1)
        {
            Set(text, title + "\nマスターの証");
            Set(buttonText, "GETする");
            Look(true);
        }
    }

    public void ButtonPurchase()
    {
        if (!shop.IsNetworkReachable) { shop.NotConnected(); return; }
        // Setting the flag below is what makes a second press stop here.
        if (GlobalValue.isCompleted == 0 || GlobalValue.isMasterPkx == 1) return;
        GlobalValue.isMasterPkx = 1;
        shop.Game?.Backend.UpdateUserData("isMaster", "1");
        PlayPurchase();
        shop.Toast(CongratsToast);
    }
}
