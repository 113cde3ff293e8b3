/*
 * Compares the latency of a shop purchase with that of a one-pt subtraction against an embedded
 * server on SQLite. RunAsync starts the server in a fresh temporary directory and repeats the
 * comparison for 1 and for 16 players. For each it logs in new players with a large seeded
 * balance, warms up both request kinds, and then lets the kinds take turns. Every player's Loop
 * writes into its own stretch of a shared array, which Report sorts and prints.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Server;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.ServerBench;

/// <summary>
/// A shop purchase (a lottery ticket: title data, player data, statistic, sale row and ledger row in
/// one transaction) against a plain pt subtraction, round trips on loopback with SQLite, in one run:
/// one player in sequence, then many players at once.
/// </summary>
public static class PurchaseBench
{
    public static async Task RunAsync(int rounds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "koseki-bench-shop-" + Guid.NewGuid().ToString("N"));
        // The request limits are lifted: they would otherwise be what this measures.
        var settings = new Dictionary<string, string?>
        {
            ["Koseki:RatePerSecond"] = "1000000", ["Koseki:RateBurst"] = "1000000",
            ["Koseki:AddressRatePerSecond"] = "1000000", ["Koseki:AddressRateBurst"] = "1000000",
        };
        // The block ends with the server's disposal, so the server is down before its directory is
        // deleted.
        await using (var server = await EmbeddedServer.StartAsync(dir, null, settings, CancellationToken.None))
        {
            Console.WriteLine($"Koseki shop bench: purchase (GACHA_1) vs subtract 1 pt, SQLite, loopback, {rounds} rounds each");
            foreach (var players in new[] { 1, 16 })
            {
                var clients = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => Player(server)));
                // warm-up
                await Task.WhenAll(clients.Select(c => Loop(c, 20, Buy, null)));
                await Task.WhenAll(clients.Select(c => Loop(c, 20, Subtract, null)));
                var buys = new double[players * rounds];
                var subs = new double[players * rounds];
                // Interleaved halves, so neither kind gets the quieter moments of the run.
                for (var half = 0; half < 2; half++)
                {
                    // With 200 rounds n is 100, and player 2 fills slots 400 to 499 in the first
                    // half and 500 to 599 in the second.
                    var n = rounds / 2;
                    // Awaited before the subtractions start, so the two kinds never run at the
                    // same time.
                    await Task.WhenAll(clients.Select((c, p) => Loop(c, n, Buy, buys.AsMemory(p * rounds + half * n, n))));
                    await Task.WhenAll(clients.Select((c, p) => Loop(c, n, Subtract, subs.AsMemory(p * rounds + half * n, n))));
                }
                Report($"{players} player(s)", buys, subs);
                foreach (var c in clients) c.Dispose();
            }
        }
        // An IOException, such as from a file still in use, only leaves the directory behind and
        // does not spoil a finished run.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The new id per call makes each request a purchase of its own, not a resend of an earlier
    /// one.
    /// </summary>
    private static Task<HttpResponseMessage> Buy(HttpClient c) =>
        c.PostAsJsonAsync(Routes.ShopPurchase, new ShopPurchaseRequest(Guid.NewGuid().ToString("N"), ShopItems.Ticket, 0, []), Wire.Json);

    private static Task<HttpResponseMessage> Subtract(HttpClient c) =>
        c.PostAsJsonAsync(Routes.CurrencySubtract, new CurrencyChangeRequest(Guid.NewGuid().ToString("N"), Currencies.Pt, 1), Wire.Json);

    /// <summary>
    /// Sends one request after another, so a player never has two in flight. A null target means
    /// warm-up: the calls are made but their times are dropped.
    /// </summary>
    private static async Task Loop(HttpClient c, int rounds, Func<HttpClient, Task<HttpResponseMessage>> call, Memory<double>? into)
    {
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            using var r = await call(c);
            await r.Content.ReadAsByteArrayAsync();
            sw.Stop();
            // A refusal ends the run, since its time would otherwise count as a real purchase or
            // subtraction. The body is already buffered, so it can be read again for the message.
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
            if (into is { } m) m.Span[i] = sw.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>
    /// Creates one player: logs in under a random 32-character id, seeds the balance directly
    /// through the store, and returns a client that carries the session ticket. The caller disposes
    /// that client.
    /// </summary>
    private static async Task<HttpClient> Player(EmbeddedServer server)
    {
        var id = string.Concat(Enumerable.Range(0, 32).Select(_ => "0123456789abcdefghijklmnopqrstuvwxyz"[Random.Shared.Next(36)]));
        using var anon = new HttpClient { BaseAddress = server.BaseUrl };
        var login = (await (await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
        // Enough pt for every ticket, put on by the server itself (no credit bound).
        var store = server.Services.GetRequiredService<IGameStore>();
        await store.ApplyChangeAsync(login.PlayerId, "bench-seed", "seed", async ctx =>
        {
            await ctx.LockAccountAsync();
            // Applied only after the account lock above is held. The amount stays below the Int32
            // limit of 2,147,483,647.
            await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, 2_000_000_000, "seed"));
            return "{}";
        }, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var c = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseUrl };
        c.DefaultRequestHeaders.Authorization = new("Bearer", login.SessionTicket);
        return c;
    }

    /// <summary>
    /// Sorts both arrays in place, which loses the order by player, so call it only when all loops
    /// are done. A ratio above 1 means the purchase is slower: 3 ms against 2 ms prints ×1.50.
    /// </summary>
    private static void Report(string name, double[] buys, double[] subs)
    {
        Array.Sort(buys);
        Array.Sort(subs);
        // Same rule as Measure.Pct: for 16 players with 200 rounds, p99 is index 3,168 of 3,200.
        double P(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(q * a.Length))];
        Console.WriteLine($"{name,-12} purchase  p50 {P(buys, 0.5),6:0.00} ms  p99 {P(buys, 0.99),6:0.00} ms   subtract  p50 {P(subs, 0.5),6:0.00} ms  p99 {P(subs, 0.99),6:0.00} ms   (purchase/subtract p50 ×{P(buys, 0.5) / P(subs, 0.5):0.00}, p99 ×{P(buys, 0.99) / P(subs, 0.99):0.00})");
    }
}
