/*
 * Runs against real PostgreSQL to check what clients see when nodes share a database or lose it.
 * One test races identical requests at two nodes, using a session created on the first. The other
 * cuts the database off and expects a clear error.
 */
using System.Net.Http.Json;
using Koseki.Contracts;

namespace Koseki.Server.Tests;

/// <summary>Several nodes over one PostgreSQL database share sessions and apply a change once.</summary>
public sealed class MultiNodeTests(PostgresFixture f) : IClassFixture<PostgresFixture>, IPostgresTests
{
    [StoreFact]
    public async Task Twins_of_one_change_sent_to_different_nodes_are_applied_once()
    {
        await using var second = await f.StartNodeAsync();
        var p = await Player.CreateAsync(f);
        using var other = new HttpClient { BaseAddress = second.BaseUrl };
        other.DefaultRequestHeaders.Authorization = new("Bearer", p.Ticket); // the session made on node 1

        var change = new CurrencyChangeRequest("across-nodes", "PT", 25);
        // Six copies go to each node at once. One may apply the change and the others must report
        // a replay, leaving 25 rather than 300.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            (i % 2 == 0 ? p.Http : other).PostAsJsonAsync(Routes.CurrencyAdd, change, Wire.Json)));
        Assert.All(answers, r => Assert.True(r.IsSuccessStatusCode));
        var results = await Task.WhenAll(answers.Select(r => r.Content.ReadFromJsonAsync<ModifyCurrencyResponse>(Wire.Json)));
        Assert.Single(results, r => !r!.Replayed);
        Assert.Equal(25, (await p.Balances())[Currencies.Pt]);
    }

    [StoreFact]
    public async Task A_database_that_is_gone_gets_503_not_an_empty_500()
    {
        // Uses its own fixture because cutting off the shared one would break the other test. The
        // player is created first, while the database still answers.
        var own = new PostgresFixture();
        await own.InitializeAsync();
        try
        {
            var p = await Player.CreateAsync(own);
            await own.CutOffAsync();
            await Problems.Is(p.Http.GetAsync(Routes.Inventory), 503, ErrorCodes.Unavailable);
        }
        finally { await own.DisposeAsync(); }
    }
}
