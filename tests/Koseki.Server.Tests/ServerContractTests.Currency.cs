/*
 * Checks the rules for changing balances over HTTP: a request id applies once, no balance goes
 * below zero, credits are bounded, and EH cannot be moved by a plain change. Tests create their
 * own player on the shared fixture, and those that need time to pass advance its clock. The ETH
 * pack test changes server-wide prices, so it runs on a sibling server. Several tests end by
 * comparing balances with the ledger, which catches a change written to only one of the two.
 */
using System.Net.Http.Json;
using System.Text;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

public abstract partial class ServerContractTests
{
    [StoreFact]
    public async Task A_resent_change_is_applied_once_and_answers_the_first_result()
    {
        var p = await Player.CreateAsync(F);
        var first = await p.Add(Currencies.Pt, 700, "batch-1");
        var again = await p.Add(Currencies.Pt, 700, "batch-1");

        Assert.Equal(700, first.Balance);
        Assert.False(first.Replayed);
        // Records compare by value, so the replay must repeat the whole first answer and differ in
        // the flag alone.
        Assert.Equal(first with { Replayed = true }, again);
        Assert.Equal(700, (await p.Balances())[Currencies.Pt]);
        // An id stands for one exact change. Reusing it with 701 instead of 700, or for a
        // subtraction, is a conflict and not a replay.
        await Problems.Is(p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("batch-1", "PT", 701)), 409, ErrorCodes.RequestIdConflict);
        await Problems.Is(p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("batch-1", "PT", 700)), 409, ErrorCodes.RequestIdConflict);
    }

    [StoreFact]
    public async Task Concurrent_twins_of_one_change_are_applied_once()
    {
        var p = await Player.CreateAsync(F);
        var twins = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => p.Add(Currencies.Pt, 50, "twin")));
        Assert.All(twins, t => Assert.Equal(50, t.Balance));
        // Exactly one of the sixteen did the work. If each had been applied, the balance would be
        // 800 and not 50.
        Assert.Single(twins, t => !t.Replayed);
        Assert.Equal(50, (await p.Balances())[Currencies.Pt]);
    }

    [StoreFact]
    public async Task A_subtraction_below_zero_is_refused_and_changes_nothing()
    {
        var p = await Player.CreateAsync(F);
        await p.Add(Currencies.Pt, 100);
        // One more than the balance is refused and the exact balance is accepted, so zero is
        // allowed. The change comes back signed, as -100.
        await Problems.Is(p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("too-much", "PT", 101)), 409, ErrorCodes.InsufficientFunds);
        var ok = await p.Ok<ModifyCurrencyResponse>(p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("exact", "PT", 100)));
        Assert.Equal((0, -100), (ok.Balance, ok.BalanceChange));
        await AssertLedgerMatches(p);
    }

    /// <summary>
    /// Raw JSON, because the typed request could not express most of these. Among them are a
    /// lower-case code, 2147483648 (one above the int maximum), a number sent as a string, a
    /// fraction, a body cut off before its closing brace, a missing id, an id with a space, and two
    /// TR in one change.
    /// </summary>
    public static TheoryData<string> BadChanges => new()
    {
        "{\"requestId\":\"r\",\"virtualCurrency\":\"XX\",\"amount\":1}",
        "{\"requestId\":\"r\",\"virtualCurrency\":\"pt\",\"amount\":1}",
        "{\"requestId\":\"r\",\"virtualCurrency\":\"PT\",\"amount\":-5}",
        "{\"requestId\":\"r\",\"virtualCurrency\":\"PT\",\"amount\":2147483648}",
        "{\"requestId\":\"r\",\"virtualCurrency\":\"PT\",\"amount\":\"5\"}",
        "{\"requestId\":\"r\",\"virtualCurrency\":\"PT\",\"amount\":1.5}",
        "{\"requestId\":\"\",\"virtualCurrency\":\"PT\",\"amount\":1}",
        "{\"requestId\":\"" + "x" + "\",\"virtualCurrency\":\"PT\"",
        "{\"virtualCurrency\":\"PT\",\"amount\":1}",
        "{\"requestId\":\"has space\",\"virtualCurrency\":\"PT\",\"amount\":1}",
        "{\"requestId\":\"r\",\"virtualCurrency\":\"TR\",\"amount\":2}",
    };

    [StoreTheory]
    [MemberData(nameof(BadChanges))]
    public async Task Bad_currency_input_gets_400_and_changes_no_balance(string json)
    {
        var p = await Player.CreateAsync(F);
        await Problems.Is(p.Http.PostAsync(Routes.CurrencyAdd, new StringContent(json, Encoding.UTF8, "application/json")), 400, ErrorCodes.BadRequest);
        // Looks at every balance and not just PT, in case a bad request was booked to another
        // currency.
        Assert.All(await p.Balances(), b => Assert.Equal(0, b.Value));
    }

    [StoreFact]
    public async Task Pt_credits_are_bounded_by_what_digging_could_produce()
    {
        var p = await Player.CreateAsync(F);
        // A new account banks one hour of digging at 1 pt a dig: 64 × 3,600 pt.
        await Problems.Is(p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("huge", "PT", 1_000_000)), 409, ErrorCodes.CreditLimitExceeded);
        // Of the 230,400 allowed this leaves 30,400.
        await p.Add(Currencies.Pt, 200_000);
        // PZ draws on the same allowance as PT: 100,000 would fit into a fresh one but not into
        // the 30,400 left.
        await Problems.Is(p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("more", "PZ", 100_000)), 409, ErrorCodes.CreditLimitExceeded);
        // Higher levels dig more per tap (a level the server sold: the plain write refuses it).
        await SeedLevel(p, ShopItems.MineLevel, 100);
        // At the old rate a minute adds 64 × 60 = 3,840, far too little for the next 300,000, so
        // that credit passes only because the level counts.
        F.Time.Advance(TimeSpan.FromMinutes(1));
        await p.Add(Currencies.Pt, 300_000);
        Assert.Equal(500_000, (await p.Balances())[Currencies.Pt]);
    }

    [StoreFact]
    public async Task Trance_tickets_from_ads_stop_at_five_a_day()
    {
        var p = await Player.CreateAsync(F);
        for (var i = 0; i < Limits.TrancePerDay; i++) await p.Add(Currencies.Trance, 1);
        await Problems.Is(p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("sixth", "TR", 1)), 409, ErrorCodes.DailyLimitReached);
        var spent = await p.Ok<ModifyCurrencyResponse>(p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("use", "TR", 1)));
        Assert.Equal(4, spent.Balance);
        // A full day always lands on another date, whatever time the fixture's clock shows. The
        // balance then goes from 4 to 5.
        F.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(5, (await p.Add(Currencies.Trance, 1)).Balance);
    }

    [StoreFact]
    public async Task Eth_is_never_credited_or_taken_by_a_plain_change()
    {
        var p = await Player.CreateAsync(F);
        await Problems.Is(p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("mint", "EH", 1000)), 403, ErrorCodes.NotCreditable);
        // The player holds no EH, yet the answer is 403 and not insufficient funds: the currency
        // itself is refused, whatever the balance.
        await Problems.Is(p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("take", "EH", 1)), 403, ErrorCodes.NotCreditable);
    }

    [StoreFact]
    public async Task An_eth_pack_takes_its_pt_and_credits_its_eth_once()
    {
        // Prices are server-wide: this test gets a server of its own.
        var own = F.CreateSibling();
        await own.InitializeAsync();
        // The finally block stops the sibling server even when an assertion fails.
        try { await EthPackOn(own); }
        finally { await own.DisposeAsync(); }
    }

    /// <summary>
    /// The parameter hides the class's F on purpose of scope: every call in here goes to the server
    /// passed in, never to the shared one.
    /// </summary>
    private static async Task EthPackOn(ServerFixture F)
    {
        using var op = F.OperatorClient();
        (await op.PutAsJsonAsync(Routes.Operator + "/title-data", new Dictionary<string, string?> { ["eth_small_price"] = "100", ["eth_mega_price"] = "150" })).EnsureSuccessStatusCode();
        var p = await Player.CreateAsync(F);
        await Problems.Is(p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("poor", EthPacks.Small)), 409, ErrorCodes.InsufficientFunds);
        await p.Add(Currencies.Pt, 300);
        await p.Add(Currencies.Pz, 50);

        var small = await p.Ok<EthPackPurchaseResponse>(p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("buy-small", EthPacks.Small)));
        var replay = await p.Ok<EthPackPurchaseResponse>(p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("buy-small", EthPacks.Small)));
        // A pack can be bought once per player. The same id gets a replay, while a new id for the
        // same pack is refused although 200 PT would cover it.
        await Problems.Is(p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("buy-small-2", EthPacks.Small)), 409, ErrorCodes.AlreadyPurchased);
        var mega = await p.Ok<EthPackPurchaseResponse>(p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("buy-mega", EthPacks.Mega)));

        // The small pack takes 100 of the 300 PT and leaves the PZ alone.
        Assert.Equal((100, 0, 1, 200, 1), (small.PtSpent, small.PzSpent, small.EhAdded, small.PtBalance, small.EhBalance));
        Assert.True(replay.Replayed);
        // The price of 150 is met with all 50 PZ and 100 PT, leaving 100 PT. The 1000 EH come on
        // top of the one from the small pack.
        Assert.Equal((100, 50, 1000, 100, 0, 1001), (mega.PtSpent, mega.PzSpent, mega.EhAdded, mega.PtBalance, mega.PzBalance, mega.EhBalance));
        await Problems.Is(p.Post(Routes.EthPackPurchase, new EthPackPurchaseRequest("x", "GIANT_ETH")), 400, ErrorCodes.BadRequest);
        await AssertLedgerMatches(F, p);
    }

    private Task AssertLedgerMatches(Player p) => AssertLedgerMatches(F, p);

    private static async Task AssertLedgerMatches(ServerFixture f, Player p)
    {
        var store = f.Server.Services.GetRequiredService<IGameStore>();
        var check = await store.CheckLedgerAsync(p.PlayerId);
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.Equal(4, check.Count);
        Assert.All(check, c => Assert.Equal(c.Balance, c.LedgerSum));
    }
}
