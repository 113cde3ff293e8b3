using Koseki.Game.State;

namespace Koseki.Game.Mining;

/// <summary>What a new Gold or Red point holds: a material or a crystal, limited by the best pickaxe.</summary>
public static class DropRoll
{
    // Each row: the upper g (inclusive) of each material band, by best pickaxe.
    private static readonly (int Pickaxe, (int Upto, CrystalKinds Kind)[] Bands)[] MaterialRows =
    [
        (0, [(50, CrystalKinds.Stone), (75, CrystalKinds.Onyx), (90, CrystalKinds.Silver), (99, CrystalKinds.Gold)]),
        (3, [(35, CrystalKinds.Stone), (50, CrystalKinds.Onyx), (70, CrystalKinds.Silver), (85, CrystalKinds.Gold),
             (90, CrystalKinds.Topaz), (95, CrystalKinds.Jade), (99, CrystalKinds.Crystal)]),
        (6, [(15, CrystalKinds.Stone), (25, CrystalKinds.Onyx), (35, CrystalKinds.Silver), (50, CrystalKinds.Gold),
             (62, CrystalKinds.Topaz), (75, CrystalKinds.Jade), (82, CrystalKinds.Crystal), (87, CrystalKinds.Amethyst),
             (92, CrystalKinds.Opale), (98, CrystalKinds.Aquamarine), (99, CrystalKinds.Ruby)]),
        (10, [(10, CrystalKinds.Stone), (20, CrystalKinds.Onyx), (30, CrystalKinds.Silver), (40, CrystalKinds.Gold),
              (47, CrystalKinds.Topaz), (54, CrystalKinds.Jade), (61, CrystalKinds.Crystal), (68, CrystalKinds.Amethyst),
              (75, CrystalKinds.Opale), (82, CrystalKinds.Aquamarine), (87, CrystalKinds.Ruby), (92, CrystalKinds.Sapphire),
              (98, CrystalKinds.Emerald), (99, CrystalKinds.Diamond)]),
        (13, [(32, CrystalKinds.Stone), (37, CrystalKinds.Onyx), (42, CrystalKinds.Silver), (47, CrystalKinds.Gold),
              (52, CrystalKinds.Topaz), (57, CrystalKinds.Jade), (62, CrystalKinds.Crystal), (67, CrystalKinds.Amethyst),
              (72, CrystalKinds.Opale), (77, CrystalKinds.Aquamarine), (82, CrystalKinds.Emerald), (87, CrystalKinds.Ruby),
              (92, CrystalKinds.Sapphire), (95, CrystalKinds.Diamond), (99, CrystalKinds.PinkDiamond)]),
    ];

    /// <summary>The material of a new Gold point (<paramref name="mode"/> is not used).</summary>
    public static CrystalKinds CaluculateCrystaleWithType(ButtonMode mode, IRandomSource random)
    {
        var p = GlobalValue.getPkxtype();
        var r = random.Range(0, 100);
        var s = (int)Math.Sqrt(GlobalValue.Ptlevel);
        var g = unchecked((r + s) * 100) / unchecked(s + 100);
        return MaterialFor(p, g);
    }

    /// <summary>The band of <paramref name="g"/> in the row of pickaxe <paramref name="pickaxe"/>; Stone without a row.</summary>
    public static CrystalKinds MaterialFor(int pickaxe, int g)
    {
        foreach (var (p, bands) in MaterialRows)
        {
            if (p != pickaxe) continue;
            foreach (var (upto, kind) in bands)
                if (g <= upto) return kind;
            return bands[^1].Kind;
        }
        return CrystalKinds.Stone;
    }

    /// <summary>The crystal of a new Red point: a draw over the prefix of the weight table the pickaxe reaches.</summary>
    public static CryptoCrystalKinds CaluculateCryptoCrystalWithType(IRandomSource random)
    {
        var range = CrystalDropTable.RangeFor(GlobalValue.getPkxtype());
        if (range is not { } l) return CryptoCrystalKinds.Iron;
        return CrystalDropTable.Lookup(random.Range(0, l));
    }
}
