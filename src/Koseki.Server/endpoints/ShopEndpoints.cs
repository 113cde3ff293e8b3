/*
 * Sells shop items through one endpoint. Purchase validates the request, classifies the item, and
 * hands the store a callback that locks the account, runs the buying path for that kind, and reads
 * back the balance. Each path records the sale before it takes pt or writes player data, and a
 * sale that cannot be recorded ends the purchase with a refusal. Level and buff purchases also
 * compare the level the client saw with the stored one, so an outdated client is refused instead
 * of charged for a different step.
 */
using System.Globalization;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>
/// The shop: every purchase is one transaction that prices the item from the server's own stored
/// level and title data, takes the pt, records the sale and writes the result.
/// </summary>
public static class ShopEndpoints
{
    public static void MapShop(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("").RequireSession(Http.GameSession);
        g.MapPost(Routes.ShopPurchase, Purchase);
    }

    /// <summary>
    /// Selects the buying path in Purchase; Tickets is the one its default arm handles.
    /// </summary>
    private enum Kind { Level, Buff, Pickaxe, Sound, Tickets }

    /// <summary>
    /// Applies to the list as sent, before duplicates are dropped.
    /// </summary>
    private const int MaxPending = 64;
    /// <summary>Buff prices are material counts (32-bit on the client): L² must fit.</summary>
    private const int BuffLevelMax = 46_340;

    /// <summary>
    /// Runs before the transaction, so an unknown item costs no lock. A known prefix is not enough:
    /// the rest of the name must be in the matching set, otherwise the item falls through to the
    /// final refusal.
    /// </summary>
    private static Kind Classify(string? item)
    {
        if (item is null) throw new BadInput("item is required.");
        if (ShopPrices.LevelMax(item) is not null) return Kind.Level;
        if (item.StartsWith(ShopItems.BuffPrefix, StringComparison.Ordinal) && ShopItems.Materials.Contains(item[ShopItems.BuffPrefix.Length..]))
            return Kind.Buff;
        if (item.StartsWith(ShopItems.PickaxePrefix, StringComparison.Ordinal) && ShopItems.Pickaxes.Contains(item[ShopItems.PickaxePrefix.Length..]))
            return Kind.Pickaxe;
        if (ShopItems.SoundPrice(item) is not null) return Kind.Sound;
        if (item is ShopItems.Ticket or ShopItems.TicketPack) return Kind.Tickets;
        throw new BadInput("item is not sold in the shop.");
    }

    private static async Task<IResult> Purchase(ShopPurchaseRequest? body, HttpContext http, IGameStore store, TimeProvider time,
        IOptions<ServerOptions> o)
    {
        var req = Http.Body(body);
        var rid = Http.RequestId(req.RequestId);
        var kind = Classify(req.Item);
        var item = req.Item;
        var pending = req.PendingCredits ?? [];
        if (pending.Count > MaxPending) throw new BadInput($"pendingCredits holds more than {MaxPending} ids.");
        foreach (var id in pending) Http.RequestId(id);
        // Selling is an optional ability of a storage; one that lacks it gets a 503 and the
        // purchase never starts.
        if (store is not IPurchaseStore sales) return Http.Fail(503, ErrorCodes.Unavailable, "This storage does not sell.");

        // The account, the request id and this text, which names item and level, go to the store
        // with the callback. The answer is built from the JSON the store hands back, not from the
        // callback's locals, so a replayed request can be answered without buying again.
        var (json, replayed) = await sales.ApplyPurchaseAsync(http.Session().AccountId, rid,
            $"shop:{item}:{req.Level.ToString(CultureInfo.InvariantCulture)}", async ctx =>
            {
                // Must come first: the paths below read a level and then write level + 1, and two
                // purchases of one account must not both start from the same value.
                await ctx.LockAccountAsync();
                var (level, spent, month) = kind switch
                {
                    Kind.Level => await BuyLevel(ctx, item, req.Level),
                    Kind.Buff => await BuyBuff(ctx, item, req.Level),
                    Kind.Pickaxe => await BuyOnce(ctx, item, item, 0),
                    Kind.Sound => await BuyOnce(ctx, item, ShopItems.FlagPrefix + item, ShopItems.SoundPrice(item)!.Value),
                    _ => await BuyTickets(ctx, item, o.Value.RewardTimeZone),
                };
                // Read after the buying path, so the balance already includes this charge.
                var balance = (int)await ctx.GetBalanceAsync(Currencies.Pt);
                // Tells the client which of its pending request ids the server has applied;
                // repeats are dropped first.
                var applied = await ctx.AppliedRequestsAsync(pending.Distinct().ToList());
                return Http.Json(new ShopPurchaseResponse(item, level, spent, balance, month, applied, false));
            }, time.NowMs());
        // The callback always writes Replayed as false; the real flag is set here, outside the
        // JSON.
        return TypedResults.Ok(Http.FromJson<ShopPurchaseResponse>(json) with { Replayed = replayed });
    }

