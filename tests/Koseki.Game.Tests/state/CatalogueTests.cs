/*
 * Pins the crystal catalogue: enum numbers, names, rarities, descriptions, and the drop table the
 * probability texts must agree with. CryptoCrystalManager supplies the texts and CrystalDropTable
 * the weights, rows and draw ranges. The tests cross-check the two, so a changed weight needs its
 * text changed as well. Values outside the catalogue must give empty texts and not throw.
 */
using System.Globalization;
using Koseki.Game.State;

namespace Koseki.Game.Tests.State;

public class CatalogueTests
{
    /// <summary>
    /// The values 0 to 99, which leaves out NONE at 100.
    /// </summary>
    private static readonly CryptoCrystalKinds[] Crystals = Enumerable.Range(0, 100).Select(i => (CryptoCrystalKinds)i).ToArray();

    [Fact]
    public void Enumerations_have_the_saved_member_names()
    {
        // 100 crystals and NONE. The numbers below fix positions as well as names, so inserting or
        // reordering a member fails here.
        Assert.Equal(101, Enum.GetValues<CryptoCrystalKinds>().Length);
        Assert.Equal(100, (int)CryptoCrystalKinds.NONE);
        Assert.Equal(16, Enum.GetValues<CrystalKinds>().Length);
        Assert.Equal(9, (int)CrystalKinds.Opale);
        Assert.Equal(57, (int)CryptoCrystalKinds.Cassitrite);
        Assert.Equal(16, (int)PanelKinds.GATYA_2);
        Assert.Equal(3, (int)NONAD_PROMO.FORTH_TWEET);
        Assert.Equal(3, (int)Manager.GameState.Over);
        Assert.Equal(Enum.GetNames<CrystalKinds>().Length, Enum.GetNames<CrystalSymbol>().Length);
    }

    /// <summary>
    /// The four counts add up to 100, so no crystal is left without a rarity.
    /// </summary>
    [Theory]
    [InlineData("ノーマル", 18)]
    [InlineData("レア", 12)]
    [InlineData("スーパーレア", 40)]
    [InlineData("ウルトラレア", 30)]
    public void Rarity_counts(string rarity, int count) =>
        Assert.Equal(count, Crystals.Count(k => CryptoCrystalManager.CallReality(k) == rarity));

    [Fact]
    public void Every_probability_text_is_its_drop_weight_over_210000()
    {
        foreach (var k in Crystals)
        {
            // Decimal arithmetic keeps the rounding exact. Iron covers draws 0 to 13,848, a weight
            // of 13,849, and 13,849 * 100 / 210,000 = 6.594..., shown as 6.59%. The "0.##" format
            // drops trailing zeros, which is why zinc reads 2.2%.
            var percent = Math.Round(CrystalDropTable.WeightOf(k) * 100m / CrystalDropTable.TotalWeight, 2);
            var expected = percent.ToString("0.##", CultureInfo.InvariantCulture) + "%";
            Assert.True(expected == CryptoCrystalManager.CallProbability(k), $"{k}: {CryptoCrystalManager.CallProbability(k)} vs {expected}");
        }
    }

    [Fact]
    public void The_drop_table_covers_every_crystal_once_and_sums_to_210000()
    {
        Assert.Equal(100, CrystalDropTable.Count);
        // Both sides are sorted, so the table may list crystals in any order, but a missing or
        // repeated one breaks the match.
        Assert.Equal(Crystals.Order(), Enumerable.Range(0, 100).Select(i => CrystalDropTable.Row(i).Crystal).Order());
        Assert.Equal(210_000, CrystalDropTable.Row(99).Below);
        // Each row starts where the one before it ends, which rules out gaps and overlaps between
        // rows.
        for (var i = 1; i < 100; i++) Assert.Equal(CrystalDropTable.Row(i - 1).Below, CrystalDropTable.Row(i).From);
    }

    /// <summary>
    /// Values on both sides of row edges. From is inclusive and Below exclusive, so 13,848 is the
    /// last draw for iron and 13,849 the first for copper.
    /// </summary>
    [Theory]
    [InlineData(0, CryptoCrystalKinds.Iron)]
    [InlineData(13_848, CryptoCrystalKinds.Iron)]
    [InlineData(13_849, CryptoCrystalKinds.Copper)]
    [InlineData(79_314, CryptoCrystalKinds.Titanite)]
    [InlineData(79_315, CryptoCrystalKinds.Magnetite)]
    [InlineData(79_408, CryptoCrystalKinds.Magnetite)]
    [InlineData(171_827, CryptoCrystalKinds.Silver)]
    [InlineData(171_828, CryptoCrystalKinds.Onyx)]
    [InlineData(209_999, CryptoCrystalKinds.Hauynite)]
    public void Draw_values_fall_in_their_rows(int b, CryptoCrystalKinds expected) =>
        Assert.Equal(expected, CrystalDropTable.Lookup(b));

