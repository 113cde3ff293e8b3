using System.Globalization;
using Koseki.Game.Audio;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Shop;

/// <summary>The shop's three tabs: levels (pkx), materials (mine) and the special shop.</summary>
public sealed class ShopTabController : Component
{
    public Image pkxbutton = null!, specialbutton = null!, minebutton = null!;
    public Element pkxscrollView = null!, specialscrollView = null!, minescrollView = null!;

    protected internal override void Start() => Select(0);

    public void pkxtabbuttonEvent() { Select(0); Click(); }
    public void minestabbuttonEvent() { Select(1); Click(); }
    public void specialtabbuttonEvent() { Select(2); Click(); }

    private static void Click() => SoundManager.Instance?.PlaySe(SoundNames.Click);

    /// <summary>0 levels, 1 materials, 2 special.</summary>
    public int Selected { get; private set; } = -1;

    private void Select(int tab)
    {
        Selected = tab;
        pkxscrollView.SetActive(tab == 0);
        minescrollView.SetActive(tab == 1);
        specialscrollView.SetActive(tab == 2);
        pkxbutton.Color = tab == 0 ? Rgba.White : new Rgba(1, 1, 1, 0);
        minebutton.Color = tab == 1 ? Rgba.White : new Rgba(1, 1, 1, 0);
        specialbutton.Color = tab == 2 ? Rgba.White : new Rgba(1, 1, 1, 0);
    }
}

/// <summary>The shop's balance: both pt balances as one 64-bit sum.</summary>
public sealed class ShopStatus : Component
{
    public Label text = null!;
    private long _shown = long.MinValue;

    protected internal override void Start() => Update();

    protected internal override void Update()
    {
        var sum = (long)GlobalValue.MyPoint + GlobalValue.MyPoint2;
        if (sum == _shown) return;
        _shown = sum;
        text.text = sum.ToString("N0", CultureInfo.InvariantCulture) + " pt";
    }
}

/// <summary>The mining level shown over the shop.</summary>
public sealed class Pkx : Component
{
    public Label scoreText = null!;
    public int pkx;
    private long _shown = long.MinValue;

    protected internal override void Start() => Update();

    protected internal override void Update()
    {
        // pt per dig walks every material's key: worked out twice a second, not every frame.
        if (Host.FrameCount % 30 != 0 && _shown != long.MinValue && (int)(_shown >> 32) == GlobalValue.Ptlevel) return;
        int lv = GlobalValue.Ptlevel, perDig = GlobalValue.getMinePt();
        var key = ((long)lv << 32) | (uint)perDig;
        if (key == _shown) return;
        _shown = key;
        scoreText.text = "採掘Lv " + lv.ToString(CultureInfo.InvariantCulture) + "　1回 " + perDig.ToString(CultureInfo.InvariantCulture) + "pt";
    }
}

/// <summary>Marks the badge object: shown while some buff level can be bought.</summary>
public sealed class NotificationPkx : Component
{
    public Element badge = null!;

    protected internal override void Update()
    {
        var on = GlobalValue.isCanUpdateMine;
        if (badge.ActiveSelf != on) badge.SetActive(on);
    }
}

/// <summary>What the three levels do now: the trance length and a point's cooldown.</summary>
public sealed class LevelSummary : Component
{
    public Label text = null!;
    private (float, float) _shown = (-1, -1);

    protected internal override void Update()
    {
        var now = (GlobalValue.FastMoedTime, GlobalValue.Cooldown());
        if (now == _shown) return;
        _shown = now;
        text.text = "トランス時間 " + now.Item1.ToString("0.0", CultureInfo.InvariantCulture) + "秒　／　待ち時間 "
            + Math.Max(0, now.Item2).ToString("0.0", CultureInfo.InvariantCulture) + "秒";
    }
}
