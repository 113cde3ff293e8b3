/*
 * Pins down how GlobalValue maps its properties and methods to keys in the preference store: the
 * defaults, the key names, the stored numbers and the inverted flags. Each test opens a
 * StateTestHost, which makes a fresh file store current, then works through GlobalValue and looks
 * at the raw keys in h.Store, or the other way round. Saved games depend on these names and
 * numbers, so a changed key or enum value makes existing saves read differently.
 */
using Koseki.Game.State;

namespace Koseki.Game.Tests.State;

public class GlobalValueTests
{
    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        using var h = new StateTestHost();
        for (var no = 0; no < 32; no++)
        {
            Assert.Equal(ButtonState.OnPush, GlobalValue.GetButtonStatus(no));
            Assert.Equal(ButtonMode.Normal, GlobalValue.GetButtonMode(no));
            Assert.Equal(CrystalKinds.NONE, GlobalValue.GetButtonCrystal(no));
            Assert.Equal(CryptoCrystalKinds.Iron, GlobalValue.GetCryptoCrystal(no));
            Assert.Equal(GlobalValue.date1, GlobalValue.DecodeDate(GlobalValue.GetButtonLasttime(no)));
        }
        Assert.Equal(1, GlobalValue.Ptlevel);
        Assert.Equal(1, GlobalValue.getMinePt());
        // These flags read true without a key because they are stored inverted, with a missing key
        // counting as 0, which means yes.
        Assert.True(GlobalValue.isSE && GlobalValue.isBGM && GlobalValue.isVive && GlobalValue.isLine && GlobalValue.isTrancePanelOn);
        Assert.True(GlobalValue.isBot && GlobalValue.isGoingUpdate && GlobalValue.isUpdateVersion && GlobalValue.isNonAd);
        Assert.True(GlobalValue.isCanUpdateMine && GlobalValue.isUpdateResult && GlobalValue.isNotificationUpdate);
        Assert.True(GlobalValue.isDiplayYellow && GlobalValue.isDiplayRed && GlobalValue.isDiplayTrance);
        foreach (var text in new[] { GlobalValue.GetMineLasttime(), GlobalValue.GetDefaulttime(), GlobalValue.GetBonusStarttime(), GlobalValue.GetTranceLasttime() })
            Assert.Equal(new DateTime(2010, 8, 18, 16, 32, 0), GlobalValue.DecodeDate(text));
        Assert.Equal(GlobalValue.date1, GlobalValue.GetNonAdTime());
        Assert.Equal(15f, GlobalValue.Threshold);
        Assert.Equal(7f, GlobalValue.FastMoedTime);
        Assert.Equal(10f, GlobalValue.FastModeCounter);
        Assert.Equal((154, 300, 910000, 995000, 905000), (GlobalValue.ADMOB_VALVE, GlobalValue.UNITY_VALVE, GlobalValue.YELLOW_LINE, GlobalValue.RED_LINE, GlobalValue.TRANCE_LINE));
        Assert.Equal(("1", "-", "2020年5月", "1", "0"), (GlobalValue.isInReview, GlobalValue.ReportText, GlobalValue.LotoUpdateDate, GlobalValue.MyNotificationUpdateVersion, GlobalValue.MyTotalPoint));
        // The tap total starts at 1, unlike the total count of a month, which starts at 0.
        Assert.Equal(1, GlobalValue.GetTotalTap("2020年8月"));
        Assert.Equal(BonusMode.NONE, GlobalValue.BonusMode);
        Assert.Equal(0, GlobalValue.getPkxtype());
        Assert.Equal(0, GlobalValue.CrystalZukanNum());
        // Must stay last, after all the reads, to prove that no getter saves its default. Code
        // elsewhere can then use HasKey to tell a value that was never set from one that was.
        Assert.Equal(0, h.Store.Count); // reading writes nothing
    }

    [Fact]
    public void Inverted_flags_store_0_for_yes_and_a_deleted_key_reads_yes()
    {
        using var h = new StateTestHost();
        GlobalValue.isSE = false;
        Assert.Equal(1, h.Store.GetInt("isSE"));
        Assert.False(GlobalValue.isSE);
        GlobalValue.isSE = true;
        // The default of 9 tells a stored 0 apart from a missing key, which would otherwise look
        // the same.
        Assert.Equal(0, h.Store.GetInt("isSE", 9));
        GlobalValue.isSE = false;
        h.Store.DeleteKey("isSE");
        Assert.True(GlobalValue.isSE);
    }

    /// <summary>
    /// Kinds of crystal go into the key by enum member name, while panels go in by number, and
    /// button values are stored as numbers. Renaming a member of the first sort or renumbering one
    /// of the others would lose or change saved data.
    /// </summary>
    [Fact]
    public void Families_use_the_member_name_and_the_adders_count_from_the_default()
    {
        using var h = new StateTestHost();
        GlobalValue.AddButtonCrystal(CrystalKinds.Opale);
        GlobalValue.AddButtonCrystal(CrystalKinds.Opale);
        Assert.Equal(2, h.Store.GetInt("CrystalOpale"));
        Assert.False(h.Store.HasKey("CrystalOpal"));

        // Buff levels start at 1, so one addition stores 2, while crystal counts start at 0.
        GlobalValue.AddCrystalBUffLV(CrystalKinds.Ruby);
        Assert.Equal(2, h.Store.GetInt("CrystalBuffLvRuby"));

        GlobalValue.AddCryptoCrystal(CryptoCrystalKinds.Cassitrite);
        Assert.Equal(1, h.Store.GetInt("CryptoCrystalCassitrite"));

        GlobalValue.SetPanel(PanelKinds.GATYA_2);
        // GATYA_2 has the number 16, and that number, not the name, ends the key.
        Assert.Equal(1, h.Store.GetInt("ShopPanel16"));
        GlobalValue.SetButtonStatus(7, ButtonState.Stay);
        Assert.Equal(0, h.Store.GetInt("ButtonStatus7", 9));
        GlobalValue.SetCryptoCrystal(31, CryptoCrystalKinds.Hauynite);
        // The 31 in the key is the button, and the 77 is the number of Hauynite.
        Assert.Equal(77, h.Store.GetInt("CryptoButtonCrystal31"));
    }

    /// <summary>
    /// Despite its name, SetTotalCount adds to what is stored: 10 + 5 + 5 gives 20. Calling it with
    /// a running total would count earlier digs again.
    /// </summary>
    [Fact]
    public void SetTotalCount_adds_to_the_month()
    {
        using var h = new StateTestHost();
        h.Store.SetInt("TotalCount2020年8月", 10);
        GlobalValue.SetTotalCount("2020年8月", 5);
        GlobalValue.SetTotalCount("2020年8月", 5);
        Assert.Equal(20, GlobalValue.GetTotalCount("2020年8月"));
        Assert.Equal(0, GlobalValue.GetTotalCount("2020年9月"));
    }

    /// <summary>
    /// Both properties share the key PtLevel, so writing either changes the other.
    /// </summary>
    [Fact]
    public void MinePt_and_Ptlevel_are_one_key()
    {
        using var h = new StateTestHost();
        GlobalValue.MinePt = 12;
        Assert.Equal(12, GlobalValue.Ptlevel);
        Assert.Equal(12, h.Store.GetInt("PtLevel"));
    }

    [Fact]
    public void MyTotalPoint_without_text_stores_empty()
    {
        using var h = new StateTestHost();
        GlobalValue.MyTotalPoint = null;
        // The default "x" would come back if the null had removed or skipped the key.
        Assert.Equal("", h.Store.GetString("MyTotalPoint", "x"));
    }

    [Fact]
    public void Mega_price_is_64_bit_and_a_bad_text_falls_back_to_the_default()
    {
        using var h = new StateTestHost();
        // The default is above int.MaxValue, 2,147,483,647, so an int anywhere on the way would
        // overflow.
        Assert.Equal(3_000_000_000L, GlobalValue.getMegaEthlPrice());
        Assert.True(GlobalValue.getMegaEthlPrice() > int.MaxValue);
        GlobalValue.Eth_Mega_Price = "-12";
        Assert.Equal(-12L, GlobalValue.getMegaEthlPrice());
        // Read as an exponent, this text would give the same 3,000,000,000 as the default. Only
        // the log line checked below shows that parsing failed and the default was used.
        GlobalValue.Eth_Mega_Price = "3e9";
        Assert.Equal(3_000_000_000L, GlobalValue.getMegaEthlPrice());
        Assert.Contains(h.Log.Lines, l => l.Contains("Eth_Mega_Price"));
    }

    [Fact]
    public void State_survives_a_restart_of_the_store()
    {
        using var h = new StateTestHost();
        GlobalValue.MyPoint = 123;
        GlobalValue.MyEth = 0.25f;
        // Set to false because true is also what a lost key would read.
        GlobalValue.isVive = false;
        GlobalValue.SetGachaCount("2020年8月", 3);
        h.Reopen();
        Assert.Equal(123, GlobalValue.MyPoint);
        Assert.Equal(0.25f, GlobalValue.MyEth);
        Assert.False(GlobalValue.isVive);
        Assert.Equal(3, GlobalValue.GachaCount("2020年8月"));
    }
}
