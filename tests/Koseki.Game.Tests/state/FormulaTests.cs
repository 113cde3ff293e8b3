/*
 * Checks the arithmetic GlobalValue does on levels, crystals and pickaxes. Tests that depend on
 * saved state first open a StateTestHost, which makes an empty store current, then seed it through
 * GlobalValue or by raw key and read the result back. The buff and level formulas get everything
 * from their arguments and open no host.
 */
using Koseki.Game.State;

namespace Koseki.Game.Tests.State;

public class FormulaTests
{
    /// <summary>
    /// A kind adds its factor times its level minus one, and POWER multiplies the whole sum by 1.1
    /// before the fraction is dropped. In the PinkDiamond row 1 + 30 + 20 + 10 + 10 gives 71, as
    /// NONE adds nothing even at level 50.
    /// </summary>
    [Theory]
    [InlineData(1, "", false, 1)]                       // a new player
    [InlineData(1, "", true, 1)]                        // 1.1 truncated
    [InlineData(12, "Ruby=3,Stone=4", false, 45)]       // 12 + 15×2 + 1×3
    [InlineData(12, "Ruby=3,Stone=4", true, 49)]        // 49.5 truncated
    [InlineData(10, "", true, 11)]
    [InlineData(15, "", true, 16)]
    [InlineData(1, "PinkDiamond=2,Diamond=2,Emerald=2,Sapphire=2,NONE=50", false, 71)]
    [InlineData(1, "Opale=1,Ruby=1", false, 1)]         // level 1 adds nothing
    public void Pt_per_dig(int ptLevel, string levels, bool power, int expected)
    {
        using var h = new StateTestHost();
        GlobalValue.Ptlevel = ptLevel;
        foreach (var pair in levels.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, lv) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
            h.Store.SetInt("CrystalBuffLv" + name, lv);
        }
        if (power) GlobalValue.BonusMode = BonusMode.POWER;
        Assert.Equal(expected, GlobalValue.getMinePt());
    }

    /// <summary>
    /// The credited buff is factor × (level − 1), so Ruby gives 0 at level 1 and 45 at level 4. The
    /// number from buff is separate, 7 for Ruby, and cannot be derived from the factor.
    /// </summary>
    [Theory]
    [InlineData(CrystalKinds.Stone, 1, 1)]
    [InlineData(CrystalKinds.Opale, 5, 5)]
    [InlineData(CrystalKinds.Ruby, 15, 7)]
    [InlineData(CrystalKinds.Emerald, 10, 7)]
    [InlineData(CrystalKinds.Sapphire, 10, 7)]
    [InlineData(CrystalKinds.Diamond, 20, 10)]
    [InlineData(CrystalKinds.PinkDiamond, 30, 20)]
    [InlineData(CrystalKinds.NONE, 0, 0)]
    [InlineData((CrystalKinds)(-1), 0, 0)]
    public void Credited_factor_and_shop_buff(CrystalKinds kind, int factor, int shown)
    {
        Assert.Equal(0, GlobalValue.caluculatebuff(kind, 1));
        Assert.Equal(factor * 3, GlobalValue.caluculatebuff(kind, 4));
        Assert.Equal(shown, GlobalValue.buff(kind, 99));
    }

    /// <summary>
    /// Rank decides, not the order of purchase: Gold with Ruby gives 10 both ways.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("Gold,Ruby", 10)]
    [InlineData("Ruby,Gold", 10)]
    [InlineData("Gold,Crystal", 6)]
    [InlineData("Jade", 5)]
    [InlineData("Diamond,NONE", 15)]
    public void Best_pickaxe_is_the_highest_owned(string owned, int expected)
    {
        using var h = new StateTestHost();
        foreach (var name in owned.Split(',', StringSplitOptions.RemoveEmptyEntries))
            GlobalValue.SetCrystalPkxType(Enum.Parse<CrystalKinds>(name), 1);
        Assert.Equal(expected, GlobalValue.getPkxtype());
    }

    /// <summary>
    /// An item reads kind=crystals/level. One kind holding at least level squared crystals is
    /// enough: at level 3, 9 passes and 8 does not.
    /// </summary>
    [Theory]
    [InlineData("Stone=3/2,Onyx=9/3", true)]   // 3 < 4, 9 ≥ 9
    [InlineData("Stone=3/2,Onyx=8/3", false)]
    [InlineData("", false)]
    [InlineData("PinkDiamond=1/1", true)]
    public void Shop_badge(string stock, bool expected)
    {
        using var h = new StateTestHost();
        // Starting from the opposite value proves that the call below writes the flag in both
        // outcomes.
        GlobalValue.isCanUpdateMine = !expected;
        foreach (var item in stock.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kind = Enum.Parse<CrystalKinds>(item.Split('=')[0]);
            var parts = item.Split('=')[1].Split('/');
            GlobalValue.SetCrystal(kind, int.Parse(parts[0]));
            h.Store.SetInt(GlobalValue.KindKey(GlobalValue.Keys.CrystalBuffLv, kind), int.Parse(parts[1]));
        }
        GlobalValue.isCanPurchaseMine();
        Assert.Equal(expected, GlobalValue.isCanUpdateMine);
    }

    [Fact]
    public void Crystals_found_count_each_kind_once()
    {
        using var h = new StateTestHost();
        h.Store.SetInt("Zukan_CRYPTOCRYSTALIron", 1);
        h.Store.SetInt("Zukan_CRYPTOCRYSTALHauynite", 1);
        h.Store.SetInt("Zukan_CRYPTOCRYSTALNONE", 1);
        h.Store.SetInt("Zukan_CRYPTOCRYSTALGold", 0);
        // Five more Irons must not raise the total by five.
        for (var i = 0; i < 5; i++) GlobalValue.AddCryptoCrystal(CryptoCrystalKinds.Iron);
        Assert.Equal(3, GlobalValue.CrystalZukanNum());
    }

    /// <summary>
    /// Each level above 1 adds 0.2 to both the trance time and the cut. SHORT takes off 3 more, so
    /// level 11 gives 15 − 2 − 3 = 10, and the cooldown may go below zero.
    /// </summary>
    [Theory]
    [InlineData(1, 7f, 0f, BonusMode.NONE, 15f)]
    [InlineData(2, 7.2f, 0.2f, BonusMode.NONE, 14.8f)]
    [InlineData(11, 9f, 2f, BonusMode.SHORT, 10f)]
    [InlineData(76, 22f, 15f, BonusMode.NONE, 0f)]
    [InlineData(76, 22f, 15f, BonusMode.SHORT, -3f)]
    public void Level_effects(int level, float trance, float cut, BonusMode bonus, float cooldown)
    {
        Assert.Equal(trance, GlobalValue.FastMoedTimeForLevel(level), 4);
        Assert.Equal(cut, GlobalValue.ShortenTimeForLevel(level), 4);
        Assert.Equal(cooldown, GlobalValue.Cooldown(15f, GlobalValue.ShortenTimeForLevel(level), bonus), 4);
    }
}
