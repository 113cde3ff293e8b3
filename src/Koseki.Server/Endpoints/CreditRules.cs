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
    // The levels a purchase wrote: the plain player-data write refuses these keys, so this is what the server sold.
    private static readonly (string Name, int Factor)[] BuffFactors =
        ShopItems.Materials.Select((name, i) => (name, Economy.BuffFactors[i])).ToArray();

    private static readonly string[] LevelKeys = [ShopItems.MineLevel, .. BuffFactors.Select(b => ShopItems.BuffPrefix + b.Name)];

    /// <summary>The most pt one dig can be worth at these levels (a missing or odd value counts as 1).</summary>
    public static long PtPerDigBound(IReadOnlyDictionary<string, string> data)
    {
        static long Level(IReadOnlyDictionary<string, string> d, string k) =>
            d.TryGetValue(k, out var v) && long.TryParse(v, out var n) && n >= 1 ? Math.Min(n, 1_000_000) : 1;
        var sum = Level(data, ShopItems.MineLevel);
        foreach (var (name, factor) in BuffFactors) sum += factor * (Level(data, ShopItems.BuffPrefix + name) - 1);
        return Math.Max(1, (long)(sum * 1.1)); // the POWER bonus, truncated as the game does
    }

    /// <summary>The allowance as the store's one-statement change takes it (the same rule as <see cref="SpendAllowance"/>).</summary>
    public static PtAllowance Allowance(ServerOptions o) =>
        new([(ShopItems.MineLevel, 1), .. BuffFactors.Select(b => (ShopItems.BuffPrefix + b.Name, b.Factor))],
            o.MaxDigsPerSecond, (long)(o.CreditBankHours * 3_600_000));

    /// <summary>The daily ticket limit as the store's one-statement change takes it (the same rule as <see cref="CheckDailyTickets"/>).</summary>
    public static TicketLimit Tickets(ServerOptions o) =>
        new(TimeZoneInfo.TryFindSystemTimeZoneById(o.RewardTimeZone, out var found) && found.HasIanaId ? found.Id : "Asia/Tokyo", Limits.TrancePerDay);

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
