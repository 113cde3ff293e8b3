/*
 * Checks the lottery at three levels: the drawing algorithm alone with a controlled random source,
 * the operator's routes over tickets written straight to the ledger, and tickets bought through
 * the shop. The route test follows the order an operator works in, which is tickets, draw, then
 * publish, and checks that title data receives the result at the end. It is written once in an
 * abstract class and run against SQLite and PostgreSQL by two small subclasses. Because a draw
 * covers the whole server, that test works on a sibling server whose players are known.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Server.Endpoints;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

public sealed class LotteryDrawTests
{
    /// <summary>
    /// Ids follow the position in the argument list, so Players(3, 0, 8) gives player0 with 3
    /// tickets, player1 with none and player2 with 8.
    /// </summary>
    private static List<TicketRow> Players(params int[] tickets) =>
        tickets.Select((t, i) => new TicketRow("player" + i, "名前" + i, t)).ToList();

    [Fact]
    public void Winners_are_distinct_and_fill_the_tiers_of_the_results_panel_in_order()
    {
        // A fixed seed keeps the draw the same from run to run; Draw takes the source as a
        // function from an exclusive maximum to a number below it.
        var rng = new Random(7);
        var winners = LotteryDraw.Draw(Players(Enumerable.Range(1, 30).ToArray()), rng.Next);
        // One first prize, two second, three third and four fourth make ten places, in the order
        // of the result keys compared next.
        Assert.Equal([1, 2, 2, 3, 3, 3, 4, 4, 4, 4], winners.Select(w => w.Tier));
        Assert.Equal(LotteryTiers.ResultKeys.Select(k => k.Key), winners.Select(w => w.Key));
        Assert.Equal(10, winners.Select(w => w.PlayerId).Distinct().Count());

        // Fewer players than places: each wins once, the rest stay empty.
        var few = LotteryDraw.Draw(Players(3, 0, 8), rng.Next);
        // player1 holds no ticket and so cannot win, which leaves two winners for three players.
        // The ids are sorted because either of the two may be drawn first.
        Assert.Equal(["player0", "player2"], few.Select(w => w.PlayerId).Order());
    }

    [Fact]
    public void The_first_prize_goes_to_a_player_in_proportion_to_their_tickets()
    {
        var rng = new Random(11);
        var players = Players(900, 100);
        // player0 holds 900 of 1000 tickets, so about 0.9 of the first prizes are expected. Over
        // 4000 draws the standard deviation is near 0.005, so the allowed 0.03 either way is wide
        // enough for chance but not for a wrong weighting.
        var firsts = Enumerable.Range(0, 4000).Count(_ => LotteryDraw.Draw(players, rng.Next)[0].PlayerId == "player0");
        Assert.InRange(firsts / 4000.0, 0.87, 0.93);
        // Every ticket is reachable: the last ticket of the last player wins when the source gives it.
        Assert.Equal("player1", LotteryDraw.Draw(players, max => max - 1)[0].PlayerId);
        // Tickets are numbered from 0 across players in order: 0 to 899 belong to player0 and 900
        // to 999 to player1. These two lines test both sides of that border; the test on 1000
        // singles out a pick over the full total, and other picks get 0.
        Assert.Equal("player0", LotteryDraw.Draw(players, max => max == 1000 ? 899 : 0)[0].PlayerId);
        Assert.Equal("player1", LotteryDraw.Draw(players, max => max == 1000 ? 900 : 0)[0].PlayerId);
    }
}

/// <summary>Tickets from the purchase ledger, a recorded draw and its publishing; once per store.</summary>
public abstract class LotteryTests(ServerFixture f)
{
    /// <summary>A ticket purchase as the shop's purchase writes it to the ledger.</summary>
    public static async Task BuyTickets(ServerFixture f, Player p, string month, int tickets)
    {
        // Writes a ledger entry that moves 0 PT and carries month and ticket count in its reason,
        // which is where the count is read from. The fresh GUID in the operation id keeps two
        // purchases by one player from looking like one repeated request.
        var store = f.Server.Services.GetRequiredService<IGameStore>();
        await store.ApplyChangeAsync(p.PlayerId, "t-" + Guid.NewGuid().ToString("N"), "ticket", async ctx =>
        {
            await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, 0, LotteryTiers.LedgerReason(month, tickets)));
            return "{}";
        }, f.Time.GetUtcNow().ToUnixTimeMilliseconds());
    }

    [StoreFact]
    public async Task A_month_is_drawn_from_its_tickets_recorded_and_published_as_the_game_reads_it()
    {
        var own = f.CreateSibling(); // the lottery is server-wide
        await own.InitializeAsync();
        try
        {
            using var op = own.OperatorClient();
            const string month = "2025年12月";
            var draws = Routes.OperatorLottery + "/draws";
            // A well-formed month without tickets is a conflict, while a malformed month is a bad
            // request. The empty list afterwards shows that neither attempt left a draw behind.
            await Problems.Is(op.PostAsJsonAsync(draws, new DrawRequest(month)), 409, PayoutErrors.NoTickets);
            await Problems.Is(op.PostAsJsonAsync(draws, new DrawRequest("202512")), 400, ErrorCodes.BadRequest);
            Assert.Empty((await op.GetFromJsonAsync<List<DrawView>>(draws, Wire.Json))!);

            var players = new List<Player>();
            for (var i = 0; i < 3; i++) players.Add(await Player.CreateAsync(own));
            // December holds 5 + 105 + 1 = 111 tickets of two players. The seven for January
            // belong to another month and must not be counted, so the third player must not appear
            // in the draw.
            await BuyTickets(own, players[0], month, 5);
            await BuyTickets(own, players[0], month, 105);
            await BuyTickets(own, players[1], month, 1);
            await BuyTickets(own, players[2], "2026年1月", 7);

            var tickets = (await op.GetFromJsonAsync<TicketsResponse>($"{Routes.OperatorLottery}/tickets?month={Uri.EscapeDataString(month)}", Wire.Json))!;
            Assert.Equal(111, tickets.Total);
            // The first player's two purchases are summed into one row of 110, ahead of the row
            // with 1.
            Assert.Equal([(players[0].PlayerId, 110), (players[1].PlayerId, 1)], tickets.Players.Select(t => (t.PlayerId, t.Tickets)));

            var draw = await players[0].Ok<DrawView>(op.PostAsJsonAsync(draws, new DrawRequest(month)));
            Assert.Equal((111, 2), (draw.Tickets, draw.Players));
            Assert.Equal(2, draw.Winners.Select(w => w.PlayerId).Distinct().Count());
            // Two ticket holders fill the first two places, one of tier 1 and one of tier 2.
            // PublishedAt is null next because drawing records the winners without showing them to
            // the game.
            Assert.Equal([1, 2], draw.Winners.Select(w => w.Tier));
            Assert.Null(draw.PublishedAt);
            // Reading the list back gives the same winners, so the draw is stored and not repeated
            // on each read.
            var recorded = Assert.Single((await op.GetFromJsonAsync<List<DrawView>>(draws, Wire.Json))!);
            Assert.Equal(draw.Winners, recorded.Winners);

            // Publishing copies the recorded result into title data: the month under updated_ym
            // and one text per place.
            var published = await players[0].Ok<DrawView>(op.PostAsJsonAsync($"{draws}/{draw.Id}/publish", new { }));
            Assert.NotNull(published.PublishedAt);
            var title = (await op.GetFromJsonAsync<TitleDataResponse>(Routes.Operator + "/title-data", Wire.Json))!.Data;
            Assert.Equal(month, title["updated_ym"]);
            Assert.Equal(draw.Winners[0].Text, title["lot_result_1"]);
            Assert.StartsWith("1等", title["lot_result_1"]);
            // With two winners the last place of tier 4 stays empty and gets the fixed text for an
            // unfilled place.
            Assert.Equal(LotteryDraw.Unfilled, title["lot_result_4_4"]);

            var audit = (await op.GetFromJsonAsync<JsonObject>(Routes.OperatorAudit, Wire.Json))!["items"]!.AsArray();
            Assert.Contains(audit, r => r!["target"]!.GetValue<string>() == $"{draws}/{draw.Id}/publish");
            // The same path was also posted with two refused requests, so the status of 200 picks
            // out the draw that succeeded.
            Assert.Contains(audit, r => r!["target"]!.GetValue<string>() == draws && r["status"]!.GetValue<int>() == 200);
        }
        finally { await own.DisposeAsync(); }
    }

}

/// <summary>The console counts what the shop really sold.</summary>
public sealed class LotteryShopTests(SqliteFixture f) : IClassFixture<SqliteFixture>
{
    [Fact]
    public async Task Tickets_bought_in_the_shop_are_the_tickets_the_console_counts_and_draws()
    {
        var p = await Player.CreateAsync(f);
        using var op = f.OperatorClient();
        (await op.PostAsJsonAsync($"{Routes.OperatorAccounts}/{p.PlayerId}/adjust", new AdjustRequest("PT", 5_050_000, "test"))).EnsureSuccessStatusCode();
        // The shop's answer tells which month the tickets count for, and that value is used below,
        // so the test does not depend on the date it runs on.
        var pack = await p.Ok<ShopPurchaseResponse>(p.Post(Routes.ShopPurchase, new ShopPurchaseRequest("pack-1", ShopItems.TicketPack, 0, null)));
        await p.Ok<ShopPurchaseResponse>(p.Post(Routes.ShopPurchase, new ShopPurchaseRequest("one-1", ShopItems.Ticket, 0, null)));

        var tickets = (await op.GetFromJsonAsync<TicketsResponse>($"{Routes.OperatorLottery}/tickets?month={Uri.EscapeDataString(pack.Month!)}", Wire.Json))!;
        // One pack and one single ticket come to 106 for this player. The row is picked by player
        // id because the fixture's server is not private to this test.
        Assert.Equal(106, Assert.Single(tickets.Players, t => t.PlayerId == p.PlayerId).Tickets);
        var draw = await p.Ok<DrawView>(op.PostAsJsonAsync(Routes.OperatorLottery + "/draws", new DrawRequest(pack.Month!)));
        Assert.Equal((p.PlayerId, 1, 106), (draw.Winners[0].PlayerId, draw.Winners[0].Tier, draw.Winners[0].Tickets));   // the only buyer here
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through subclasses such as this one, which
/// supplies the store by its fixture.
/// </summary>
public sealed class SqliteLotteryTests(SqliteFixture f) : LotteryTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresLotteryTests(PostgresFixture f) : LotteryTests(f), IClassFixture<PostgresFixture>, IPostgresTests;
