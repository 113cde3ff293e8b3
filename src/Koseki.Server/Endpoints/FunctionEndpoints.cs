/*
 * Runs named functions behind one POST route for platform sessions. Call checks the region, parses
 * the body as a JSON object, picks a handler by name and wraps the node it returns in a
 * FunctionResponse. The handlers take their fields through the strict readers at the end of the
 * class, which throw BadInput for a missing or mistyped field; broken payout rules throw
 * StoreRefusal, and Call lets both pass. The payout and item handlers check that the uid belongs
 * to the session's account before they ask the store for a change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;

namespace Koseki.Server.Endpoints;

/// <summary>Callable functions by region and name; each is called as the signed-in platform user.</summary>
public static class FunctionEndpoints
{
    public static void MapFunctions(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.Functions + "/{region}/{name}", Call).RequireSession(Http.PlatformSession);
    }

    private static async Task<IResult> Call(string region, string name, HttpContext http, IGameStore store, TimeProvider time, ILoggerFactory logs)
    {
        // Only the default region exists; another one gets 404 before the body is read.
        if (region != FunctionNames.DefaultRegion)
            return Http.Fail(404, ErrorCodes.NotFound, $"No functions are deployed in region {region}.");
        JsonObject payload;
        try
        {
            // A JSON null parses to a null node, and an array or a plain value fails the cast, so
            // each ends in this BadInput. The catch below handles only text that does not parse.
            payload = await JsonNode.ParseAsync(http.Request.Body) as JsonObject ?? throw new BadInput("The payload must be a JSON object.");
        }
        catch (JsonException)
        {
            throw new BadInput("The payload is not valid JSON.");
        }
        var session = http.Session();
        var now = time.NowMs();
        // Null stands for an unknown name, so a handler has to return a node even when it has
        // nothing to report. The payload is parsed before this point, so a malformed body is
        // reported ahead of an unknown name.
        JsonNode? data = name switch
        {
            FunctionNames.AddEntry => await AddEntry(payload, session, store, now),
            FunctionNames.GetTopEntries => await TopEntries(payload, store),
            FunctionNames.AddEthRequest => await EthRequest(payload, session, store, now, logs.CreateLogger("Koseki.Payout")),
            FunctionNames.AddItemRequest => await ItemRequest(payload, session, store, now),
            _ => null,
        };
        return data is null
            ? Http.Fail(404, ErrorCodes.NotFound, $"No function named {name}.")
            : TypedResults.Ok(new FunctionResponse(data));
    }

    private static async Task<JsonNode> AddEntry(JsonObject p, SessionRow s, IGameStore store, long now)
    {
        var name = Str(p, "name", Limits.NameMaxLength);
        var score = Int(p, "score");
        // The field has to be present but may be empty. What gets stored is the result of
        // PublicUid, not necessarily the text that was sent.
        var uid = await PublicUid(Str(p, "uid", Limits.NameMaxLength, allowEmpty: true), s, store);
        await store.UpsertRankingEntryAsync(s.AccountId, name, score, uid, now);
        return new JsonObject { ["ok"] = true };
    }

    private static async Task<JsonNode> TopEntries(JsonObject p, IGameStore store)
    {
        var count = Int(p, "count");
        // The range is checked before the store is asked, so Limits.TopEntriesMax bounds the size
        // of the query and of the answer.
        if (count is < 1 or > Limits.TopEntriesMax) throw new BadInput($"count must be 1 to {Limits.TopEntriesMax}.");
        var entries = new JsonArray();
        foreach (var e in await store.GetTopEntriesAsync(count))
            entries.Add(new JsonObject { ["name"] = e.Name, ["score"] = e.Score, ["uid"] = e.Uid });
        return new JsonObject { ["entries"] = entries };
    }

    /// <summary>
    /// A payout request takes the EH it asks for in the same transaction, once per request id (made
    /// by the game and kept until answered), and only from the caller's own account with a verified
    /// phone. The amount travels as whole EH: a float ETH figure cannot hold 0.01.
    /// </summary>
    private static async Task<JsonNode> EthRequest(JsonObject p, SessionRow s, IGameStore store, long now, ILogger log)
    {
        var name = Str(p, "name", Limits.NameMaxLength, allowEmpty: true);
        // The eth and flg fields are read only to insist on their presence and type; the amount
        // that counts is eh.
        _ = Float(p, "eth");
        var amount = Int(p, "eh");
        var uid = Str(p, "uid", Limits.CustomIdLength);
        var date = Str(p, "date", 32);
        var address = Str(p, "address", Limits.AddressMaxLength);
        _ = Bool(p, "flg");
        var rid = Http.RequestId(Str(p, "requestId", Limits.RequestIdMaxLength));
        // The amount has to be positive from here on, because the ledger change below applies its
        // negative.
        if (amount < PayoutRules.MinEh)
            throw new StoreRefusal(400, PayoutErrors.BelowMinimum, $"A payout is at least {PayoutRules.MinEh} EH (0.01 ETH).");
        if (!PayoutRules.IsAddress(address))
            throw new StoreRefusal(400, PayoutErrors.BadAddress, "The address must be 0x followed by 40 hexadecimal digits.");
        // These two checks need store reads, so they come after the checks on form, and both
        // refuse with 403 before any EH is taken.
        await OwnAccount(uid, s, store);
        await VerifiedPhone(s, store);

        // Stored like the game's own EH deduction, so that deduction with this id replays instead of taking again.
        var (json, replayed) = await store.ApplyChangeAsync(s.AccountId, rid, $"sub:{Currencies.Eth}:{amount}", async ctx =>
        {
            // The lock comes before the deduction and the payout row. For an amount of 200 the
            // ledger change is -200, and the answer kept under the request id holds the resulting
            // balance and -200.
            await ctx.LockAccountAsync();
            var balance = await ctx.ApplyAsync(new LedgerChange(Currencies.Eth, -amount, "payout"));
            await ctx.InsertPayoutAsync(name, amount, address, date, rid);
            return Http.Json(new ModifyCurrencyResponse(Currencies.Eth, balance, -amount, false));
        }, now);
        // The answer is rebuilt from the JSON the store hands back, whether the change ran now or
        // was replayed, so a retry is answered in the same shape. A replay files nothing new and
        // is therefore not logged.
        var result = Http.FromJson<ModifyCurrencyResponse>(json);
        if (!replayed) log.LogInformation("Payout request of {Amount} EH filed by player {PlayerId}", amount, s.AccountId);
        return JsonSerializer.SerializeToNode(new EthRequestAnswer(rid, amount, result.Balance), Wire.Json)!;
    }

    /// <summary>
    /// An item request takes its count from the account's item balance (only the operator grants
    /// items); one request per item stays open until the operator closes it.
    /// </summary>
    private static async Task<JsonNode> ItemRequest(JsonObject p, SessionRow s, IGameStore store, long now)
    {
        var name = Str(p, "name", Limits.NameMaxLength, allowEmpty: true);
        var count = Int(p, "count");
        var uid = Str(p, "uid", Limits.CustomIdLength);
        var date = Str(p, "date", 32);
        // An empty address passes this reader and is left to IsAddress, so it is refused with the
        // BadAddress code.
        var address = Str(p, "address", Limits.AddressMaxLength, allowEmpty: true);
        _ = Bool(p, "flg");
        var kind = Str(p, "kind", 32);
        // A missing or null requestId gets a fresh id, so a client that repeats its request
        // without one cannot be matched to its earlier request by id.
        var rid = p["requestId"] is null ? "item-" + Secrets.NewId() : Http.RequestId(Str(p, "requestId", Limits.RequestIdMaxLength));
        if (count < 0) throw new BadInput("count must not be negative.");
        if (kind != PayoutRules.Ruby) throw new BadInput($"kind must be {PayoutRules.Ruby}.");
        // Zero is a well-formed count with nothing behind it, so it gets a 409 refusal, while a
        // negative count is bad input.
        if (count == 0) throw new StoreRefusal(409, ErrorCodes.InsufficientFunds, "There is nothing to hand out.");
        if (!PayoutRules.IsAddress(address))
            throw new StoreRefusal(400, PayoutErrors.BadAddress, "The address must be 0x followed by 40 hexadecimal digits.");
        await OwnAccount(uid, s, store);
        // The registered store has to implement IPayoutStore besides IGameStore; otherwise this
        // cast throws an InvalidCastException.
        var (number, balance) = await ((IPayoutStore)store).FileItemRequestAsync(s.AccountId, name, count, address, date, kind, rid, now);
        return new JsonObject { ["requestNumber"] = number, ["balance"] = balance };
    }

    private static async Task VerifiedPhone(SessionRow s, IGameStore store)
    {
        // PlatformUid is set because the route admits platform sessions only. A user that no
        // longer exists is refused in the same way as one without a phone number.
        var user = await store.GetPlatformUserAsync(s.PlatformUid!);
        if (string.IsNullOrEmpty(user?.PhoneNumber))
            throw new StoreRefusal(403, ErrorCodes.PhoneNotVerified, "A payout needs a verified phone number.");
    }

    private static async Task OwnAccount(string uid, SessionRow s, IGameStore store)
    {
        // The uid is compared by hash with the stored custom id, so the caller has to send the
        // custom id here, not the public player id. A missing account gives the same 403.
        var account = await store.GetAccountAsync(s.AccountId);
        if (account is null || !Secrets.FixedTimeEquals(account.CustomIdHash, Secrets.Hash(uid)))
            throw new StoreRefusal(403, ErrorCodes.Forbidden, "A request can only be filed for the signed-in player's own account.");
    }

    /// <summary>The ranking is public: an entry never shows a custom id, the account's only credential.</summary>
    private static async Task<string> PublicUid(string uid, SessionRow s, IGameStore store)
    {
        // Only the caller's own custom id is replaced, by the account id; other text comes back
        // unchanged.
        var account = await store.GetAccountAsync(s.AccountId);
        return account is not null && Secrets.FixedTimeEquals(account.CustomIdHash, Secrets.Hash(uid)) ? account.Id : uid;
    }

    // ---- strict payload readers -------------------------------------------------------------

    private static JsonValue Value(JsonObject p, string key) =>
        p[key] as JsonValue ?? throw new BadInput($"\"{key}\" is required.");

    /// <summary>
    /// The kind is checked before the value is read, so a number is refused instead of being turned
    /// into text. A missing key, a null, an object or an array already fails in Value as required.
    /// </summary>
    private static string Str(JsonObject p, string key, int max, bool allowEmpty = false) =>
        Value(p, key).GetValueKind() == JsonValueKind.String
            ? Http.Text(Value(p, key).GetValue<string>(), key, max, allowEmpty)
            : throw new BadInput($"\"{key}\" must be a string.");

    /// <summary>
    /// A fraction such as 1.5 or a number beyond 32 bits such as 3000000000 fails TryGetValue and
    /// is refused, not rounded or wrapped.
    /// </summary>
    private static int Int(JsonObject p, string key) =>
        Value(p, key).GetValueKind() == JsonValueKind.Number && Value(p, key).TryGetValue<int>(out var n) ? n
            : throw new BadInput($"\"{key}\" must be a 32-bit integer.");

    /// <summary>
    /// The finite check refuses a number too large for a float, such as 1e40, which would otherwise
    /// become infinity.
    /// </summary>
    private static float Float(JsonObject p, string key) =>
        Value(p, key).GetValueKind() == JsonValueKind.Number && Value(p, key).TryGetValue<float>(out var f) && float.IsFinite(f) ? f
            : throw new BadInput($"\"{key}\" must be a number.");

    private static bool Bool(JsonObject p, string key) =>
        Value(p, key).GetValueKind() is JsonValueKind.True or JsonValueKind.False ? Value(p, key).GetValue<bool>()
            : throw new BadInput($"\"{key}\" must be true or false.");
}
