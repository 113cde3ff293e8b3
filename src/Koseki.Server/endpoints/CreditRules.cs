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
    public static long PtPerDigBound(IReadOnlyDictionary<string, string> data) => Levels.PerDigBound(data);

    private static readonly PtAllowance Levels = new([(ShopItems.MineLevel, 1), .. BuffFactors.Select(b => (ShopItems.BuffPrefix + b.Name, b.Factor))], 0, 0);

    /// <summary>The allowance as the store takes it.</summary>
    public static PtAllowance Allowance(ServerOptions o) => Levels with { DigsPerSecond = o.MaxDigsPerSecond, BankMs = (long)(o.CreditBankHours * 3_600_000) };

    /// <summary>The daily ticket limit as the store takes it.</summary>
    public static TicketLimit Tickets(ServerOptions o) =>
        new(TimeZoneInfo.TryFindSystemTimeZoneById(o.RewardTimeZone, out var found) && found.HasIanaId ? found.Id : "Asia/Tokyo", Limits.TrancePerDay);

    /// <summary>Takes <paramref name="amount"/> from the account's allowance; returns the new anchor or refuses.</summary>
    public static async Task<long> SpendAllowance(IChangeContext ctx, long anchor, int amount, ServerOptions o)
    {
        var allowance = Allowance(o);
        var perDig = allowance.PerDigBound(await ctx.GetUserDataValuesAsync(LevelKeys));
        return allowance.Spend(anchor, ctx.Now, amount, perDig)
            ?? throw new StoreRefusal(409, ErrorCodes.CreditLimitExceeded, "More pt than digging could have produced in this time.");
    }

    public static async Task CheckDailyTickets(IChangeContext ctx, ServerOptions o)
    {
        var tickets = Tickets(o);
        var dayStart = tickets.DayStart(ctx.Now);
        var count = await ctx.CountLedgerAsync(Currencies.Trance, "reward", dayStart, dayStart + 86_400_000);
        if (count >= tickets.PerDay)
            throw new StoreRefusal(409, ErrorCodes.DailyLimitReached, "Five trance tickets have been granted today already.");
    }
}
