/*
 * Puts the phone flow under simultaneous wrong codes, checks which numbers are accepted and how
 * the operator frees a linked one, and follows stored data through the retention sweep.
 * PlatformPlayer supplies the phone steps. The sweep test moves the clock by more than a year, so
 * it runs on a sibling server and signs in again through Relogin after the long jumps.
 */
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Server.Storage;

namespace Koseki.Server.Tests;

/// <summary>Phone verification under load, unlinking, retention: on every store.</summary>
public abstract partial class ServerContractTests
{
    [StoreFact]
    public async Task Wrong_codes_sent_at_once_are_counted_one_by_one()
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        var (id, code) = await pp.StartAsync(F, PlatformPlayer.NewPhone());
        // Avoids the rare run in which the real code is 000000 and the "wrong" guesses would be
        // right.
        var wrong = code == "000000" ? "111111" : "000000";
        // If simultaneous guesses read the same counter before any of them wrote it, more than
        // four would get the ordinary 400.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, wrong))));
        var statuses = answers.Select(a => (int)a.StatusCode).ToList();
        Assert.Equal(4, statuses.Count(s => s == 400)); // the fifth wrong code locks the attempt
        // The rest are locked out, or (once the day's wrong codes are counted) over that limit: which depends on timing.
        Assert.Equal(36, statuses.Count(s => s is 423 or 429));
        // Even the correct code must fail now; otherwise a lock would only slow guessing down.
        var right = await pp.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, code));
        Assert.Contains((int)right.StatusCode, new[] { 423, 429 });
    }

    /// <summary>
    /// Two foreign numbers, then three that start with +81 but fail on form: too short, with the
    /// leading 0 kept after the country code, and one digit too long.
    /// </summary>
    [StoreTheory]
    [InlineData("+12025550123")]
    [InlineData("+447911123456")]
    [InlineData("+8190123")]
    [InlineData("+810901234567")]
    [InlineData("+8190123456789")]
    public async Task Only_japanese_numbers_can_be_verified(string phone)
    {
        var pp = await PlatformPlayer.CreateAsync(F);
        await Problems.Is(pp.Post(Routes.PhoneStart, new PhoneVerificationStartRequest(phone, 60000)), 400, ErrorCodes.BadRequest);
    }

    [StoreFact]
    public async Task The_operator_unlinks_a_phone_so_another_account_can_take_it()
    {
        var a = await PlatformPlayer.CreateAsync(F);
        var b = await PlatformPlayer.CreateAsync(F);
        var phone = PlatformPlayer.NewPhone();
        await a.VerifyPhoneAsync(F, phone);
        var (id, code) = await b.StartAsync(F, phone);
        // The second account can prove that it receives the code while the phone is still linked
        // elsewhere; the conflict appears only when it tries to link.
        var credential = await b.Ok<PhoneCredentialResponse>(b.Post(Routes.PhoneVerify, new PhoneCodeRequest(id, code)));
        await Problems.Is(b.Post(Routes.LinkCredential, new CredentialRequest(credential.Credential)), 409, ErrorCodes.CredentialInUse);

        using var op = F.OperatorClient();
        var unlinked = await a.Ok<PhoneUnlinkResponseView>(op.PostAsync(Routes.Operator + $"/phone/{a.Game.PlayerId}/unlink", null));
        Assert.Equal(a.Game.PlayerId, unlinked.PlayerId);
        Assert.Equal("", (await a.Ok<PlatformUser>(a.Http.GetAsync(Routes.CurrentUser))).PhoneNumber);
        // The same credential is used again, so the earlier refusal must not have used it up.
        Assert.Equal(phone, (await b.Ok<SignInResponse>(b.Post(Routes.LinkCredential, new CredentialRequest(credential.Credential)))).User.PhoneNumber);
        // The phone has already moved to the other account, so there is nothing left to unlink
        // here.
        await Problems.Is(op.PostAsync(Routes.Operator + $"/phone/{a.Game.PlayerId}/unlink", null), 404, ErrorCodes.NotFound);
    }

    private sealed record PhoneUnlinkResponseView(string PhoneNumber, string PlayerId, string PlatformUid);

    [StoreFact]
    public async Task The_sweep_keeps_what_a_resend_needs_refuses_older_resends_and_keeps_ledgers_whole()
    {
        var own = F.CreateSibling();
        await own.InitializeAsync();
        try
        {
            var p = await Player.CreateAsync(own);
            // The request is kept in a variable because resends must match it in everything but
            // AgeMs, which states how old the change is.
            var first = new CurrencyChangeRequest("first", Currencies.Pt, 10, 0);
            await p.Ok<ModifyCurrencyResponse>(p.Post(Routes.CurrencyAdd, first));
            await p.Add(Currencies.Pt, 5, "second");
            // PT now stands at 10 + 5 - 3 = 12, written as three change requests and three ledger
            // entries. The sweeps are measured against these.
            await p.Ok<ModifyCurrencyResponse>(p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("third", Currencies.Pt, 3)));
            var pp = await PlatformPlayer.CreateAsync(own, p);
            // The code is never entered, which leaves an unfinished verification for the sweep to
            // remove.
            await pp.StartAsync(own, PlatformPlayer.NewPhone());
            await p.Ok<AcceptedResponse>(p.Post(Routes.Analytics, new AnalyticsEventRequest("pushAd", new() { ["uid"] = "x" })));
            using var op = own.OperatorClient();

            // Within the horizon a resend replays; past it, it is refused and applies nothing.
            own.Time.Advance(TimeSpan.FromDays(28));
            p = await Relogin(own, p);
            var day = 86_400_000L;
            Assert.True((await p.Ok<ModifyCurrencyResponse>(p.Post(Routes.CurrencyAdd, first with { AgeMs = 28 * day }))).Replayed);
            // The clock is now at 29.5 days. An age one millisecond over 29 days is refused with
            // 410 and not applied as a new change, which matters once the stored request is gone.
            own.Time.Advance(TimeSpan.FromDays(1.5));
            await Problems.Is(p.Post(Routes.CurrencyAdd, first with { AgeMs = 29 * day + 1 }), 410, ErrorCodes.RequestTooOld);

            own.Time.Advance(TimeSpan.FromDays(1));
            var swept = (await op.PostAsync(Routes.Operator + "/retention/sweep", null)).Content;
            var removed = (await swept.ReadFromJsonAsync<Dictionary<string, int>>())!;
            // By day 30.5 the three change requests may go, since resends that old are refused
            // anyway. Ledger and analytics have to stay for longer, hence the zeros below.
            Assert.True(removed["ChangeRequests"] >= 3, string.Join(", ", removed));
            Assert.True(removed["Sessions"] >= 2);
            Assert.True(removed["Verifications"] >= 1);
            Assert.Equal(0, removed["Ledger"]);
            Assert.Equal(0, removed["Analytics"]);

            own.Time.Advance(TimeSpan.FromDays(400));
            p = await Relogin(own, p);
            removed = (await (await op.PostAsync(Routes.Operator + "/retention/sweep", null)).Content.ReadFromJsonAsync<Dictionary<string, int>>())!;
            // After 400 more days the ledger rows go too, at least the three from above.
            Assert.True(removed["Ledger"] >= 3);
            Assert.True(removed["Analytics"] >= 1);
            await p.Add(Currencies.Pt, 4);
            var check = (await op.GetFromJsonAsync<List<LedgerCheck>>(Routes.Operator + "/ledger-check/" + p.PlayerId, Wire.Json))!;
            var pt = check.Single(c => c.Currency == Currencies.Pt);
            // 12 from before plus the new 4. The ledger sum must still reach 16 although the old
            // entries were swept, so the sweep has to carry their total forward.
            Assert.Equal(16, pt.Balance);
            Assert.Equal(pt.Balance, pt.LedgerSum);
            Assert.All(check, c => Assert.Equal(c.Balance, c.LedgerSum));
        }
        finally { await own.DisposeAsync(); }
    }

    /// <summary>
    /// Returns a copy with a new client and ticket while the account stays the same. The player
    /// passed in keeps its old ticket, so callers must go on with the result.
    /// </summary>
    private static async Task<Player> Relogin(ServerFixture f, Player p)
    {
        using var anon = f.Client();
        var login = (await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(p.CustomId, false), Wire.Json)).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
        return p with { Http = f.Client(login.SessionTicket), Ticket = login.SessionTicket };
    }
}
