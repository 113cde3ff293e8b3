/*
 * Draws the encyclopedia from the saved counts: entries for materials, entries for crystals, and
 * the completion percentages. The components read the store in every Update through the key arrays
 * of ZukanKeys, and touch their labels only when the value differs from the one last shown. Start
 * calls Update directly so that an entry is filled in at once. The crystal entries take their
 * rarity colours and tiles from CCDetailPanel.
 */
using System.Globalization;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Collection;

/// <summary>Saved keys of every kind, built once: the encyclopedia reads them every frame.</summary>
internal static class ZukanKeys
{
    /// <summary>
    /// The entries look keys up by the numeric value of the kind, so the kind at position i of the
    /// source array must have the value i. An enum with gaps or another order would show the wrong
    /// counts.
    /// </summary>
    public static readonly string[] Found = Build(GlobalValue.AllCrystalKinds, k => GlobalValue.KindKey(GlobalValue.Keys.Zukan, k));
    public static readonly string[] Count = Build(GlobalValue.AllCrystalKinds, k => GlobalValue.KindKey(GlobalValue.Keys.Crystal, k));
    public static readonly string[] CrystalCount = Build(GlobalValue.AllCryptoCrystalKinds, k => GlobalValue.KindKey(GlobalValue.Keys.CryptoCrystal, k));

    private static string[] Build<T>(T[] kinds, Func<T, string> key) where T : struct, Enum
    {
        var keys = new string[kinds.Length];
        for (var i = 0; i < kinds.Length; i++) keys[i] = key(kinds[i]);
        return keys;
    }

    /// <summary>A silhouette: the mineral's shape, darkened.</summary>
    public static readonly Rgba Silhouette = new(0, 0, 0, 0.55f);
}

/// <summary>One material of the encyclopedia: shown once found, with its count; a silhouette before.</summary>
public sealed class CrystalZukanPanel : Component
{
    public Label text = null!, num = null!;
    public CrystalKinds kinds;
    public Image img = null!, bg = null!;
    public string bgsprite1 = "ui/rarity_rare", bgsprite2 = "ui/rarity_normal";
    /// <summary>
    /// Lies below the values Update can produce, -1 included, so the first call draws.
    /// </summary>
    private int _shown = int.MinValue;
    private float _nameSize;

    protected internal override void Awake() => _nameSize = text.FontSize;

    protected internal override void Start() => Update();

    protected internal override void Update()
    {
        var i = (int)kinds;
        var store = Context.Store;
        // Found and held are separate: -1 stands for not yet found and gives the silhouette, while
        // 0 is a material that was found but is used up and still shows its name with a count of
        // 0.
        var count = store.GetInt(ZukanKeys.Found[i], 0) > 0 ? store.GetInt(ZukanKeys.Count[i], 0) : -1;
        if (count == _shown) return;
        _shown = count;
        if (count >= 0)
        {
            bg.Sprite = bgsprite1;
            img.Color = Rgba.White;
            text.text = CryptoCrystalManager.CallStoneName(kinds);
            text.FitWidth(_nameSize);
            num.text = count.ToString(CultureInfo.InvariantCulture) + "個";
        }
        else
        {
            bg.Sprite = bgsprite2;
            img.Color = ZukanKeys.Silhouette;
            text.text = "";
            num.text = "";
        }
    }
}

/// <summary>One crystal of the encyclopedia: shown while held (by count), a silhouette otherwise; a tap opens its detail.</summary>
public sealed class CryptoCrystalZukanPanel : Component
{
    public Label text = null!, num = null!, reality = null!;
    public CryptoCrystalKinds kinds;
    public Image img = null!, bg = null!;
    public string bgsprite2 = "ui/rarity_normal";
    public Position? controller;
    private int _shown = int.MinValue;
    private float _nameSize, _realitySize;

