using Koseki.Contracts;
using Koseki.Server.Storage;

namespace Koseki.Server.Endpoints;

/// <summary>
/// What a client may credit itself. pt: no more than digging at the account's level could bring
/// in — every point dug as fast as <see cref="ServerOptions.MaxDigsPerSecond"/> allows, at the pt per
/// dig of its mining and buff levels with the 10 % bonus — banked for at most
/// <see cref="ServerOptions.CreditBankHours"/>. Trance tickets: five per day.
/// </summary>
public static class CreditRules
{
    private static readonly (string Name, int Factor)[] BuffFactors =
    [
        ("Stone", 1), ("Onyx", 2), ("Silver", 2), ("Gold", 3), ("Topaz", 3), ("Jade", 4), ("Crystal", 4), ("Amethyst", 5),
        ("Aquamarine", 5), ("Opale", 5), ("Ruby", 15), ("Emerald", 10), ("Sapphire", 10), ("Diamond", 20), ("PinkDiamond", 30),
    ];

    private static readonly string[] LevelKeys = ["MinePtLv", .. BuffFactors.Select(b => "CrystalBuffLv" + b.Name)];

    /// <summary>The most pt one dig can be worth at these levels (a missing or odd value counts as 1).</summary>
    public static long PtPerDigBound(IReadOnlyDictionary<string, string> data)
    {
        static long Level(IReadOnlyDictionary<string, string> d, string k) =>
            d.TryGetValue(k, out var v) && long.TryParse(v, out var n) && n >= 1 ? Math.Min(n, 1_000_000) : 1;
        var sum = Level(data, "MinePtLv");
        foreach (var (name, factor) in BuffFactors) sum += factor * (Level(data, "CrystalBuffLv" + name) - 1);
        return Math.Max(1, (long)(sum * 1.1)); // the POWER bonus, truncated as the game does
    }

    /// <summary>Takes <paramref name="amount"/> from the account's allowance; returns the new anchor or refuses.</summary>
    public static async Task<long> SpendAllowance(IChangeContext ctx, long anchor, int amount, ServerOptions o)
    {
        var perDig = PtPerDigBound(await ctx.GetUserDataValuesAsync(LevelKeys));
        var perMs = o.MaxDigsPerSecond * perDig / 1000.0;
        var bankMs = (long)(o.CreditBankHours * 3_600_000);
        var start = Math.Max(anchor, ctx.Now - bankMs);
        var next = start + (long)Math.Ceiling(amount / perMs);
        if (next > ctx.Now)
            throw new StoreRefusal(409, ErrorCodes.CreditLimitExceeded, "More pt than digging could have produced in this time.");
        return next;
    }

    public static async Task CheckDailyTickets(IChangeContext ctx, ServerOptions o)
    {
        // A machine without time-zone data still gets a day: Japan's, the game's home.
        var zone = TimeZoneInfo.TryFindSystemTimeZoneById(o.RewardTimeZone, out var found) ? found
            : TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ctx.Now), zone);
        var dayStart = new DateTimeOffset(local.Date, local.Offset).ToUnixTimeMilliseconds();
        var count = await ctx.CountLedgerAsync(Currencies.Trance, "reward", dayStart, dayStart + 86_400_000);
        if (count >= Limits.TrancePerDay)
            throw new StoreRefusal(409, ErrorCodes.DailyLimitReached, "Five trance tickets have been granted today already.");
    }
}
