using System.Globalization;

namespace Koseki.Contracts;

/// <summary>
/// One purchase of the shop. <see cref="Level"/> is the level the client sees now (the one it buys
/// from): a stale one is refused. <see cref="PendingCredits"/> are the ids of the client's pt credits
/// that have not been answered yet; the answer says which of them the balance already holds.
/// </summary>
public sealed record ShopPurchaseRequest(string RequestId, string Item, int Level, List<string>? PendingCredits);

/// <param name="Level">The item's level after the purchase (1 for a flag item, the month's count for tickets).</param>
/// <param name="Month">Tickets only: the month label (Tokyo calendar) the tickets count for.</param>
public sealed record ShopPurchaseResponse(string Item, int Level, int PtSpent, int PtBalance, string? Month,
    List<string> AppliedCredits, bool Replayed);

/// <summary>What the shop sells and the player-data keys it writes: the server writes them, the client never does.</summary>
public static class ShopItems
{
    public const string MineLevel = "MinePtLv";
    public const string TranceLevel = "TRANCE_LV";
    public const string WaitLevel = "ShorTimelevel";
    public const string BuffPrefix = "CrystalBuffLv";
    /// <summary>The player-data key of a pickaxe lacks the final "e" of the saved key; stored this way.</summary>
    public const string PickaxePrefix = "CrystalPkxTyp";
    public const string FlagPrefix = "FLG_";
    public const string LegacyPanelPrefix = "panel";
    public const string TicketPrefix = "tiket";
    public const string TicketStatisticSuffix = "_Ticket";

    /// <summary>The 15 materials, in the order of their numbers (0 = Stone).</summary>
    public static readonly IReadOnlyList<string> Materials =
    [
        "Stone", "Onyx", "Silver", "Gold", "Topaz", "Jade", "Crystal", "Amethyst",
        "Aquamarine", "Opale", "Ruby", "Emerald", "Sapphire", "Diamond", "PinkDiamond",
    ];

    /// <summary>The drop tables know these pickaxes only.</summary>
    public static readonly IReadOnlyList<string> Pickaxes = ["Gold", "Crystal", "Ruby", "Diamond"];

    public const string Ticket = "GACHA_1";
    public const string TicketPack = "GATYA_2";
    public static readonly IReadOnlyList<string> SoundEffects =
        ["SE_1", "SE_2", "SE_3", "SE_4", "SE_5", "SE_6", "SE_7", "SE_8", "SE_9", "SE_10", "SE_11", "SE_12", "SE_Original"];

    /// <summary>pt of each sound effect, in the order of <see cref="SoundEffects"/>.</summary>
    private static readonly int[] SoundPrices =
        [3_000, 5_000, 8_000, 10_000, 15_000, 20_000, 30_000, 40_000, 50_000, 70_000, 100_000, 150_000, 300_000];

    public const int PickaxePrice = 5;
    public const int TicketsPerPack = 105;
    /// <summary>A pack of 105 costs as much as 100 single tickets.</summary>
    public const int PackPriceInTickets = 100;
    public const string TicketPriceKey = "ticket_price";
    public const int DefaultTicketPrice = 50_000;

    public static int? SoundPrice(string? item)
    {
        for (var i = 0; i < SoundEffects.Count; i++)
            if (SoundEffects[i] == item) return SoundPrices[i];
        return null;
    }

    /// <summary>pt of one purchase of a ticket item at this ticket price; null for other items.</summary>
    public static long? TicketItemPrice(string? item, long ticketPrice) => item switch
    {
        Ticket => ticketPrice,
        TicketPack => ticketPrice * PackPriceInTickets,
        _ => null,
    };

    public static int TicketCount(string item) => item == TicketPack ? TicketsPerPack : 1;