    protected internal override void Awake()
    {
        // Both sizes are taken before FitWidth alters them, so later fits start from the designed
        // size.
        _nameSize = text.FontSize;
        _realitySize = reality.FontSize;
    }

    protected internal override void Start() => Update();

    private int Count => Context.Store.GetInt(ZukanKeys.CrystalCount[(int)kinds], 0);

    protected internal override void Update()
    {
        // A negative stored count is treated as none, which also keeps it clear of the
        // int.MinValue start mark.
        var count = Math.Max(0, Count);
        if (count == _shown) return;
        _shown = count;
        // The held count alone decides here, unlike for materials: a crystal whose count falls
        // back to 0 becomes a silhouette again.
        if (count > 0)
        {
            var word = CryptoCrystalManager.CallReality(kinds);
            bg.Sprite = CCDetailPanel.RarityTileOf(word);
            img.Color = Rgba.White;
            text.text = CryptoCrystalManager.CallName(kinds);
            text.FitWidth(_nameSize);
            num.text = count.ToString(CultureInfo.InvariantCulture) + "体";
            reality.text = word + "(" + CryptoCrystalManager.CallProbability(kinds) + ")";
            reality.Color = CCDetailPanel.RarityColor(word);
            reality.FitWidth(_realitySize);
        }
        else
        {
            bg.Sprite = bgsprite2;
            img.Color = ZukanKeys.Silhouette;
            text.text = "";
            num.text = "";
            reality.text = "";
        }
    }

    /// <summary>Opens the detail view of a held crystal; nothing while none is held.</summary>
    public void openDetailModal()
    {
        // Reads the store again instead of _shown, so the tap goes by the count at that moment.
        if (Count <= 0) return;
        (controller ?? FindObjectOfType<Position>())?.OnCrystalPanelPush(kinds);
    }
}

/// <summary>The completion percentages; the hundredth crystal sets the flag that unlocks the master pickaxe.</summary>
public sealed class ZukanStatus : Component
{
    public Label text = null!, text_cc = null!;
    public int zukancount, zukancount_cc, totalcount = -1, totalcount_cc = -1;
    public float zukan, zukan_cc;
    private float _shown = -1, _shownCc = -1;

    protected internal override void Start() => Update();

    protected internal override void Update()
    {
        var store = Context.Store;
        // The totals start at -1, so one entry of each array is left out of the divisor: 101 keys
        // give a total of 100, and 50 found make 50 percent.
        zukancount = 0; zukancount_cc = 0; totalcount = -1; totalcount_cc = -1;
        for (var i = 0; i < ZukanKeys.Found.Length; i++)
        {
            totalcount++;
            if (store.GetInt(ZukanKeys.Found[i], 0) > 0) zukancount++;
        }
        // The cast comes before the division; with whole numbers 1 / 4 would be 0 instead of 25
        // percent.
        zukan = (float)zukancount / totalcount * 100f;
        for (var i = 0; i < ZukanKeys.CrystalCount.Length; i++)
        {
            totalcount_cc++;
            if (store.GetInt(ZukanKeys.CrystalCount[i], 0) > 0) zukancount_cc++;
        }
        zukan_cc = (float)zukancount_cc / totalcount_cc * 100f;
        // N0 rounds to a whole number, so 99.6 is displayed as 100 although the collection is not
        // complete.
        if (zukan != _shown) { _shown = zukan; text.text = zukan.ToString("N0", CultureInfo.InvariantCulture); }
        if (zukan_cc != _shownCc) { _shownCc = zukan_cc; text_cc.text = zukan_cc.ToString("N0", CultureInfo.InvariantCulture); }
        // Compares the unrounded value, so a displayed 100 is not enough. Equal counts divide to
        // exactly 1, which makes the float comparison exact. The flag is written once and is not
        // reset here if the percentage drops later.
        if (zukan_cc == 100f && GlobalValue.isCompleted != 1) GlobalValue.isCompleted = 1;
    }
}
