/*
 * Pins the borders of the two drop tables, materials and crystals, by feeding DropRoll one
 * scripted draw at a time. Host sets the mining level and the owned pickaxes that the rolls depend
 * on. Each test then compares the kind rolled on either side of a border.
 */
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Mining;

public class DropRollTests
{
    private static HeadlessHost Host(int ptLevel, params CrystalKinds[] pickaxes)
    {
        var h = new HeadlessHost();
        // The context is chosen first, so the level and pickaxes set next belong to this host.
        Ambient.Use(h.Context);
        GlobalValue.Ptlevel = ptLevel;
        foreach (var k in pickaxes) GlobalValue.SetCrystalPkxType(k, 1);
        return h;
    }

    [Theory]
    [InlineData(1, 90, CrystalKinds.Silver)]
    [InlineData(1, 91, CrystalKinds.Gold)]
    [InlineData(1, 50, CrystalKinds.Stone)]
    [InlineData(100, 0, CrystalKinds.Stone)]    // g = 9
    [InlineData(100, 99, CrystalKinds.Gold)]    // g = 99
    public void The_material_band_follows_the_draw_lifted_by_the_mining_level(int level, int r, CrystalKinds kind)
    {
        using var h = Host(level);
        // At level 100 the lift shrinks as the draw rises: 0 becomes 9, still Stone, while 99
        // stays 99.
        Assert.Equal(kind, DropRoll.CaluculateCrystaleWithType(ButtonMode.Gold, new ScriptedRandom(r)));
    }

    [Theory]
    [InlineData(79_315, CryptoCrystalKinds.Magnetite)]
    [InlineData(79_408, CryptoCrystalKinds.Magnetite)]
    [InlineData(79_314, CryptoCrystalKinds.Titanite)]
    public void Without_a_pickaxe_the_crystal_draw_reaches_into_magnetite(int b, CryptoCrystalKinds kind)
    {
        using var h = Host(1);
        Assert.Equal(kind, DropRoll.CaluculateCryptoCrystalWithType(new ScriptedRandom(b)));
    }

    [Fact]
    public void The_best_pickaxe_sets_both_draws_and_one_without_a_row_gives_stone_and_iron()
    {
        using (var h = Host(1, CrystalKinds.Gold, CrystalKinds.Crystal))
        {
            // A draw of 99 gives Gold without a pickaxe; the better one owned here turns it into
            // Ruby.
            Assert.Equal(CrystalKinds.Ruby, DropRoll.CaluculateCrystaleWithType(ButtonMode.Gold, new ScriptedRandom(99)));
            Assert.Equal(CryptoCrystalKinds.Gold, DropRoll.CaluculateCryptoCrystalWithType(new ScriptedRandom(202_929)));
        }
        // A new host starts without the pickaxes above. Jade has no row, so even the top draw of
        // 99 falls back to Stone.
        using (var h = Host(1, CrystalKinds.Jade))
        {
            Assert.Equal(CrystalKinds.Stone, DropRoll.CaluculateCrystaleWithType(ButtonMode.Gold, new ScriptedRandom(99)));
            Assert.Equal(CryptoCrystalKinds.Iron, DropRoll.CaluculateCryptoCrystalWithType(new ScriptedRandom(5)));
        }
    }
}
