/*
 * Sells shop items and ETH packs against the balances, player data and applied credit ids that the
 * rest of LocalBackend keeps in the preference store. Each purchase is decided and written in full
 * before its callback is posted, so the answer describes state already stored. Refusals return
 * before the first write and leave balances, levels and the sold list untouched. The checks and
 * writes take no lock, so they rely on purchases not overlapping.
 */
using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Shop;

namespace Koseki.Game.Backend;

// The stand-in's shop: the server's rules over the stand-in's own balances and levels.
public sealed partial class LocalBackend : IShopBackend
{
    /// <summary>
    /// One space-separated list holding request ids, "item:" entries and "pack:" entries together,
    /// so all of them count towards the limit Remember applies.
    /// </summary>
    private const string SoldKey = Prefix + "Sold";

    public void Purchase(string requestId, string item, int level, IReadOnlyList<string> pendingCredits,
        Action<PurchaseResult> onSuccess, Action<ShopFailure> onError)
    {
        var outcome = Sell(requestId, item, level, pendingCredits);
        if (outcome.Result is { } r) Post(() => onSuccess(r));
        else Post(() => onError(outcome.Failure!));
    }

    public void PurchaseEthPack(string requestId, string pack, Action<PackResult> onSuccess, Action<ShopFailure> onError)
    {
        if (EthPacks.EhAmount(pack) is not { } eh) { Post(() => onError(new(ErrorCodes.BadRequest, "unknown pack"))); return; }
        var sold = Store.GetString(SoldKey, "");
        if (ContainsId(sold, "pack:" + pack)) { Post(() => onError(new(ErrorCodes.AlreadyPurchased, "already bought"))); return; }
        // The mega price is kept as text because 3,000,000,000 does not fit in an int; text that
        // does not parse falls back to that figure.
        var price = pack switch
        {
            EthPacks.Small => Store.GetInt("Eth_Small_Price", 1_000_000),
            EthPacks.Medium => Store.GetInt("Eth_Medium_Price", 10_000_000),
            EthPacks.Big => Store.GetInt("Eth_Big_Price", 200_000_000),
            _ => long.TryParse(Store.GetString("Eth_Mega_Price", "3000000000"), out var m) ? m : 3_000_000_000,
        };
        // Only the mega pack draws on PZ, and PZ goes first: at 3,000,000,000 with 1,200,000,000
        // PZ held, pz is 1,200,000,000 and pt the remaining 1,800,000,000. The check below keeps
        // pt within an int balance, which makes the later casts fit.
        long pz = pack == EthPacks.Mega ? Math.Min(price, Balance(Currencies.Pz)) : 0, pt = price - pz;
        if (pt > Balance(Currencies.Pt)) { Post(() => onError(new(ErrorCodes.InsufficientFunds, "not enough pt"))); return; }
        SetBalance(Currencies.Pt, Balance(Currencies.Pt) - (int)pt);
        SetBalance(Currencies.Pz, Balance(Currencies.Pz) - (int)pz);
        SetBalance(Currencies.Eth, Balance(Currencies.Eth) + eh);
        Store.SetString(SoldKey, Remember(sold, "pack:" + pack));
        var result = new PackResult(pack, (int)pt, (int)pz, Balance(Currencies.Pt), Balance(Currencies.Pz), Balance(Currencies.Eth));
        Post(() => onSuccess(result));
    }

    /// <summary>
    /// Exactly one half of the returned pair is set, which Purchase relies on to choose its
    /// callback.
    /// </summary>
    private (PurchaseResult? Result, ShopFailure? Failure) Sell(string requestId, string item, int level, IReadOnlyList<string> pending)
    {
        static (PurchaseResult?, ShopFailure?) No(string code) => (null, new ShopFailure(code, code));
        var sold = Store.GetString(SoldKey, "");
        // A repeated id is refused, not answered again with the first result. Refused purchases
        // are not remembered, so their id can be used again.
        if (ContainsId(sold, requestId)) return No(ErrorCodes.RequestIdConflict);
        long price = 0;
        string key = item, value;
        string? month = null;
        int after;
        if (ShopPrices.LevelMax(item) is not null || item.StartsWith(ShopItems.BuffPrefix, StringComparison.Ordinal))
        {
            // A level missing or unreadable counts as 1. The caller's level must match it, so a
            // second request still sent for level 3 after the first raised it to 4 is stale and
            // buys nothing.
            var stored = int.TryParse(PlayerData(item), out var s) ? s : 1;
            if (stored != level) return No(ShopErrors.StaleLevel);
            // An item matched by the buff prefix alone has no maximum here and keeps price 0.
            if (ShopPrices.LevelMax(item) is not null)
            {
                if (ShopPrices.LevelPrice(item, stored) is not { } p) return No(ShopErrors.LevelMaxed);
                price = p;
            }
            after = stored + 1;
            value = after.ToString(CultureInfo.InvariantCulture);
        }
        else if (item.StartsWith(ShopItems.PickaxePrefix, StringComparison.Ordinal) || ShopItems.SoundPrice(item) is not null)
        {
            if (ContainsId(sold, "item:" + item)) return No(ErrorCodes.AlreadyPurchased);
            price = ShopItems.SoundPrice(item) ?? 0;
            // Items with a sound price are stored under the flag prefix, the others under their
            // own name.
            if (price > 0) key = ShopItems.FlagPrefix + item;
            after = 1;
            value = "1";
            // Changes the local copy only; it reaches the store together with the request id,
            // after the funds check.
            sold = Remember(sold, "item:" + item);
        }
        else if (ShopItems.TicketItemPrice(item, Store.GetInt("Ticket_Price", ShopItems.DefaultTicketPrice)) is { } tp)
        {
            // ConvertTime throws when a DateTime's Kind contradicts the source zone, so the Kind
            // is cleared first. With a UTC clock, 31 July 16:00 becomes 1 August 01:00 and the
            // tickets count for August.
            var tokyo = TimeZoneInfo.ConvertTime(DateTime.SpecifyKind(_host.Clock.Now, DateTimeKind.Unspecified), _host.Clock.TimeZone, TokyoZone);
            month = ShopItems.MonthLabel(tokyo.Year, tokyo.Month);
            key = ShopItems.TicketPrefix + month;
            after = (int.TryParse(PlayerData(key), out var n) ? n : 0) + ShopItems.TicketCount(item);
            value = after.ToString(CultureInfo.InvariantCulture);
            price = tp;
        }
        else return No(ErrorCodes.BadRequest);

        if (price > Balance(Currencies.Pt)) return No(ErrorCodes.InsufficientFunds);
        SetBalance(Currencies.Pt, Balance(Currencies.Pt) - (int)price);
        Store.SetString(Prefix + "Data." + key, value);
        Store.SetString(SoldKey, Remember(sold, requestId));
        var applied = Store.GetString(AppliedKey, "");
        // Credits the caller still lists as pending but Change has already applied, so the
        // returned PT balance reflects them.
        var held = pending.Where(id => ContainsId(applied, id)).ToList();
        return (new PurchaseResult(item, after, (int)price, Balance(Currencies.Pt), month, held), null);
    }

    private void SetBalance(string code, int value) => Store.SetInt(Prefix + "VC." + code, value);

    private static readonly TimeZoneInfo TokyoZone = TimeZoneInfo.TryFindSystemTimeZoneById("Asia/Tokyo", out var z) ? z
        : TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
}
