namespace Koseki.Game.State;

/// <summary>
/// The crystal draw: rows in order, each as wide as its weight; a pickaxe limits the draw to a prefix.
/// </summary>
public static partial class CrystalDropTable
{
    public const int TotalWeight = 210_000;

    /// <summary>(best pickaxe value, draw range) for the pickaxes that have a range.</summary>
    private static readonly (int Pickaxe, int Range)[] Ranges =
    [
        (0, 79_409), (3, 171_828), (6, 202_930), (10, 209_149), (13, 210_000),
    ];

    // Built in the static constructor: it runs after the initialisers of every partial file.
    private static readonly int[] UpperBounds;

    static CrystalDropTable() => UpperBounds = BuildBounds();

    public static int Count => Table.Length;

    /// <summary>Row <paramref name="index"/> (0-based) with its draw values [From, Below).</summary>
    public static (CryptoCrystalKinds Crystal, int Weight, int From, int Below) Row(int index) =>
        (Table[index].Crystal, Table[index].Weight, UpperBounds[index] - Table[index].Weight, UpperBounds[index]);

    /// <summary>The crystal's weight out of <see cref="TotalWeight"/>; 0 for NONE.</summary>
    public static int WeightOf(CryptoCrystalKinds crystal)
    {
        foreach (var (c, w) in Table) if (c == crystal) return w;
        return 0;
    }

    /// <summary>The draw range L for a best pickaxe, or null when that pickaxe has no range (the draw is then Iron).</summary>
    public static int? RangeFor(int pickaxe)
    {
        foreach (var (p, r) in Ranges) if (p == pickaxe) return r;
        return null;
    }

    /// <summary>The crystal of the first row whose upper bound exceeds <paramref name="b"/> (0 ≤ b &lt; 210,000).</summary>
    public static CryptoCrystalKinds Lookup(int b)
    {
        if (b < 0) return Table[0].Crystal;
        var i = Array.BinarySearch(UpperBounds, b);
        i = i >= 0 ? i + 1 : ~i;
        return i < Table.Length ? Table[i].Crystal : Table[^1].Crystal;
    }

    private static int[] BuildBounds()
    {
        var bounds = new int[Table.Length];
        var sum = 0;
        for (var i = 0; i < Table.Length; i++) bounds[i] = sum += Table[i].Weight;
        return bounds;
    }
}