    /// <summary>
    /// Accepts plain digits only: "12" gives 12, while "-1", " 5", an absent key or a number beyond
    /// int gives the fallback. Callers pass 1 for levels, which start there, and 0 for ticket
    /// counts.
    /// </summary>
    private static async Task<int> StoredLevel(IPurchaseContext ctx, string key, int missing)
    {
        var v = await ctx.GetUserDataValuesAsync([key]);
        return v.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : missing;
    }

    /// <summary>
    /// The detail carries the server's level, so the client can see what it should have sent.
    /// </summary>
    private static StoreRefusal Stale(int stored) =>
        new(409, ShopErrors.StaleLevel, $"The level is {stored.ToString(CultureInfo.InvariantCulture)} now.");

    /// <summary>
    /// The range check comes first because the price is returned as an int: 2,147,483,648 is
    /// refused before the ledger is touched. A price of zero adds no ledger row.
    /// </summary>
    private static async Task<int> Spend(IPurchaseContext ctx, long price, string reason = "shop")
    {
        if (price > int.MaxValue) throw new StoreRefusal(409, ErrorCodes.InsufficientFunds, "The price is beyond any pt balance.");
        if (price > 0) await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, -price, reason));
        return (int)price;
    }

    /// <summary>
    /// With 4 stored, the client must send 4; it pays the price for level 4, the sale is recorded
    /// as 5, and 5 is written. A null price means there is no further level.
    /// </summary>
    private static async Task<(int, int, string?)> BuyLevel(IPurchaseContext ctx, string item, int seen)
    {
        var stored = await StoredLevel(ctx, item, 1);
        if (seen != stored) throw Stale(stored);
        if (ShopPrices.LevelPrice(item, stored) is not { } price)
            throw new StoreRefusal(409, ShopErrors.LevelMaxed, "This level is the highest.");
        // A failed record means that level has already been sold, so the refusal reports stored +
        // 1 as the current level. Nothing has been charged at this point.
        if (!await ctx.TryRecordSaleAsync(item, stored + 1, price)) throw Stale(stored + 1);
        var spent = await Spend(ctx, price);
        await ctx.SetUserDataValueAsync(item, (stored + 1).ToString(CultureInfo.InvariantCulture));
        return (stored + 1, spent, null);
    }

    /// <summary>Materials are paid on the client; the server only takes a level one above its own.</summary>
    private static async Task<(int, int, string?)> BuyBuff(IPurchaseContext ctx, string item, int seen)
    {
        var stored = await StoredLevel(ctx, item, 1);
        if (seen != stored) throw Stale(stored);
        // A purchase can reach 46,340 but not pass it: 46,340² is 2,147,395,600 and fits in 32
        // bits, 46,341² is 2,147,488,281 and does not.
        if (stored >= BuffLevelMax) throw new StoreRefusal(409, ShopErrors.LevelMaxed, "This buff level is the highest.");
        // The sale keeps the material price for the record, yet the response reports 0 spent
        // because no pt is taken.
        if (!await ctx.TryRecordSaleAsync(item, stored + 1, ShopPrices.Buff(stored))) throw Stale(stored + 1);
        await ctx.SetUserDataValueAsync(item, (stored + 1).ToString(CultureInfo.InvariantCulture));
        return (stored + 1, 0, null);
    }

    /// <summary>
    /// The sale is recorded at a fixed level of 1, so a second attempt collides with the first and
    /// the level in the request plays no part. Item and flag key are separate because a sound's
    /// flag is stored under a prefix, while a pickaxe uses its own name; pickaxes cost 0 and so
    /// leave no ledger row.
    /// </summary>
    private static async Task<(int, int, string?)> BuyOnce(IPurchaseContext ctx, string item, string flagKey, long price)
    {
        if (!await ctx.TryRecordSaleAsync(item, 1, price))
            throw new StoreRefusal(409, ErrorCodes.AlreadyPurchased, "This item was already bought on this account.");
        var spent = await Spend(ctx, price);
        await ctx.SetUserDataValueAsync(flagKey, "1");
        return (1, spent, null);
    }

    /// <summary>
    /// The level slot carries the month's running ticket total, and the client's level is not
    /// compared.
    /// </summary>
    private static async Task<(int, int, string?)> BuyTickets(IPurchaseContext ctx, string item, string zone)
    {
        // A missing price falls back to the default, but one that does not parse stops the sale,
        // so a typo in the title data cannot quietly sell at the wrong price.
        var text = await ctx.GetTitleValueAsync(ShopItems.TicketPriceKey);
        var ticketPrice = text is null ? ShopItems.DefaultTicketPrice
            : long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p
            : throw new StoreRefusal(503, ErrorCodes.Unavailable, "The ticket price in the title data is not a number.");
        // Classify lets only the two ticket items through to here, which is what the "!" relies
        // on.
        var price = ShopItems.TicketItemPrice(item, ticketPrice)!.Value;
        var month = TokyoMonth(ctx.Now, zone);
        var key = ShopItems.TicketPrefix + month;
        // With 7 tickets stored, an item holding 10 gives 17; that new total serves as the sale's
        // level under the month's key.
        var count = await StoredLevel(ctx, key, 0) + ShopItems.TicketCount(item);
        if (!await ctx.TryRecordSaleAsync(key, count, price)) throw Stale(count);
        // The operator console counts a month's tickets from these ledger reasons.
        var spent = await Spend(ctx, price, $"ticket:{month}:{ShopItems.TicketCount(item).ToString(CultureInfo.InvariantCulture)}");
        await ctx.SetUserDataValueAsync(key, count.ToString(CultureInfo.InvariantCulture));
        // Set to the total, not increased by it, so the statistic and the player data written
        // above hold the same number.
        await ctx.SetStatisticAsync(month + ShopItems.TicketStatisticSuffix, count);
        return (count, spent, month);
    }

    /// <summary>The lottery month of a moment, on the Tokyo calendar whatever the device's clock says.</summary>
    public static string TokyoMonth(long unixMs, string zoneId = "Asia/Tokyo")
    {
        // A host without this time zone falls back to a fixed UTC+9, which matches Tokyo because
        // Japan keeps no daylight saving time. An unknown id of any other zone gets the same
        // fallback.
        var zone = TimeZoneInfo.TryFindSystemTimeZoneById(zoneId, out var z) ? z
            : TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        // The month can differ from the UTC one: 15:00 UTC on 31 January is already 1 February in
        // Tokyo.
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), zone);
        return ShopItems.MonthLabel(local.Year, local.Month);
    }

    /// <summary>The plain player-data and statistics writes may not touch what only a purchase writes.</summary>
    public static void RefusePurchaseOnly(IEnumerable<string> dataKeys, IEnumerable<string> statisticNames)
    {
        // Throws at the first match and returns nothing otherwise, so a caller has to run it
        // before writing any of the keys.
        foreach (var k in dataKeys)
            if (ShopItems.IsPurchaseOnlyKey(k))
                throw new StoreRefusal(403, ShopErrors.PurchaseOnlyKey, $"\"{k}\" is written by a purchase only.");
        foreach (var n in statisticNames)
            if (ShopItems.IsPurchaseOnlyStatistic(n))
                throw new StoreRefusal(403, ShopErrors.PurchaseOnlyKey, $"\"{n}\" is written by a purchase only.");
    }
}
