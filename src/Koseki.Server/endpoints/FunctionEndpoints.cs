using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>The function's result under "data", as every callable function answers.</summary>
public sealed record FunctionResult<T>(T Data);

/// <summary>The callable functions, one typed endpoint each; each is called as the signed-in platform user.</summary>
public static class FunctionEndpoints
{
    public static void MapFunctions(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Functions).RequireSession(Http.PlatformSession);
        var region = "/" + FunctionNames.DefaultRegion + "/";
        g.MapPost(region + FunctionNames.AddEntry, AddEntry);
        g.MapPost(region + FunctionNames.GetTopEntries, TopEntries);
        g.MapPost(region + FunctionNames.AddEthRequest, EthRequest);
        g.MapPost(region + FunctionNames.AddItemRequest, ItemRequest);
        // Literal routes win over this one: it only answers names and regions that are not deployed.
        g.MapPost("/{region}/{name}", (string region, string name) => region == FunctionNames.DefaultRegion
            ? Http.Fail(404, ErrorCodes.NotFound, $"No function named {name}.")
            : Http.Fail(404, ErrorCodes.NotFound, $"No functions are deployed in region {region}."));
    }

    private static async Task<Ok<FunctionResult<AddEntryAnswer>>> AddEntry(AddEntryPayload? body, [AsParameters] RequestContext r)
    {
        var p = Payload(body);
        var name = Str(p.Name, "name", Limits.NameMaxLength);
        var score = Required(p.Score, "score");
        var uid = await PublicUid(Str(p.Uid, "uid", Limits.NameMaxLength, allowEmpty: true), r);
        await r.Store.UpsertRankingEntryAsync(r.Session.AccountId, name, score, uid, r.Now);
        return Answer(new AddEntryAnswer(true));
    }

    private static async Task<Ok<FunctionResult<TopEntriesAnswer>>> TopEntries(GetTopEntriesPayload? body, [AsParameters] RequestContext r)
    {
        var count = Required(Payload(body).Count, "count");
        if (count is < 1 or > Limits.TopEntriesMax) throw new BadInput($"count must be 1 to {Limits.TopEntriesMax}.");
        var entries = (await r.Store.GetTopEntriesAsync(count)).Select(e => new TopEntry(e.Name, e.Score, e.Uid)).ToList();
        return Answer(new TopEntriesAnswer(entries));
    }

    /// <summary>
    /// A payout request takes the EH it asks for in the same transaction, once per request id (made
    /// by the game and kept until answered), and only from the caller's own account with a verified
    /// phone. The amount travels as whole EH: a float ETH figure cannot hold 0.01.
    /// </summary>
    private static async Task<Ok<FunctionResult<EthRequestAnswer>>> EthRequest(EthRequestPayload? body, [AsParameters] RequestContext r)
    {
        var p = Payload(body);
        var name = Str(p.Name, "name", Limits.NameMaxLength, allowEmpty: true);
        if (!float.IsFinite(Required(p.Eth, "eth"))) throw new BadInput("\"eth\" must be a number.");
        var amount = Required(p.Eh, "eh");
        var uid = Str(p.Uid, "uid", Limits.CustomIdLength);
        var date = Str(p.Date, "date", 32);
        var address = Str(p.Address, "address", Limits.AddressMaxLength);
        _ = Required(p.Flg, "flg");
        var rid = Http.RequestId(Str(p.RequestId, "requestId", Limits.RequestIdMaxLength));
        if (amount < PayoutRules.MinEh)
            throw new StoreRefusal(400, PayoutErrors.BelowMinimum, $"A payout is at least {PayoutRules.MinEh} EH (0.01 ETH).");
        if (!PayoutRules.IsAddress(address))
            throw new StoreRefusal(400, PayoutErrors.BadAddress, "The address must be 0x followed by 40 hexadecimal digits.");
        var s = r.Session;
        await OwnAccount(uid, r);
        await VerifiedPhone(r);

        // Stored like the game's own EH deduction, so that deduction with this id replays instead of taking again.
        var (json, replayed) = await r.Store.ApplyChangeAsync(s.AccountId, rid, Fingerprint.EthDeduction(amount), async ctx =>
        {
            await ctx.LockAccountAsync();
            var balance = await ctx.ApplyAsync(new LedgerChange(Currencies.Eth, -amount, "payout"));
            await ctx.InsertPayoutAsync(name, amount, address, date, rid);
            return Http.Json(new ModifyCurrencyResponse(Currencies.Eth, balance, -amount, false));
        }, r.Now);
        var result = Http.FromJson<ModifyCurrencyResponse>(json);
        if (!replayed) r.Log("Koseki.Payout").LogInformation("Payout request of {Amount} EH filed by player {PlayerId}", amount, s.AccountId);
        return Answer(new EthRequestAnswer(rid, amount, result.Balance));
    }

    /// <summary>
    /// An item request takes its count from the account's item balance (only the operator grants
    /// items); one request per item stays open until the operator closes it.
    /// </summary>
    private static async Task<Ok<FunctionResult<ItemRequestFiled>>> ItemRequest(ItemRequestPayload? body, IPayoutStore payouts,
        [AsParameters] RequestContext r)
    {
        var p = Payload(body);
        var name = Str(p.Name, "name", Limits.NameMaxLength, allowEmpty: true);
        var count = Required(p.Count, "count");
        var uid = Str(p.Uid, "uid", Limits.CustomIdLength);
        var date = Str(p.Date, "date", 32);
        var address = Str(p.Address, "address", Limits.AddressMaxLength, allowEmpty: true);
        _ = Required(p.Flg, "flg");
        var kind = Str(p.Kind, "kind", 32);
        var rid = p.RequestId is null ? "item-" + Secrets.NewId() : Http.RequestId(Str(p.RequestId, "requestId", Limits.RequestIdMaxLength));
        if (count < 0) throw new BadInput("count must not be negative.");
        if (kind != PayoutRules.Ruby) throw new BadInput($"kind must be {PayoutRules.Ruby}.");
        if (count == 0) throw new StoreRefusal(409, ErrorCodes.InsufficientFunds, "There is nothing to hand out.");
        if (!PayoutRules.IsAddress(address))
            throw new StoreRefusal(400, PayoutErrors.BadAddress, "The address must be 0x followed by 40 hexadecimal digits.");
        await OwnAccount(uid, r);
        var (number, balance) = await payouts.FileItemRequestAsync(r.Session.AccountId, name, count, address, date, kind, rid, r.Now);
        return Answer(new ItemRequestFiled(number, balance));
    }

    private static async Task VerifiedPhone(RequestContext r)
    {
        var user = await r.Store.GetPlatformUserAsync(r.Session.PlatformUid!);
        if (string.IsNullOrEmpty(user?.PhoneNumber))
            throw new StoreRefusal(403, ErrorCodes.PhoneNotVerified, "A payout needs a verified phone number.");
    }

    private static Ok<FunctionResult<T>> Answer<T>(T data) => TypedResults.Ok(new FunctionResult<T>(data));

    private static async Task OwnAccount(string uid, RequestContext r)
    {
        var account = await r.Store.GetAccountAsync(r.Session.AccountId);
        if (account is null || !Secrets.FixedTimeEquals(account.CustomIdHash, Secrets.Hash(uid)))
            throw new StoreRefusal(403, ErrorCodes.Forbidden, "A request can only be filed for the signed-in player's own account.");
    }

    /// <summary>The ranking is public: an entry never shows a custom id, the account's only credential.</summary>
    private static async Task<string> PublicUid(string uid, RequestContext r)
    {
        var account = await r.Store.GetAccountAsync(r.Session.AccountId);
        return account is not null && Secrets.FixedTimeEquals(account.CustomIdHash, Secrets.Hash(uid)) ? account.Id : uid;
    }

    // ---- payload checks ---------------------------------------------------------------------

    private static T Payload<T>(T? body) where T : class => body ?? throw new BadInput("The payload must be a JSON object.");

    private static T Required<T>(T? value, string key) where T : struct => value ?? throw new BadInput($"\"{key}\" is required.");

    private static string Str(string? value, string key, int max, bool allowEmpty = false) =>
        Http.Text(value ?? throw new BadInput($"\"{key}\" is required."), key, max, allowEmpty);
}