    /// <summary>
    /// The range is the number of draw values open to a pickaxe. With 79,409, pickaxe 0 can draw 0
    /// to 79,408, which ends exactly on the last magnetite value, while 13 reaches the whole table.
    /// Numbers without a range, such as 5 and 15, give null.
    /// </summary>
    [Theory]
    [InlineData(0, 79_409)]
    [InlineData(3, 171_828)]
    [InlineData(6, 202_930)]
    [InlineData(10, 209_149)]
    [InlineData(13, 210_000)]
    [InlineData(5, null)]
    [InlineData(15, null)]
    public void Draw_range_per_pickaxe(int pickaxe, int? range) => Assert.Equal(range, CrystalDropTable.RangeFor(pickaxe));

    [Fact]
    public void Descriptions_are_one_paragraph_each_of_25_to_105_characters()
    {
        var texts = Crystals.Select(CryptoCrystalManager.CallDescrpition).ToArray();
        Assert.All(texts, t => Assert.InRange(t.Length, 25, 105));
        Assert.All(texts, t => Assert.DoesNotContain('\n', t));
        Assert.Equal(100, texts.Distinct().Count());
        // The total length and the three full texts catch edits that the limits on single texts
        // would let through. The indices are the crystals' enum numbers.
        Assert.InRange(texts.Sum(t => t.Length), 5_700, 5_900);
        Assert.Equal("安価で比較的加工しやすく、入手しやすいため、人間にとって最も利用価値のある鉱物。現代社会を支えているといっても過言ではない。", texts[49]);
        Assert.Equal("金や銀にくらべるとはるかに安いので、電気の導体として、あらゆるところに使われている。口癖は「俺はたくさん使われている！」", texts[2]);
        Assert.Equal("自然界の中でなぜピンク色になるか解明されておらず、神秘的でミステリーに満ちた「永遠の愛」の象徴。", texts[67]);
    }

    /// <summary>
    /// 100 is NONE; the other two have no member at all. A cast to an enum is not checked in C#, so
    /// such values can reach these lookups.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Values_outside_the_catalogue_give_empty_texts(int value)
    {
        var k = (CryptoCrystalKinds)value;
        Assert.Equal("", CryptoCrystalManager.CallName(k));
        Assert.Equal("", CryptoCrystalManager.CallReality(k));
        Assert.Equal("", CryptoCrystalManager.CallProbability(k));
        Assert.Equal("", CryptoCrystalManager.CallDescrpition(k));
        Greeting_says_nothing_and_keeps_the_texts(k);
    }

    [Fact]
    public void The_greeting_of_every_crystal_says_nothing_and_keeps_its_texts()
    {
        foreach (var k in Crystals) Greeting_says_nothing_and_keeps_the_texts(k);
    }

    // The greeting does nothing: no log line, no saved value, and the catalogue's texts are as they were.
    private static void Greeting_says_nothing_and_keeps_the_texts(CryptoCrystalKinds k)
    {
        // A fresh host for each crystal, so the log holds only what this greeting wrote.
        using var host = new StateTestHost();
        var texts = (CryptoCrystalManager.CallName(k), CryptoCrystalManager.CallReality(k), CryptoCrystalManager.CallDescrpition(k));
        // The count is taken just before the call and compared after it, so whatever the host
        // stores at start does not matter.
        var saved = host.Store.Count;
        CryptoCrystalManager.CallGreeting(k);
        Assert.Empty(host.Log.Lines);
        Assert.Equal(saved, host.Store.Count);
        Assert.Equal(texts, (CryptoCrystalManager.CallName(k), CryptoCrystalManager.CallReality(k), CryptoCrystalManager.CallDescrpition(k)));
    }

    /// <summary>
    /// Material names carry a suffix that sets them apart from the catalogue's crystals. NONE and
    /// undefined numbers give an empty name.
    /// </summary>
    [Theory]
    [InlineData(CrystalKinds.Stone, "石（素材）")]
    [InlineData(CrystalKinds.Opale, "オパール（素材）")]
    [InlineData(CrystalKinds.PinkDiamond, "ピンクダイヤモンド（素材）")]
    [InlineData(CrystalKinds.NONE, "")]
    [InlineData((CrystalKinds)(-3), "")]
    public void Material_names(CrystalKinds kind, string name) => Assert.Equal(name, CryptoCrystalManager.CallStoneName(kind));

    [Theory]
    [InlineData(CryptoCrystalKinds.Gold, "ゴールド", "ウルトラレア", "0.24%")]
    [InlineData(CryptoCrystalKinds.Iron, "鉄", "ノーマル", "6.59%")]
    [InlineData(CryptoCrystalKinds.Zinc, "亜鉛", "ノーマル", "2.2%")]
    [InlineData(CryptoCrystalKinds.RutileQuartz, "ルチル", "スーパーレア", "0.39%")]
    public void Catalogue_rows(CryptoCrystalKinds k, string name, string rarity, string probability)
    {
        Assert.Equal(name, CryptoCrystalManager.CallName(k));
        Assert.Equal(rarity, CryptoCrystalManager.CallReality(k));
        Assert.Equal(probability, CryptoCrystalManager.CallProbability(k));
    }
}
