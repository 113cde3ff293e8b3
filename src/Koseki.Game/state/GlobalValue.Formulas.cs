using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.State;

// Derived values of the mining economy, computed from the saved keys at every call.
public static partial class GlobalValue
{
    // Shared with the server's credit bound.
    private static readonly IReadOnlyList<int> BuffFactors = Economy.BuffFactors;
    private static readonly IReadOnlyList<int> ShopBuffs = Economy.ShopBuffs;

    /// <summary>Every CrystalKinds value in order of value, NONE last.</summary>
    public static readonly CrystalKinds[] AllCrystalKinds = Enum.GetValues<CrystalKinds>();

    /// <summary>Every CryptoCrystalKinds value in order of value, NONE last.</summary>
    public static readonly CryptoCrystalKinds[] AllCryptoCrystalKinds = Enum.GetValues<CryptoCrystalKinds>();

    private static int Lookup(IReadOnlyList<int> table, CrystalKinds kinds) => (uint)kinds < (uint)table.Count ? table[(int)kinds] : 0;

    /// <summary>pt one dig is worth: the mining level plus every material's buff, +10 % (truncated) under POWER.</summary>
    public static int getMinePt()
    {
        var sum = Ptlevel;
        foreach (var kind in AllCrystalKinds)
            sum = unchecked(sum + caluculatebuff(kind, CrystalBuffLV(kind)));
        if (BonusMode == BonusMode.POWER) sum = (int)(sum * 1.1);
        return sum;
    }

    /// <summary>factor(kind) × (lv − 1); a material at level 1 adds nothing, NONE adds nothing.</summary>
    public static int caluculatebuff(CrystalKinds kinds, int lv) => unchecked(Lookup(BuffFactors, kinds) * (lv - 1));

    /// <summary>The shop's displayed buff of a material (<paramref name="lv"/> is not used).</summary>
    public static int buff(CrystalKinds kinds, int lv) => Lookup(ShopBuffs, kinds);

    /// <summary>The best owned pickaxe: the highest CrystalKinds value whose pickaxe key is not 0; 0 (Stone) for none.</summary>
    public static int getPkxtype()
    {
        var best = 0;
        foreach (var kind in AllCrystalKinds)
            if (CrystalPkxType(kind) != 0) best = (int)kind;
        return best;
    }

    /// <summary>Sets <see cref="isCanUpdateMine"/>: yes when some material count reaches the square of its buff level.</summary>
    public static void isCanPurchaseMine()
    {
        foreach (var kind in AllCrystalKinds)
        {
            var lv = CrystalBuffLV(kind);
            if ((long)Crystal(kind) >= (long)lv * lv)
            {
                isCanUpdateMine = true;
                return;
            }
        }
        isCanUpdateMine = false;
    }

    /// <summary>How many crystal kinds (NONE included in the walk) have been found.</summary>
    public static int CrystalZukanNum()
    {
        var n = 0;
        foreach (var kind in AllCryptoCrystalKinds)
            if (GetInt(KindKey(Keys.ZukanCryptoCrystal, kind), 0) > 0) n++;
        return n;
    }

    /// <summary>"Eth_Mega_Price" as a 64-bit number. A text that is no number gives the default price and a log line.</summary>
    public static long getMegaEthlPrice()
    {
        var text = Eth_Mega_Price;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price)) return price;
        Ambient.Current.Log.Warn($"GlobalValue: Eth_Mega_Price \"{text}\" is not a number; using {Defaults.Eth_Mega_Price}");
        return long.Parse(Defaults.Eth_Mega_Price, CultureInfo.InvariantCulture);
    }

    /// <summary>Trance length for a trance level: 7 s + 0.2 s per level above 1.</summary>
    public static float FastMoedTimeForLevel(int level) => ShopPrices.TranceSeconds(level);

    /// <summary>Cooldown cut for a cooldown level: 0.2 s per level above 1.</summary>
    public static float ShortenTimeForLevel(int level) => ShopPrices.WaitCutSeconds(level);

    /// <summary>A mine point's cooldown: the threshold minus the cut, 3 s less under SHORT. May go below 0.</summary>
    public static float Cooldown(float threshold, float shortenTime, BonusMode bonus) =>
        threshold - shortenTime - (bonus == BonusMode.SHORT ? 3f : 0f);

    /// <summary>The cooldown from the saved state.</summary>
    public static float Cooldown() => Cooldown(Threshold, ShortenTime, BonusMode);
}
