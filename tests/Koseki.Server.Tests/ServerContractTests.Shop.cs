/*
 * Checks the shop over HTTP: how prices follow from stored levels, what a refused or repeated
 * purchase does, and which data a client may not write itself. A test seeds pt and levels straight
 * into the server's store, buys through Buy, then compares the answer with the balance and with
 * StoredValue. Seeding has to come before the purchase, because the server prices from what it has
 * stored, not from what the client claims. The store behind the helpers is the one the HTTP server
 * uses, so both views show the same account.
 */
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Server.Endpoints;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

public abstract partial class ServerContractTests
{
    /// <summary>
    /// Resolved from the running server's services, so it reaches the same data as the HTTP calls
    /// but skips the checks made by the routes.
    /// </summary>
    private IGameStore Store => F.Server.Services.GetRequiredService<IGameStore>();

    /// <summary>Puts pt on the account the way only the server can (no credit bound).</summary>
    private async Task SeedPt(Player p, long amount) =>
        await Store.ApplyChangeAsync(p.PlayerId, "seed-" + Guid.NewGuid().ToString("N"), "seed", async ctx =>
        {
            // The account is locked before the ledger change is applied, so the seed cannot
            // interleave with another change to the same balance. The fresh "seed-" id above keeps
            // two seeds for one player from counting as a repeat.
            await ctx.LockAccountAsync();
            await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, amount, "seed"));
            return "{}";
        }, F.Time.NowMs());

    /// <summary>
    /// Goes to the store because the user data route answers 403 for the level keys. Levels are
    /// stored as decimal text, as StoredValue later reads them.
    /// </summary>
    private Task SeedLevel(Player p, string key, int level) =>
        Store.UpsertUserDataAsync(p.PlayerId, new Dictionary<string, string> { [key] = level.ToString() }, DataPermission.Private, F.Time.NowMs());

    /// <summary>
    /// Level is the one the client believes it has, and 0 for items without levels. Without a rid
    /// each call is a new purchase; pass the same rid to resend one. The raw response is returned
    /// so that callers can test for success or for a refusal.
    /// </summary>
    private static Task<HttpResponseMessage> Buy(Player p, string item, int level, string? rid = null, List<string>? pending = null) =>
        p.Post(Routes.ShopPurchase, new ShopPurchaseRequest(rid ?? Guid.NewGuid().ToString("N"), item, level, pending));

    /// <summary>
    /// Null means that the key was never stored, which lets a test tell an untouched item from one
    /// with a value.
    /// </summary>
    private async Task<string?> StoredValue(Player p, string key) =>
        (await Store.GetUserDataAsync(p.PlayerId)).TryGetValue(key, out var r) ? r.Value : null;

    /// <summary>
    /// Each row holds an item, the stored level and the price of the next one; -1 marks a level
    /// that can't be sold. The edges come from int.MaxValue, 2,147,483,647: the trance price fits
    /// 100 × level³, so 277 costs 2,125,393,300 while 278 would cost 2,148,495,200. The wait price
    /// fits 100 × level⁴, so 68 is the last level that fits.
    /// </summary>
    public static TheoryData<string, int, long> BoundaryLevels => new()
    {
        { ShopItems.MineLevel, 1, 10 },
        { ShopItems.MineLevel, 100, 110_512 },
        { ShopItems.MineLevel, 999, ShopPrices.MineLevel(999) },
        { ShopItems.MineLevel, 1000, -1 },
        { ShopItems.TranceLevel, 1, 100 },
        { ShopItems.TranceLevel, 277, 2_125_393_300 },
        { ShopItems.TranceLevel, 278, -1 },
        { ShopItems.WaitLevel, 3, 8_100 },
        { ShopItems.WaitLevel, 68, 2_138_137_600 },
        { ShopItems.WaitLevel, 69, -1 },
    };

    [StoreTheory]
    [MemberData(nameof(BoundaryLevels))]
    public async Task A_level_is_priced_from_the_stored_level_and_stops_where_the_price_leaves_the_balance_range(string item, int level, long price)
    {
        var p = await Player.CreateAsync(F);
        // Level 1 is left unseeded on purpose: an account with nothing stored must be treated as
        // being at level 1.
        if (level > 1) await SeedLevel(p, item, level);
        // For a sale the player gets exactly the price, so the balance must end at 0. For a maxed
        // level it gets the largest balance, so the refusal cannot be for lack of funds.
        await SeedPt(p, price < 0 ? int.MaxValue : price);
        if (price < 0)
        {
            await Problems.Is(Buy(p, item, level), 409, ShopErrors.LevelMaxed);
            Assert.Equal(int.MaxValue, (await p.Balances())[Currencies.Pt]);
            return;
        }
        var sold = await p.Ok<ShopPurchaseResponse>(Buy(p, item, level));
        Assert.Equal((level + 1, (int)price, 0), (sold.Level, sold.PtSpent, sold.PtBalance));
        Assert.Equal((level + 1).ToString(), await StoredValue(p, item));
        await AssertLedgerMatches(p);
    }

    /// <summary>
    /// The refusals are, in order: a claimed level of 2 while the stored one is 1, a 100 pt item
    /// with 50 pt, two items that are not sold, and a request id reused for another item. One real
    /// sale at 10 pt sits among them, so the balance must end at 50 - 10 = 40.
    /// </summary>
    [StoreFact]
    public async Task Refused_purchases_take_nothing_and_say_why()
    {
        var p = await Player.CreateAsync(F);
        await SeedPt(p, 50);
        await Problems.Is(Buy(p, ShopItems.MineLevel, 2), 409, ShopErrors.StaleLevel);
        await Problems.Is(Buy(p, ShopItems.TranceLevel, 1), 409, ErrorCodes.InsufficientFunds);
        await Problems.Is(Buy(p, "SE_99", 0), 400, ErrorCodes.BadRequest);
        await Problems.Is(Buy(p, ShopItems.PickaxePrefix + "Stone", 0), 400, ErrorCodes.BadRequest);
        await p.Ok<ShopPurchaseResponse>(Buy(p, ShopItems.MineLevel, 1, "once"));
        await Problems.Is(Buy(p, ShopItems.WaitLevel, 1, "once"), 409, ErrorCodes.RequestIdConflict);

        Assert.Equal(40, (await p.Balances())[Currencies.Pt]);
        Assert.Equal("2", await StoredValue(p, ShopItems.MineLevel));
        Assert.Null(await StoredValue(p, ShopItems.WaitLevel));
        await AssertLedgerMatches(p);
    }

    /// <summary>
    /// The same request id gets the first answer again with Replayed set, even though the item is
    /// now owned. A new id is judged as a new purchase and gets 409. One charge of 3,000 leaves
    /// 7,000 of 10,000.
    /// </summary>
    [StoreFact]
    public async Task A_resent_purchase_answers_the_first_sale_and_charges_once()
    {
        var p = await Player.CreateAsync(F);
        await SeedPt(p, 10_000);
        var first = await p.Ok<ShopPurchaseResponse>(Buy(p, "SE_1", 0, "se-1"));
        var again = await p.Ok<ShopPurchaseResponse>(Buy(p, "SE_1", 0, "se-1"));
        await Problems.Is(Buy(p, "SE_1", 0), 409, ErrorCodes.AlreadyPurchased);

        Assert.Equal((3_000, 7_000, false), (first.PtSpent, first.PtBalance, first.Replayed));
        Assert.Equal((first.Level, first.PtSpent, first.PtBalance, true), (again.Level, again.PtSpent, again.PtBalance, again.Replayed));
        // The item is bought as SE_1 but stored under the key FLG_SE_1.
        Assert.Equal("1", await StoredValue(p, "FLG_SE_1"));
        Assert.Equal(7_000, (await p.Balances())[Currencies.Pt]);
    }

    [StoreFact]
    public async Task Two_clients_of_one_account_racing_buy_exactly_one_level_per_price()
    {
        var p = await Player.CreateAsync(F);
        using var anon = F.Client();
        // Logging in with the existing custom id and no permission to create gives a second
        // session on the same account, which stands for a second device.
        var login = (await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(p.CustomId, false))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
        var other = new Player(F.Client(login.SessionTicket), p.CustomId, login.PlayerId, login.SessionTicket);
        await SeedPt(p, 1_000);

        // Twelve purchases alternate between the two sessions, each with its own request id, so
        // replay handling cannot merge them. They all claim level 1, so once one has raised the
        // stored level to 2 the rest must fail: 1,000 - 10 = 990.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Buy(i % 2 == 0 ? p : other, ShopItems.MineLevel, 1)));
        Assert.Single(answers, a => a.IsSuccessStatusCode);
        Assert.Equal(990, (await p.Balances())[Currencies.Pt]);
        Assert.Equal("2", await StoredValue(p, ShopItems.MineLevel));
        await AssertLedgerMatches(p);
    }

    /// <summary>
    /// A buff with nothing stored counts as level 1, so the first purchase leads to 2 at no cost.
    /// Claiming 1 again is then behind the stored level and 3 is ahead of it, and both are stale.
    /// No pt is seeded, so the pickaxe too is bought on an empty balance.
    /// </summary>
    [StoreFact]
    public async Task Buff_levels_go_one_above_the_stored_one_and_a_pickaxe_is_bought_once_without_a_buff()
    {
        var p = await Player.CreateAsync(F);
        var ruby = ShopItems.BuffPrefix + "Ruby";
        var sold = await p.Ok<ShopPurchaseResponse>(Buy(p, ruby, 1));
        await Problems.Is(Buy(p, ruby, 1), 409, ShopErrors.StaleLevel);
        await Problems.Is(Buy(p, ruby, 3), 409, ShopErrors.StaleLevel);
        await p.Ok<ShopPurchaseResponse>(Buy(p, ShopItems.PickaxePrefix + "Ruby", 0));
        await Problems.Is(Buy(p, ShopItems.PickaxePrefix + "Ruby", 0), 409, ErrorCodes.AlreadyPurchased);

        Assert.Equal((2, 0), (sold.Level, sold.PtSpent));
        Assert.Equal("2", await StoredValue(p, ruby));
        Assert.Equal("1", await StoredValue(p, ShopItems.PickaxePrefix + "Ruby"));
    }

    [StoreFact]
    public async Task Tickets_count_for_the_tokyo_month_and_the_answer_says_which_credits_it_holds()
    {
        var p = await Player.CreateAsync(F);
        await SeedPt(p, 5_100_000);
        // Sends credit-1 but not credit-2, so the purchase below, which lists both as pending,
        // must name only credit-1 as applied.
        await p.Add(Currencies.Pt, 30, "credit-1");
        var month = ShopEndpoints.TokyoMonth(F.Time.NowMs());

        var pack = await p.Ok<ShopPurchaseResponse>(Buy(p, ShopItems.TicketPack, 0, pending: ["credit-1", "credit-2"]));
        var one = await p.Ok<ShopPurchaseResponse>(Buy(p, ShopItems.Ticket, 0));

        // The pack costs 5,000,000 and brings the count to 105; the single ticket costs 50,000 and
        // brings it to 106. From 5,100,000 + 30 that leaves 50,030.
        Assert.Equal((105, 5_000_000, month), (pack.Level, pack.PtSpent, pack.Month));
        Assert.Equal(["credit-1"], pack.AppliedCredits);
        Assert.Equal((106, 50_000, 50_030), (one.Level, one.PtSpent, one.PtBalance));
        Assert.Equal("106", await StoredValue(p, ShopItems.TicketPrefix + month));
        // The purchase must also update the month's ticket statistic. Other players may be on this
        // board, so the test looks for its own entry and not for a position.
        var board = (await p.Ok<LeaderboardResponse>(p.Post(Routes.Leaderboard, new LeaderboardRequest(month + "_Ticket", 0, 100)))).Leaderboard;
        Assert.Contains(board, e => e.PlayerId == p.PlayerId && e.StatValue == 106);
    }

    /// <summary>
    /// Tokyo is nine hours ahead of UTC, so its month turns at 15:00 UTC: 14:59 on 31 January is
    /// still January there, and a minute later it is February. The last row carries the year over
    /// as well. No store is touched, hence a plain Theory.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 31, 14, 59, "2026年1月")]
    [InlineData(2026, 1, 31, 15, 0, "2026年2月")]
    [InlineData(2026, 12, 31, 15, 30, "2027年1月")]
    public void The_ticket_month_is_the_tokyo_calendars(int y, int m, int d, int h, int min, string label) =>
        Assert.Equal(label, ShopEndpoints.TokyoMonth(new DateTimeOffset(y, m, d, h, min, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()));

    [StoreTheory]
    [InlineData("MinePtLv")]
    [InlineData("TRANCE_LV")]
    [InlineData("CrystalBuffLvRuby")]
    [InlineData("CrystalPkxTypGold")]
    [InlineData("FLG_SE_3")]
    [InlineData("panel_5")]
    [InlineData("tiket2026年1月")]
    public async Task Plain_player_data_writes_refuse_what_only_a_purchase_writes(string key)
    {
        var p = await Player.CreateAsync(F);
        // An allowed key, C_Gold, travels with the refused one. The data must be empty afterwards,
        // which shows that the write is refused whole and not key by key.
        await Problems.Is(p.Post(Routes.UserData, new UpdateUserDataRequest(new() { ["C_Gold"] = "3", [key] = "100" }, null)), 403, ShopErrors.PurchaseOnlyKey);
        Assert.Empty(await Store.GetUserDataAsync(p.PlayerId));
    }

    /// <summary>
    /// Tries both ways in which a client could inflate its standing, a ticket statistic and a mine
    /// level, and then a credit that only a high level would justify. The last write shows that
    /// ordinary keys are still accepted.
    /// </summary>
    [StoreFact]
    public async Task The_credit_bound_reads_the_level_the_server_sold_not_one_the_client_wrote()
    {
        var p = await Player.CreateAsync(F);
        await Problems.Is(p.Post(Routes.Statistics, new UpdateStatisticsRequest([new("2026年1月_Ticket", 999)])), 403, ShopErrors.PurchaseOnlyKey);
        await Problems.Is(p.Post(Routes.UserData, new UpdateUserDataRequest(new() { ["MinePtLv"] = "1000" }, null)), 403, ShopErrors.PurchaseOnlyKey);
        // One banked hour at 1 pt a dig is 230,400 pt: a client-written level 1000 would have allowed far more.
        await Problems.Is(p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("big", "PT", 1_000_000)), 409, ErrorCodes.CreditLimitExceeded);
        await p.Ok<UpdateUserDataResponse>(p.Post(Routes.UserData, new UpdateUserDataRequest(new() { ["C_Gold"] = "3", ["isMaster"] = "1" }, null)));
    }
}
