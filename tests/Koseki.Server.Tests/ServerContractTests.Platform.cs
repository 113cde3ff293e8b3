/*
 * Checks the platform side of the server over HTTP: anonymous sign-in, phone verification,
 * analytics events, ETH payouts and the score ranking. A test makes a PlatformPlayer, which ties a
 * platform Uid to a game account (Game), then asserts success through Ok or a status and error
 * code through Problems.Is. Tests on the shared fixture F live beside each other's data, so they
 * work with fresh accounts and phone numbers. The payout and ranking tests need server-wide state
 * to themselves, so they start a sibling server, initialise it before use and dispose of it in a
 * finally block.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

public abstract partial class ServerContractTests
{
    /// <summary>
    /// Both platform sign-ins start from the same game player, so equal Uids show that the second
    /// one found the existing user. No phone has been linked yet, which is why the user is still
    /// anonymous and its phone number is an empty string, not null.
    /// </summary>
    [StoreFact]
    public async Task Anonymous_sign_in_keeps_one_platform_user_per_account()
    {
        var p = await Player.CreateAsync(F);
        var first = await PlatformPlayer.CreateAsync(F, p);
        var second = await PlatformPlayer.CreateAsync(F, p);
        Assert.Equal(first.Uid, second.Uid);
        var user = await first.Ok<PlatformUser>(first.Http.GetAsync(Routes.CurrentUser));
        Assert.True(user.IsAnonymous);
        Assert.Equal("", user.PhoneNumber);
    }

    /// <summary>
    /// Follows the whole chain: StartAsync yields an attempt id and code, PhoneVerify trades them
    /// for a credential, and the credential is then used twice by the same user, first to sign in
    /// and then to link. Linking must keep the caller's Uid and add the phone to it.
    /// </summary>
    [StoreFact]
    public async Task The_outbox_code_links_the_phone_and_the_log_never_shows_it()
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        var phone = PlatformPlayer.NewPhone();
        var (id, code) = await pp.StartAsync(F, phone);
        var credential = await pp.Ok<PhoneCredentialResponse>(pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, code)));
        var signedIn = await pp.Ok<SignInResponse>(pp.Post(Routes.SignInWithCredential, new CredentialRequest(credential.Credential)));
        var linked = await pp.Ok<SignInResponse>(pp.Post(Routes.LinkCredential, new CredentialRequest(credential.Credential)));

        Assert.Equal(phone, signedIn.User.PhoneNumber);
        Assert.Equal(pp.Uid, linked.User.Uid);
        Assert.Equal(phone, linked.User.PhoneNumber);
        string[] lines;
        // The server may add log lines from other threads, so the list is copied under its lock
        // and searched afterwards. The check for "outbox" shows that the log was captured at all;
        // without it an empty log would pass the check for secrets.
        lock (F.LogLines) lines = F.LogLines.ToArray();
        Assert.Contains(lines, l => l.Contains("outbox"));
        Assert.DoesNotContain(lines, l => l.Contains(code) || l.Contains(phone));

        // The same phone cannot be linked to a second account.
        var other = await PlatformPlayer.CreateAsync(F);
        // The second account can get and verify a code for the taken phone. It is the link step
        // that refuses, with 409, so this credential has to be a genuine one.
        var (id2, code2) = await other.StartAsync(F, phone);
        var cred2 = await other.Ok<PhoneCredentialResponse>(other.Post(Routes.PhoneVerify, new PhoneCodeRequest(id2, code2)));
        await Problems.Is(other.Post(Routes.LinkCredential, new CredentialRequest(cred2.Credential)), 409, ErrorCodes.CredentialInUse);
        // Nor is a credential usable by someone else.
        await Problems.Is(other.Post(Routes.LinkCredential, new CredentialRequest(credential.Credential)), 400, ErrorCodes.CodeInvalid);
    }

    [StoreFact]
    public async Task Wrong_codes_lock_the_attempt_and_codes_expire()
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        var (id, code) = await pp.StartAsync(F, PlatformPlayer.NewPhone());
        // Guarantees a code that differs from the real one: if the real code happens to be 000000,
        // 111111 is sent instead.
        var wrong = code == "000000" ? "111111" : "000000";
        // The first four wrong codes get 400 and the fifth gets 423. After that even the right
        // code gets 423, so the lock belongs to the attempt and not to the code sent.
        for (var i = 0; i < 4; i++)
            await Problems.Is(pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, wrong)), 400, ErrorCodes.CodeInvalid);
        await Problems.Is(pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, wrong)), 423, ErrorCodes.AttemptLocked);
        await Problems.Is(pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, code)), 423, ErrorCodes.AttemptLocked);

        // A new attempt is needed because the first is locked and would answer 423 whatever its
        // age. Six minutes on the fixture's clock are enough to expire it. The clock is not set
        // back, so later tests on this fixture start from the advanced time.
        var (id2, code2) = await pp.StartAsync(F, PlatformPlayer.NewPhone());
        F.Time.Advance(TimeSpan.FromMinutes(6));
        await Problems.Is(pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id2, code2)), 410, ErrorCodes.CodeExpired);
    }

    [StoreFact]
    public async Task Analytics_events_keep_their_parameters_but_never_the_custom_id_or_a_phone_number()
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        var name = "startVerfyPhone";
        // Sends one value of each kind: the account's own custom id, which must come back as
        // "player:" plus the player id; a phone number, which must come back masked; and a plain
        // value, which must stay as it is.
        await pp.Ok<AcceptedResponse>(pp.Post(Routes.Analytics, new AnalyticsEventRequest(name,
            new() { ["uid"] = pp.Game.CustomId, ["phonenumber"] = "+819012345678", ["item"] = "ruby" })));
        using var op = F.OperatorClient();
        var events = await op.GetFromJsonAsync<List<AnalyticsRow>>(Routes.Operator + "/analytics/" + name, Wire.Json);
        // Other tests may have logged events of this name on the shared server, so the row is
        // picked by account.
        var mine = events!.First(e => e.AccountId == pp.Game.PlayerId);
        var ps = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(mine.Parameters)!;
        Assert.DoesNotContain(pp.Game.CustomId, mine.Parameters);
        Assert.Equal("player:" + pp.Game.PlayerId, ps["uid"]);
        // The mask keeps the first five characters and the last two: of the 13 in +819012345678,
        // the six digits 123456 become stars and the length stays the same.
        Assert.Equal("+8190******78", ps["phonenumber"]);
        Assert.Equal("ruby", ps["item"]);
    }

    /// <summary>
    /// The rows are, in order: no leading plus, too few digits, a zero straight after the plus,
    /// hyphens between digits, and an empty string.
    /// </summary>
    [StoreTheory]
    [InlineData("09012345678")]
    [InlineData("+8")]
    [InlineData("+0312345678")]
    [InlineData("+81-90-1234-5678")]
    [InlineData("")]
    public async Task Malformed_phone_numbers_are_refused(string phone)
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        await Problems.Is(pp.Post(Routes.PhoneStart, new PhoneVerificationStartRequest(phone, 60000)), 400, ErrorCodes.BadRequest);
    }

    /// <summary>
    /// Without a requestId each payload gets a fresh one, so calls that should be judged separately
    /// are not taken for repeats. Pass a fixed id to test a repeat.
    /// </summary>
    private static JsonObject EthPayload(string uid, int eh, string? requestId = null) =>
        PayoutTests.EthPayload(uid, eh, requestId ?? "payout-" + Guid.NewGuid().ToString("N"));

    [StoreFact]
    public async Task A_payout_needs_the_own_account_a_verified_phone_and_the_eth_it_asks_for()
    {
        var own = F.CreateSibling(); // sets pack prices
        await own.InitializeAsync();
        try
        {
            // The price is set to 10 pt, just what the player is given below, and the big pack it
            // buys holds 100 EH. The later balance of 88 rests on this.
            using var op = own.OperatorClient();
            (await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { ["eth_big_price"] = "10" })).EnsureSuccessStatusCode();
            var pp = await PlatformPlayer.CreateAsync(own);
            await pp.Game.Add(Currencies.Pt, 10);
            await pp.Ok<EthPackPurchaseResponse>(pp.Game.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("big", EthPacks.Big)));

            // The three refusals each isolate one rule: own account but no verified phone,
            // verified phone but a stranger's custom id, then own account but 200 EH asked of a
            // balance of 100. None may take anything, or the 88 below would not hold.
            await Problems.Is(pp.Call("addEthRequest", EthPayload(pp.Game.CustomId, 10)), 403, ErrorCodes.PhoneNotVerified);
            await pp.VerifyPhoneAsync(own, PlatformPlayer.NewPhone());
            var stranger = await Player.CreateAsync(own);
            await Problems.Is(pp.Call("addEthRequest", EthPayload(stranger.CustomId, 10)), 403, ErrorCodes.Forbidden);
            await Problems.Is(pp.Call("addEthRequest", EthPayload(pp.Game.CustomId, 200)), 409, ErrorCodes.InsufficientFunds);

            // The fixed id payout-1 ties this request to the repeat and to the currency deduction
            // that follow. The first call takes the EH: 100 - 12 = 88.
            var answer = await pp.Ok<FunctionResponse>(pp.Call("addEthRequest", EthPayload(pp.Game.CustomId, 12, "payout-1")));
            Assert.Equal(88, (await pp.Game.Balances())[Currencies.Eth]); // 0.0125 ETH takes 12 EH
            Assert.Equal(12, answer.Data!["ehTaken"]!.GetValue<int>());
            // The same request again, and the game's own deduction with its id, take nothing more.
            await pp.Ok<FunctionResponse>(pp.Call("addEthRequest", EthPayload(pp.Game.CustomId, 12, "payout-1")));
            var deduction = await pp.Ok<ModifyCurrencyResponse>(pp.Game.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("payout-1", "EH", 12)));
            Assert.True(deduction.Replayed);
            Assert.Equal(88, deduction.Balance);
            Assert.Equal(88, (await pp.Game.Balances())[Currencies.Eth]);

            // Two accepted calls and one deduction must leave a single payout of 12. The list
            // covers the whole server, which Assert.Single can rely on only because this server
            // has no other players.
            var payouts = await op.GetFromJsonAsync<PayoutPage>(Routes.OperatorPayouts, Wire.Json);
            Assert.Equal(12, Assert.Single(payouts!.Items).Amount);
            // Reads the store directly to compare each balance with the sum of its ledger entries,
            // which would differ if a replay had changed one without the other.
            var check = await own.Server.Services.GetRequiredService<IGameStore>().CheckLedgerAsync(pp.Game.PlayerId);
            Assert.All(check, c => Assert.Equal(c.Balance, c.LedgerSum));
        }
        finally { await own.DisposeAsync(); }
    }

    [StoreFact]
    public async Task Ranking_entries_come_back_in_score_order_without_custom_ids()
    {
        var own = F.CreateSibling(); // the ranking is server-wide
        await own.InitializeAsync();
        try
        {
            var players = new List<PlatformPlayer>();
            // The scores go in unsorted, so the expected order 50, 20, 5 cannot come from
            // insertion order. The player with 50 lands at players[1] and is the one that sends
            // its real custom id as uid.
            foreach (var score in new[] { 5, 50, 20 })
            {
                var pp = await PlatformPlayer.CreateAsync(own);
                await pp.Ok<FunctionResponse>(pp.Call("addEntry", new JsonObject { ["name"] = "p" + score, ["score"] = score, ["uid"] = score == 50 ? pp.Game.CustomId : "player" }));
                players.Add(pp);
            }
            var top = await players[0].Ok<FunctionResponse>(players[0].Call("getTopEntries", new JsonObject { ["count"] = 5 }));
            var entries = top.Data!["entries"]!.AsArray();
            Assert.Equal(["p50", "p20", "p5"], entries.Select(e => e!["name"]!.GetValue<string>()));
            // The top entry was sent with a custom id, yet must come back with the player id, so
            // the secret login id does not reach other players.
            Assert.Equal(players[1].Game.PlayerId, entries[0]!["uid"]!.GetValue<string>());
            Assert.DoesNotContain(entries, e => e!["uid"]!.GetValue<string>() == players[1].Game.CustomId);
        }
        finally { await own.DisposeAsync(); }
    }

    /// <summary>
    /// Raw JSON strings, since several rows could not be built from a typed request: a score sent
    /// as text or as a fraction, a missing name, an array in place of an object, and text that does
    /// not parse. The count rows lie outside the accepted range at both ends, 0 and 100000.
    /// </summary>
    public static TheoryData<string, string> BadPayloads => new()
    {
        { "addEntry", "{\"name\":\"a\",\"score\":\"5\",\"uid\":\"player\"}" },
        { "addEntry", "{\"name\":\"a\",\"score\":1.5,\"uid\":\"player\"}" },
        { "addEntry", "{\"score\":5,\"uid\":\"player\"}" },
        { "addEntry", "[1]" },
        { "addEntry", "{not json" },
        { "getTopEntries", "{\"count\":0}" },
        { "getTopEntries", "{\"count\":100000}" },
        { "addItemRequest", "{\"name\":\"a\",\"count\":-1,\"uid\":\"x\",\"date\":\"d\",\"address\":\"a\",\"flg\":false,\"kind\":\"ruby\"}" },
        { "addEthRequest", "{\"name\":\"a\",\"eth\":\"0.1\",\"eh\":100,\"uid\":\"x\",\"date\":\"d\",\"address\":\"a\",\"flg\":false,\"requestId\":\"r\"}" },
    };

    [StoreTheory]
    [MemberData(nameof(BadPayloads))]
    public async Task Bad_function_payloads_get_400(string name, string json)
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        // Posts the text unchanged, as a JSON serialiser would quote or repair it. The caller is
        // signed in, so the 400 comes from the payload and not from a missing session.
        await Problems.Is(pp.Http.PostAsync(Routes.Function("us-central1", name), new StringContent(json, System.Text.Encoding.UTF8, "application/json")),
            400, ErrorCodes.BadRequest);
    }

    [StoreFact]
    public async Task Unknown_functions_and_regions_are_not_found()
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        await Problems.Is(pp.Call("dropTables", new JsonObject()), 404, ErrorCodes.NotFound);
        // Uses addEntry, a function that does exist, so the region alone explains the 404.
        await Problems.Is(pp.Http.PostAsJsonAsync(Routes.Function("eu-west1", "addEntry"), new JsonObject()), 404, ErrorCodes.NotFound);
    }
}
