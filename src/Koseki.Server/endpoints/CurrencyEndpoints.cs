/*
 * Changes account balances for client credits and spends and for ETH pack purchases. Both paths
 * validate the body, then hand the store a request id, a fingerprint of the request's content and
 * a callback that does the work through a change context. The callback locks the account before it
 * reads or writes balances, and signals a refusal by throwing. It returns the response as JSON,
 * which is read back afterwards so that Replayed can be set from what the store reports.
 */
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>Balances: add, subtract, inventory, and the ETH packs the server sells itself.</summary>
public static class CurrencyEndpoints
{
    public static void MapCurrency(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("").RequireSession(Http.GameSession);
        g.MapPost(Routes.CurrencyAdd, (CurrencyChangeRequest? body, [AsParameters] RequestContext r) => Change(body, add: true, r));
        g.MapPost(Routes.CurrencySubtract, (CurrencyChangeRequest? body, [AsParameters] RequestContext r) => Change(body, add: false, r));
        g.MapGet(Routes.Inventory, async ([AsParameters] RequestContext r) =>
            TypedResults.Ok(new InventoryResponse([], await r.Store.GetBalancesAsync(r.Session.AccountId))));
        g.MapPost(Routes.EthPackPurchase, EthPack);
    }

    private static async Task<Results<Ok<ModifyCurrencyResponse>, ProblemHttpResult>> Change(CurrencyChangeRequest? body, bool add, RequestContext r)
    {
        var req = Http.Body(body);
        var rid = Http.RequestId(req.RequestId);
        var code = req.VirtualCurrency;
        if (!Currencies.IsKnown(code)) throw new BadInput("virtualCurrency must be one of PT, PZ, EH, TR.");
        if (req.Amount < 0) throw new BadInput("amount must not be negative.");
        var account = r.Session.AccountId;
        // Past the horizon the first answer may already be swept: applying it now could apply it twice.
        if (req.AgeMs is { } age && age > (long)r.Options.ResendHorizon.TotalMilliseconds)
            return Http.Fail(410, ErrorCodes.RequestTooOld, "This change is older than the server keeps its requests; it was not applied.");

        // ETH only comes from a pack and leaves only through a payout request, whose own id
        // replays here: so the client's deduction after a payout answers without taking it twice.
        if (code == Currencies.Eth)
        {
            // An unknown id is refused here; a known one falls through to the store, which gets
            // the fingerprint along with the id.
            if (await r.Store.FindRequestAsync(account, rid) is null)
                return Http.Fail(403, ErrorCodes.NotCreditable,
                    add ? "EH is credited only by buying an ETH pack." : "EH is taken only by a payout request.");
        }
        // The daily limit is compared with a count of ledger rewards, so one ticket per reward
        // keeps that count equal to the tickets granted.
        if (code == Currencies.Trance && add && req.Amount != 1)
            throw new BadInput("A trance ticket reward adds exactly 1 TR.");

        var o = r.Options;
        // CheckDailyTickets counts Trance entries by the word "reward", so changing it here alone
        // would break the daily limit.
        var reason = code == Currencies.Trance && add ? "reward" : add ? "credit" : "spend";
        // Widened to long before the sign is turned; a spend of 250 becomes -250.
        var delta = add ? req.Amount : -(long)req.Amount;
        // "is Pt or Pz" is a single pattern, so add governs both currencies and a spend carries no
        // allowance. The limits passed here as data are the ones the callback enforces as steps,
        // so change both together.
        var change = new CurrencyChange(account, rid, Fingerprint.Change(add, code, req.Amount), code, delta, reason,
            add && code is Currencies.Pt or Currencies.Pz ? CreditRules.Allowance(o) : null,
            add && code == Currencies.Trance ? CreditRules.Tickets(o) : null);
        var (json, replayed) = await r.Store.ApplyCurrencyChangeAsync(change, async ctx =>
        {
            // Locking comes first because the anchor it returns is what SpendAllowance works from;
            // two credits using the same anchor could both claim the same allowance.
            var anchor = await ctx.LockAccountAsync();
            if (add && code is Currencies.Pt or Currencies.Pz)
                await ctx.SetCreditAnchorAsync(await CreditRules.SpendAllowance(ctx, anchor, req.Amount, o));
            if (add && code == Currencies.Trance)
                await CreditRules.CheckDailyTickets(ctx, o);
            // A zero amount writes no ledger entry and just reports the current balance.
            var balance = req.Amount == 0 ? (int)await ctx.GetBalanceAsync(code) : await ctx.ApplyAsync(new LedgerChange(code, delta, reason));
            return Http.Json(new ModifyCurrencyResponse(code, balance, (int)delta, false));
        }, r.Now);
        return TypedResults.Ok(Http.FromJson<ModifyCurrencyResponse>(json) with { Replayed = replayed });
    }

