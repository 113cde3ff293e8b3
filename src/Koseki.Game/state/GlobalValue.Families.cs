using System.Collections.Concurrent;
using System.Globalization;

namespace Koseki.Game.State;

// Key families: a prefix and a point number, panel number, member name or month label.
public static partial class GlobalValue
{
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of a family member: prefix + member name exactly as the enumeration spells it.</summary>
    // Every caller passes one of the Keys prefixes, so the few keys are made once and kept: the shop's
    // level line walks every material's keys twice a second.
    private static readonly ConcurrentDictionary<(string, CrystalKinds), string> CrystalKeys = new();
    private static readonly ConcurrentDictionary<(string, CryptoCrystalKinds), string> CryptoKeys = new();

    public static string KindKey(string prefix, CrystalKinds kinds) =>
        CrystalKeys.TryGetValue((prefix, kinds), out var key) ? key
            : CrystalKeys.GetOrAdd((prefix, kinds), static k => k.Item1 + k.Item2.ToString());

    public static string KindKey(string prefix, CryptoCrystalKinds kinds) =>
        CryptoKeys.TryGetValue((prefix, kinds), out var key) ? key
            : CryptoKeys.GetOrAdd((prefix, kinds), static k => k.Item1 + k.Item2.ToString());

    // Mine points
    public static ButtonState GetButtonStatus(int button_no) => (ButtonState)GetInt(Keys.ButtonStatus + N(button_no), Defaults.ButtonStatus);
    public static void SetButtonStatus(int button_no, ButtonState mode) => SetInt(Keys.ButtonStatus + N(button_no), (int)mode);
    public static ButtonMode GetButtonMode(int button_no) => (ButtonMode)GetInt(Keys.ButtonMode + N(button_no), 0);
    public static void SetButtonMode(int button_no, ButtonMode mode) => SetInt(Keys.ButtonMode + N(button_no), (int)mode);
    public static CrystalKinds GetButtonCrystal(int button_no) => (CrystalKinds)GetInt(Keys.ButtonCrystal + N(button_no), Defaults.ButtonCrystal);
    public static void SetButtonCrystal(int button_no, CrystalKinds kinds) => SetInt(Keys.ButtonCrystal + N(button_no), (int)kinds);
    public static CryptoCrystalKinds GetCryptoCrystal(int button_no) => (CryptoCrystalKinds)GetInt(Keys.CryptoButtonCrystal + N(button_no), Defaults.CryptoButtonCrystal);
    public static void SetCryptoCrystal(int button_no, CryptoCrystalKinds kinds) => SetInt(Keys.CryptoButtonCrystal + N(button_no), (int)kinds);

    // Special shop panels
    public static int GetPanel(int c) => GetInt(Keys.ShopPanel + N(c), 0);
    public static int GetPanel(PanelKinds c) => GetPanel((int)c);
    /// <summary>Marks the panel bought; it always stores 1.</summary>
    public static void SetPanel(int c) => SetInt(Keys.ShopPanel + N(c), 1);
    public static void SetPanel(PanelKinds c) => SetPanel((int)c);

    // Materials
    public static int Crystal(CrystalKinds kinds) => GetInt(KindKey(Keys.Crystal, kinds), 0);
    public static void SetCrystal(CrystalKinds kinds, int counts) => SetInt(KindKey(Keys.Crystal, kinds), counts);
    public static void AddButtonCrystal(CrystalKinds kinds) => AddInt(KindKey(Keys.Crystal, kinds), 0, 1);
    public static int CrystalBuffLV(CrystalKinds kinds) => GetInt(KindKey(Keys.CrystalBuffLv, kinds), Defaults.CrystalBuffLv);
    public static void AddCrystalBUffLV(CrystalKinds kinds) => AddInt(KindKey(Keys.CrystalBuffLv, kinds), Defaults.CrystalBuffLv, 1);
    public static int CrystalPkxType(CrystalKinds kinds) => GetInt(KindKey(Keys.CrystalPkxType, kinds), 0);
    public static void SetCrystalPkxType(CrystalKinds kinds, int value) => SetInt(KindKey(Keys.CrystalPkxType, kinds), value);

    // Crystals
    public static void AddCryptoCrystal(CryptoCrystalKinds kinds) => AddInt(KindKey(Keys.CryptoCrystal, kinds), 0, 1);

    // Months
    public static int GachaCount(string ym) => GetInt(Keys.GachaCount + ym, 0);
    public static void SetGachaCount(string ym, int value) => SetInt(Keys.GachaCount + ym, value);
    public static int GetTotalCount(string ym) => GetInt(Keys.TotalCount + ym, 0);
    /// <summary>Adds <paramref name="count"/> to the month's total (it does not replace it).</summary>
    public static void SetTotalCount(string ym, int count) => AddInt(Keys.TotalCount + ym, 0, count);
    /// <summary>Nothing writes this family, so it reads 1.</summary>
    public static int GetTotalTap(string ym) => GetInt(Keys.ScoreKey + ym, Defaults.TotalTap);
}