    /// <summary>
    /// Keys only a purchase may write: the levels, the buff levels, the pickaxes, the bought flags and
    /// the month's ticket counts. The plain player-data write refuses them.
    /// </summary>
    public static bool IsPurchaseOnlyKey(string key) =>
        key is MineLevel or TranceLevel or WaitLevel
        || key.StartsWith(BuffPrefix, StringComparison.Ordinal)
        || key.StartsWith(PickaxePrefix, StringComparison.Ordinal)
        || key.StartsWith(FlagPrefix, StringComparison.Ordinal)
        || key.StartsWith(TicketPrefix, StringComparison.Ordinal)
        || (key.StartsWith(LegacyPanelPrefix, StringComparison.Ordinal) && key.Length > LegacyPanelPrefix.Length
            && (key[LegacyPanelPrefix.Length] == '_' || char.IsAsciiDigit(key[LegacyPanelPrefix.Length])));

    public static bool IsPurchaseOnlyStatistic(string name) => name.EndsWith(TicketStatisticSuffix, StringComparison.Ordinal);

    /// <summary>The month label of the lottery: year, 年, month, 月 (no leading zeros).</summary>
    public static string MonthLabel(int year, int month) =>
        year.ToString(CultureInfo.InvariantCulture) + "年" + month.ToString(CultureInfo.InvariantCulture) + "月";
}

/// <summary>
/// Prices and level formulas of the shop, used by the client's labels and the server's check alike.
/// Prices are 64-bit; a level whose price would leave the 32-bit balance range is the highest.
/// </summary>
public static class ShopPrices
{
    public const int MineLevelMax = 1000;
    /// <summary>100·L³ leaves the 32-bit range from 278 on.</summary>
    public const int TranceLevelMax = 278;
    /// <summary>100·L⁴ leaves the 32-bit range from 69 on.</summary>
    public const int WaitLevelMax = 69;

    /// <summary>Mining level L to L+1: powf(1.001, L) × 10·L² in single precision, truncated (110512 at L = 100).</summary>
    public static long MineLevel(int level) => (long)(MathF.Pow(1.001f, level) * (float)(10L * level * level));
    public static long TranceLevel(int level) => 100L * level * level * level;
    public static long WaitLevel(int level) => 100L * level * level * level * level;

    /// <summary>Materials for buff level L to L+1.</summary>
    public static long Buff(int level) => (long)level * level;

    /// <summary>The highest level of a level item, or null when the item is not one.</summary>
    public static int? LevelMax(string item) => item switch
    {
        ShopItems.MineLevel => MineLevelMax,
        ShopItems.TranceLevel => TranceLevelMax,
        ShopItems.WaitLevel => WaitLevelMax,
        _ => null,
    };

    /// <summary>pt from <paramref name="level"/> to the next; null at the highest level or for another item.</summary>
    public static long? LevelPrice(string item, int level)
    {
        if (LevelMax(item) is not { } max || level < 1 || level >= max) return null;
        return item switch
        {
            ShopItems.MineLevel => MineLevel(level),
            ShopItems.TranceLevel => TranceLevel(level),
            _ => WaitLevel(level),
        };
    }

    /// <summary>Trance length in seconds at a trance level: 7 s + 0.2 s per level above 1.</summary>
    public static float TranceSeconds(int level) => (float)(7.0 + 0.2 * (level - 1));

    /// <summary>Cooldown cut in seconds at a wait-time level: 0.2 s per level above 1.</summary>
    public static float WaitCutSeconds(int level) => (float)(0.2 * (level - 1));
}

/// <summary>The mining economy shared by the client's crediting and the server's credit bound.</summary>
public static class Economy
{
    /// <summary>pt per buff level of each material, Stone to PinkDiamond (what digs are credited by).</summary>
    public static readonly IReadOnlyList<int> BuffFactors = [1, 2, 2, 3, 3, 4, 4, 5, 5, 5, 15, 10, 10, 20, 30];

    /// <summary>The material shop's displayed buff per level; differs from the credited factors from Ruby on.</summary>
    public static readonly IReadOnlyList<int> ShopBuffs = [1, 2, 2, 3, 3, 4, 4, 5, 5, 5, 7, 7, 7, 10, 20];
}

/// <summary>Error codes of the shop.</summary>
public static class ShopErrors
{
    public const string StaleLevel = "StaleLevel";
    public const string LevelMaxed = "LevelMaxed";
    public const string PurchaseOnlyKey = "PurchaseOnlyKey";
}
