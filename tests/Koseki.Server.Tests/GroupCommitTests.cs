/*
 * Checks that writes to one account stay independent when they are committed as a group. The test
 * blocks the account's writer with a held change, queues five more behind it in a known order,
 * then opens the gate and compares each answer with the final balance and ledger. The SQLite and
 * PostgreSQL classes at the end run the same test.
 */
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.Server.Tests;

/// <summary>Changes that share one transaction: a refused one leaves its neighbours applied.</summary>
public abstract class GroupCommitTests(ServerFixture f)
{
    [StoreFact]
    public async Task A_change_refused_inside_a_group_commit_leaves_its_neighbours_applied()
    {
        // The running server uses this same store, so its queue count covers the HTTP requests
        // below.
        var store = (SqlGameStore)f.Server.Services.GetRequiredService<IGameStore>();
        var p = await Player.CreateAsync(f);

        // Hold the account's writer so that the next four requests queue up and commit together.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Signals that it has started, then waits on the gate and keeps the writer busy until the
        // test opens it.
        var hold = store.ApplyChangeAsync(p.PlayerId, "hold", "hold", async _ => { started.SetResult(); await gate.Task; return "{}"; }, 0);
        await started.Task;

        var credit = p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("credit", "PT", 10));
        // Waiting for the count after each request fixes the queue order, on which the expected
        // balances depend.
        await Until(() => store.QueuedWrites == 1);
        var tooMuch = p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("too-much", "PT", 1000));
        await Until(() => store.QueuedWrites == 2);
        var spend = p.Post(Routes.CurrencySubtract, new CurrencyChangeRequest("spend", "PT", 4));
        await Until(() => store.QueuedWrites == 3);
        // Repeats the request id of the first credit, so it must add nothing.
        var twin = p.Post(Routes.CurrencyAdd, new CurrencyChangeRequest("credit", "PT", 10));
        await Until(() => store.QueuedWrites == 4);
        // A change that writes and then refuses: only its own writes are undone.
        var halfway = store.ApplyChangeAsync(p.PlayerId, "halfway", "halfway", async ctx =>
        {
            await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, 1000, "credit"));
            throw new StoreRefusal(409, "Refused", "refused after a write");
        }, 0);
        await Until(() => store.QueuedWrites == 5);
        gate.SetResult();
        await hold;

        await Problems.Is(tooMuch, 409, ErrorCodes.InsufficientFunds);
        Assert.Equal("Refused", (await Assert.ThrowsAsync<StoreRefusal>(() => halfway)).Code);
        var first = await p.Ok<ModifyCurrencyResponse>(credit);
        var spent = await p.Ok<ModifyCurrencyResponse>(spend);
        var again = await p.Ok<ModifyCurrencyResponse>(twin);
        Assert.Equal((10, false), (first.Balance, first.Replayed));
        Assert.Equal(6, spent.Balance); // saw its neighbour's credit in the same transaction
        // The replay returns the first answer, balance 10 included, although the spend has already
        // brought the account to 6.
        Assert.Equal(first with { Replayed = true }, again);
        // 10 - 4 = 6: the refused spend, the replay and the undone credit of 1000 leave no trace.
        Assert.Equal(6, (await p.Balances())[Currencies.Pt]);
        Assert.All(await store.CheckLedgerAsync(p.PlayerId), c => Assert.Equal(c.Balance, c.LedgerSum));
    }

    private static async Task Until(Func<bool> condition)
    {
        // After 30 seconds the delay throws, so a write that never queues fails the test and does
        // not hang it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition()) await Task.Delay(1, cts.Token);
    }
}

public sealed class SqliteGroupCommitTests(SqliteFixture f) : GroupCommitTests(f), IClassFixture<SqliteFixture>;

[Trait("Store", "PostgreSQL")]
public sealed class PostgresGroupCommitTests(PostgresFixture f) : GroupCommitTests(f), IClassFixture<PostgresFixture>, IPostgresTests;