    private static async Task<Ok<EthPackPurchaseResponse>> EthPack(EthPackPurchaseRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        var rid = Http.RequestId(req.RequestId);
        // Both lookups must succeed, which also leaves eh and priceKey non-null below.
        if (EthPacks.EhAmount(req.Pack) is not { } eh || EthPacks.PriceKey(req.Pack) is not { } priceKey)
            throw new BadInput("pack must be one of SMALL_ETH, MEDIUM_ETH, BIG_ETH, MEGA_ETH.");
        var pack = req.Pack;

        var (json, replayed) = await r.Store.ApplyChangeAsync(r.Session.AccountId, rid, Fingerprint.Pack(pack), async ctx =>
        {
            await ctx.LockAccountAsync();
            // A missing, non-numeric or negative price stops the sale, while a price of zero is
            // accepted and takes neither pt nor pz.
            if (!long.TryParse(await ctx.GetTitleValueAsync(priceKey), out var price) || price < 0)
                throw new StoreRefusal(503, ErrorCodes.Unavailable, "The pack has no valid price in the title data.");
            // The claim key names the pack, so each pack can be bought once per account and buying
            // SMALL_ETH leaves MEDIUM_ETH open.
            if (!await ctx.TryClaimOnceAsync("pack:" + pack, rid))
                throw new StoreRefusal(409, ErrorCodes.AlreadyPurchased, "This pack was already bought on this account.");

            long fromPz = 0;
            // Only the mega pack draws on pz, and uses it up before pt: at a price of 1000 with
            // 300 pz held, 300 comes from pz and 700 from pt.
            if (pack == EthPacks.Mega) fromPz = Math.Min(price, await ctx.GetBalanceAsync(Currencies.Pz));
            var fromPt = price - fromPz;
            // The int bound keeps the cast of fromPt in the response from overflowing; it is
            // tested before the balance is read.
            if (fromPt > int.MaxValue || await ctx.GetBalanceAsync(Currencies.Pt) < fromPt)
                throw new StoreRefusal(409, ErrorCodes.InsufficientFunds, "Not enough pt for this pack.");

            // A part that costs nothing is read instead of applied, so no zero entry is written.
            // The debits start only after the funds check has passed.
            var pz = fromPz > 0 ? await ctx.ApplyAsync(new LedgerChange(Currencies.Pz, -fromPz, "pack")) : (int)await ctx.GetBalanceAsync(Currencies.Pz);
            var pt = fromPt > 0 ? await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, -fromPt, "pack")) : (int)await ctx.GetBalanceAsync(Currencies.Pt);
            var ehBalance = await ctx.ApplyAsync(new LedgerChange(Currencies.Eth, eh, "pack"));
            return Http.Json(new EthPackPurchaseResponse(pack, (int)fromPt, (int)fromPz, eh, pt, pz, ehBalance, false));
        }, r.Now);
        return TypedResults.Ok(Http.FromJson<EthPackPurchaseResponse>(json) with { Replayed = replayed });
    }
}
